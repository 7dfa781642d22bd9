using Livewall.Engine.Desktop.Window;

namespace Livewall.App.Tests;

/// <summary>
/// Mesa's software rasteriser starts one thread per processor unless told otherwise, and every frame wakes them all;
/// the player tells it how many before GL is set up. Counted on the running player's own threads.
/// </summary>
public sealed class RasteriserThreadsTests : IDisposable
{
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-threads-" + Guid.NewGuid().ToString("N"));

    public RasteriserThreadsTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string Bundle => Path.Combine(AppContext.BaseDirectory, "bundles", "demo.bundle");

    private int RasteriserThreadsOfPlayer(string name, int? hostSetting, string? environment)
    {
        var data = Path.Combine(_tmp, name);
        Directory.CreateDirectory(data);
        if (hostSetting is { } n) File.WriteAllText(Path.Combine(data, "host-state.json"), $"{{ \"rasteriserThreads\": {n} }}");
        var args = new[] { "--bundle", Bundle, "--scene", "Demo", "--size", "270x480", "--data-dir", data, "--frames", "90" };
        using var player = PlayerProcess.StartAndWaitUntilReady(TestDisplay.Display, args, TimeSpan.FromSeconds(60), psi =>
        {
            if (environment is null) psi.Environment.Remove(RasteriserThreads.Variable);
            else psi.Environment[RasteriserThreads.Variable] = environment;
        });
        int count = 0;
        foreach (var task in Directory.GetDirectories($"/proc/{player.Process.Id}/task"))
        {
            string comm;
            try { comm = File.ReadAllText(Path.Combine(task, "comm")).Trim(); }
            catch (IOException) { continue; }   // a thread that ended meanwhile
            if (comm.StartsWith("llvmpipe-", StringComparison.Ordinal)) count++;
        }
        var (code, _, err) = player.Finish(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit {code}: {err}");
        return count;
    }

    [OwnXvfbFact]
    public void The_rasteriser_runs_the_players_few_threads_the_host_states_count_or_the_environments()
    {
        int processors = Environment.ProcessorCount;
        Assert.Equal(Math.Min(RasteriserThreads.Automatic, processors), RasteriserThreadsOfPlayer("automatic", null, null));
        Assert.Equal(2, RasteriserThreadsOfPlayer("host", 2, null));
        // The user's own LP_NUM_THREADS wins over the host state.
        Assert.Equal(3, RasteriserThreadsOfPlayer("environment", 2, "3"));
    }
}
