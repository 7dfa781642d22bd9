/*
 * Checks how Log delivers to MessageReceived callbacks: text, kind and stack, the thread and
 * moment of delivery, and what happens when a callback logs or throws. While a TestEngine lives,
 * messages from other threads wait for its next frame. Log.MessageReceived and Log.Enabled are
 * static, so the class is in the ProcessWide collection and the tests take back what they change.
 */
namespace Livewall.Engine.Tests.Logging;

[Collection(ProcessWide.Name)]
public sealed class LogTests
{
    [Theory]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Exception, true)]
    public void EachKindReachesTheCallbackWithItsCodeAndStack(LogType type, bool hasStack)
    {
        using var engine = new TestEngine();
        using var log = new LogCapture(anyThread: true);
        Emit(type);
        var m = Assert.Single(log.Messages);
        Assert.Equal(type, m.Type);
        // An exception's text gets its type name in front; the other kinds pass unchanged.
        Assert.Equal(type == LogType.Exception ? "InvalidOperationException: boom 爆" : "boom 爆", m.Text);
        // Emit in the stack shows that it covers the code that logged or threw, while Log's own
        // frames must be left out.
        if (hasStack) Assert.Contains(nameof(Emit), m.Stack);
        else Assert.Equal("", m.Stack);
        Assert.DoesNotContain("Livewall.Engine.Log:", m.Stack);
    }

    private static void Emit(LogType type)
    {
        switch (type)
        {
            case LogType.Log: Log.Info("boom 爆"); break;
            case LogType.Warning: Log.Warning("boom 爆"); break;
            case LogType.Error: Log.Error("boom 爆"); break;
            case LogType.Assert: Log.Assert(false, "boom 爆"); break;
            default:
                // Thrown and not just created, because .NET fills in the stack trace on the throw.
                try { throw new InvalidOperationException("boom 爆"); }
                catch (InvalidOperationException ex) { Log.Exception(ex); }
                break;
        }
    }

    [Fact]
    public void OtherThreadsMessagesArriveOnTheMainThreadAtTheNextFrame()
    {
        using var engine = new TestEngine();
        using var log = new LogCapture(anyThread: true);
        int main = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => { Log.Warning("from worker"); Log.Error("second"); });
        worker.Start();
        worker.Join();
        // The worker has finished, so an empty capture proves that its messages are being held.
        Assert.Empty(log.Messages);

        engine.Frames(1);
        Assert.Equal(new[] { "from worker", "second" }, log.Messages.Select(m => m.Text));
        Assert.All(log.Messages, m => Assert.Equal(main, m.Thread));

        // From the engine's own thread a message arrives at once, without a frame.
        Log.Info("main");
        Assert.Equal("main", log.Messages[^1].Text);
        Assert.Equal(main, log.Messages[^1].Thread);
    }

    [Fact]
    public void ACallbackThatLogsIsBoundedAndTheLogKeepsWorking()
    {
        using var engine = new TestEngine();
        int calls = 0;
        // Each delivery logs again, which would never end if Log set no limit.
        LogCallback echo = (text, _, _) =>
        {
            calls++;
            Log.Warning("echo of " + text);
        };
        Log.MessageReceived += echo;
        try
        {
            Log.Info("first");
            // One call for "first" plus MaxNestedDeliveries for its echoes. The same count for
            // "second" shows that the limit starts afresh.
            Assert.Equal(1 + Log.MaxNestedDeliveries, calls);

            using var log = new LogCapture(anyThread: true);
            calls = 0;
            Log.Info("second");
            Assert.Equal(1 + Log.MaxNestedDeliveries, calls);
            // echo subscribed before the capture, so plain recursion would hand the capture the
            // innermost echo first. A message must reach all callbacks before the echoes it
            // causes.
            Assert.Equal("second", log.Messages[0].Text);
            Assert.Equal("echo of second", log.Messages[1].Text);
        }
        finally { Log.MessageReceived -= echo; }
    }

    [Fact]
    public void AThrowingCallbackDoesNotStopTheOthers()
    {
        using var engine = new TestEngine();
        LogCallback bad = (_, _, _) => throw new InvalidOperationException("bad callback");
        // Subscribed before the capture: a plain multicast call would stop here and the capture
        // would get nothing.
        Log.MessageReceived += bad;
        try
        {
            using var log = new LogCapture(anyThread: true);
            Log.Info("a");
            Log.Info("b");
            Assert.Equal(new[] { "a", "b" }, log.Messages.Select(m => m.Text));
        }
        finally { Log.MessageReceived -= bad; }
    }

    [Fact]
    public void SwitchedOffNothingIsDelivered()
    {
        using var engine = new TestEngine();
        using var log = new LogCapture(anyThread: true);
        Log.Enabled = false;
        try
        {
            Log.Error("hidden");
            var t = new Thread(() => Log.Error("hidden too"));
            t.Start();
            t.Join();
            // Frames are when other threads' messages come out, so the worker's could turn up here
            // if it had been queued.
            engine.Frames(2);
        }
        finally { Log.Enabled = true; }
        Log.Info("shown");
        // Other tests' background threads may still log into the capture, so look for these texts only.
        var texts = log.Messages.Select(m => m.Text).ToList();
        Assert.DoesNotContain("hidden", texts);
        Assert.DoesNotContain("hidden too", texts);
        Assert.Contains("shown", texts);
    }

    [Fact]
    public void WithoutAnEngineMessagesAreDeliveredAtOnce()
    {
        new TestEngine().Dispose();
        // anyThread is needed because the message arrives on the worker itself: with the engine
        // disposed, no frame would come to deliver it.
        using var log = new LogCapture(anyThread: true);
        var t = new Thread(() => Log.Info("no engine"));
        t.Start();
        t.Join();
        Assert.Equal("no engine", Assert.Single(log.Messages).Text);
    }
}
