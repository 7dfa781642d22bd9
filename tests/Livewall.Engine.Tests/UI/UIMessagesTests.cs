/*
 * Checks which methods UIMessages.Send may call by name on an object's components, and how it
 * reports a refusal. Receiver offers one method per signature or access level, and each that can
 * be called wrongly leaves a mark in the static Calls list. The constructor empties that list,
 * hooks the log and puts both receivers on an object named Canvas; the tests then compare Send's
 * result, Calls and the captured log lines.
 */
using Livewall.Engine.UI;

namespace Livewall.Engine.Tests.UI;

public sealed class Receiver : Component
{
    /// <summary>
    /// Static, so OtherReceiver can write to the same list and the order across components is
    /// visible. It outlives a test, which is why the constructor clears it.
    /// </summary>
    public static readonly List<string> Calls = new();

    public void OnFromAndroidMessage(string message) => Calls.Add("msg:" + message);

    public int Count(string s)
    {
        Calls.Add("count:" + s);
        return s.Length;
    }

    public void TwoArgs(string a, string b) => Calls.Add("two");

    public void Number(int n) => Calls.Add("int");

    /// <summary>
    /// A by-reference string is a different parameter type from string, so a check that just counts
    /// parameters would let this through.
    /// </summary>
    public void RefString(ref string s) => Calls.Add("ref");

    public static void StaticOne(string s) => Calls.Add("static");

    private void Hidden(string s) => Calls.Add("private");

    internal void Inner(string s) => Calls.Add("internal");

    /// <summary>
    /// The setter compiles to a public method set_Prop taking one string, so it fits the allowed
    /// shape and has to be refused for being an accessor.
    /// </summary>
    public string Prop { get => ""; set => Calls.Add("prop"); }

    public void Throws(string s) => throw new InvalidOperationException("handler failed");

    public void Keep() => Hidden("");
}

public sealed class OtherReceiver : Component
{
    public void OnFromAndroidMessage(string message) => Receiver.Calls.Add("other:" + message);
}

/// <summary>
/// Calls and the log event are static, so these tests must not run alongside others that use them;
/// xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class UIMessagesTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly List<(string, LogType)> _log = new();

    public UIMessagesTests()
    {
        Receiver.Calls.Clear();
        Log.MessageReceived += OnLog;
        var canvas = new GameObject("Canvas");
        // The order matters: the first test expects Receiver's entry before OtherReceiver's.
        canvas.AddComponent<Receiver>();
        canvas.AddComponent<OtherReceiver>();
    }

    private void OnLog(string m, string s, LogType k) => _log.Add((m, k));

    public void Dispose()
    {
        // The event is static and would keep this instance alive and recording during later tests.
        Log.MessageReceived -= OnLog;
        _t.Dispose();
    }

    [Fact]
    public void Reaches_a_public_one_string_method_on_every_component_that_has_it()
    {
        Assert.True(UIMessages.Send("Canvas", "OnFromAndroidMessage", "screen"));
        Assert.Equal(new[] { "msg:screen", "other:screen" }, Receiver.Calls);
        Assert.True(UIMessages.Send("Canvas", "Count", "abc")); // return value is ignored
        Assert.Equal("count:abc", Receiver.Calls[^1]);
    }

    [Theory]
    [InlineData("Canvas", "TwoArgs")]
    [InlineData("Canvas", "Number")]
    [InlineData("Canvas", "RefString")]
    [InlineData("Canvas", "StaticOne")]
    [InlineData("Canvas", "Hidden")]
    [InlineData("Canvas", "Inner")]
    [InlineData("Canvas", "set_Prop")]
    [InlineData("Canvas", "set_Name")]      // engine property on every component
    [InlineData("Canvas", "Find")]          // the transform's one-string method
    [InlineData("Canvas", "Missing")]
    [InlineData("NoSuchObject", "OnFromAndroidMessage")]
    [InlineData("", "OnFromAndroidMessage")]
    public void Refuses_everything_else_and_logs_the_miss(string obj, string method)
    {
        // Drops whatever the setup logged, so the warning found below belongs to this call.
        _log.Clear();
        Assert.False(UIMessages.Send(obj, method, "x"));
        Assert.Empty(Receiver.Calls);
        Assert.Contains(_log, l => l.Item2 == LogType.Warning);
        // Guards the set_Name row: had the setter run, the object would now be called x and the
        // lookup would find nothing.
        Assert.Equal("Canvas", GameObject.Find("Canvas")!.Name);
    }

    [Fact]
    public void An_inactive_object_or_a_call_off_the_main_thread_is_refused_and_a_failing_handler_is_logged()
    {
        // True means a matching method was found and called, even though it threw. The exception
        // goes to the log instead of reaching the caller.
        Assert.True(UIMessages.Send("Canvas", "Throws", "x"));
        _t.Frames(1); // log lines from the main thread may be flushed at the frame start
        Assert.Contains(_log, l => l.Item1.Contains("handler failed"));

        // Starts as true, so the check below passes only if the worker really ran and got false
        // back.
        bool fromWorker = true;
        var worker = new Thread(() => fromWorker = UIMessages.Send("Canvas", "OnFromAndroidMessage", "x"));
        worker.Start();
        worker.Join();
        Assert.False(fromWorker);
        Assert.Empty(Receiver.Calls);

        GameObject.Find("Canvas")!.SetActive(false);
        Assert.False(UIMessages.Send("Canvas", "OnFromAndroidMessage", "x"));
        Assert.Empty(Receiver.Calls);
    }
}
