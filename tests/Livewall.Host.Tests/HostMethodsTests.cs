/*
 * Compares the HostMethods table with the running desktop host by reflection: Classes turns the
 * nested types that list methods into test rows, and the test resolves a row's Class value through
 * JavaBridge and asks it for each listed method.
 */
using System.Reflection;
using Livewall.Platform;

namespace Livewall.Host.Tests;

public class HostMethodsTests
{
    /// <summary>Every class of the host-method table, with the method names it lists.</summary>
    public static TheoryData<string> Classes()
    {
        var data = new TheoryData<string>();
        foreach (var t in typeof(HostMethods).GetNestedTypes())
            if (t.GetField("Class") is not null && Methods(t).Count > 0) data.Add(t.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void The_desktop_host_answers_every_method_the_table_names(string table)
    {
        using var f = new HostFixture();
        f.StartHost();
        var t = typeof(HostMethods).GetNestedType(table)!;
        var cls = JavaBridge.Resolve((string)t.GetField("Class")!.GetValue(null)!);
        Assert.All(Methods(t), m => Assert.True(cls.HasMethod(m), $"{cls.Name} has no {m}"));
    }

    /// <summary>
    /// Apart from the two excluded names, a public static field in a table class must hold a
    /// string, or the cast throws.
    /// </summary>
    private static List<string> Methods(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(fi => fi.Name is not ("Class" or "CurrentActivityField"))
        .Select(fi => (string)fi.GetValue(null)!)
        .ToList();
}
