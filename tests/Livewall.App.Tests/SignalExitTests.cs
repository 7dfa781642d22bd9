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

public sealed class DataFolderTests
{
    [Fact]
    public void A_second_player_on_a_data_folder_in_use_says_so_and_exits_with_code_4()
    {
        var dir = Directory.CreateTempSubdirectory("lw-lock-").FullName;
        try
        {
            using (var first = DataFolderLock.TryTake(dir, out var problem))
            {
                Assert.NotNull(first);
                Assert.Null(problem);
                var stdout = new StringWriter();
                var stderr = new StringWriter();
                Assert.Equal(ExitCodes.BadFile, PlayerProgram.Run(["--data-dir", dir, "--frames", "1"], stdout, stderr));
                Assert.Equal($"livewall: the data folder {dir} is in use by another player; one player can use a data folder at a time" + Environment.NewLine, stderr.ToString());
            }
            // Released with the first player: the folder can be taken again.
            using var again = DataFolderLock.TryTake(dir, out _);
            Assert.NotNull(again);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_data_folder_path_too_long_for_the_settings_store_is_said_at_start()
    {
        Assert.Null(PlayerProgram.StorePathProblem("/tmp/lw"));
        var problem = PlayerProgram.StorePathProblem("/tmp/" + new string('d', 600));
        Assert.Contains("settings will not be kept after this run", problem);
    }
}
