namespace Livewall.App.Tests;

public sealed class SignalExitTests
{
    [Fact]
    public void A_signal_stops_the_run_and_exits_only_when_the_run_does_not_end_within_the_grace()
    {
        var exits = new List<int>();
        var err = new StringWriter();
        int stops = 0;
        // The run ends in order within the grace: no forced exit.
        using (var s = new SignalExit(err, TimeSpan.FromMilliseconds(300), exits.Add, register: false))
        {
            s.Attach(() => stops++);
            s.OnSignal();
            s.OnSignal(); // a second Ctrl+C changes nothing
            Assert.Equal(1, stops);
        }
        Thread.Sleep(500);
        Assert.Empty(exits);

        // The main thread is stuck: the process exits after the grace, saying why.
        using var stuck = new SignalExit(err, TimeSpan.FromMilliseconds(100), exits.Add, register: false);
        stuck.OnSignal(); // during start-up, before there is a run to stop
        stuck.Attach(() => stops++);
        Assert.Equal(2, stops);
        Assert.True(SpinWait.SpinUntil(() => exits.Count == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal([ExitCodes.Ok], exits);
        Assert.Contains("exiting now", err.ToString());
    }
}
