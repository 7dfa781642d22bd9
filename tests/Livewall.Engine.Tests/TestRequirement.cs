using Xunit.Sdk;

namespace Livewall.Engine.Tests;

/// <summary>
/// What a test needs from the machine (a display, Xvfb, the sqlite3 shell, a message bus daemon). Where it is
/// missing the test skips with the reason, except under CI (CI=true): there a missing need fails the test, so a
/// green CI run always means these tests ran.
/// </summary>
public static class TestRequirement
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>For a fact attribute's Skip: the reason when <paramref name="missing"/> names one and this is not
    /// CI; under CI null, so the test runs and <see cref="Require"/> (or the missing need itself) fails it.</summary>
    public static string? SkipReason(string? missing) => missing is null || InCi ? null : missing;

    /// <summary>In a test body: nothing when met; skips with the reason (a SkippableFact) or, under CI, fails.</summary>
    public static void Require(string? missing)
    {
        if (missing is null) return;
        if (InCi) throw new XunitException($"CI=true and this test cannot run: {missing}");
        throw new Xunit.SkipException(missing);
    }

    /// <summary>The first place of <paramref name="name"/> on PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>A fact that needs <c>missing == null</c>; see <see cref="TestRequirement"/>.</summary>
public abstract class RequirementFactAttribute : FactAttribute
{
    protected RequirementFactAttribute(string? missing) => Skip = TestRequirement.SkipReason(missing);
}

/// <summary>A theory that needs <c>missing == null</c>; see <see cref="TestRequirement"/>.</summary>
public abstract class RequirementTheoryAttribute : TheoryAttribute
{
    protected RequirementTheoryAttribute(string? missing) => Skip = TestRequirement.SkipReason(missing);
}
