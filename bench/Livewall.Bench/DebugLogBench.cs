/*
 * Measures Log.Info and Log.Error while DebugManager forwards the messages to a UDP socket on this
 * machine. The socket must exist before the destination is set, and RemoteDebug must be called
 * before the first message is logged. Plain messages give a time and an allocation figure, error
 * messages a time only, all as averages over the loop.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Livewall.Engine;
using Vexa.Log;

namespace Livewall.Bench;

/// <summary>Remote debug: what one captured log message costs on the main thread (records go to a loopback socket).</summary>
public sealed class DebugLogBench : IBenchSuite
{
    public string Name => "debuglog";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        var rows = new List<BenchRow>();
        // Port 0 lets the system pick a free port; the next line reads the chosen one back.
        // Nothing here receives the datagrams.
        using var sink = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        DebugManager.Destination = (IPEndPoint)sink.Client.LocalEndPoint!;
        // Saved so the finally block can restore it. Standard error is silenced because console
        // output would otherwise add to the measured cost.
        bool stderr = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            using var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore() });
            driver.Engine.SceneManager.CreateScene("Bench");
            var manager = DebugManager.Instance;
            manager.RemoteDebug();
            int n = options.Quick ? 2_000 : 20_000;
            // Runs the logging path before the counters are read, so first-call costs stay out of
            // the averages.
            for (int i = 0; i < 200; i++) Log.Info("warm up");
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) Log.Info("wallpaper changed /data/bundles/rain.bundle,scene Rain");
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            rows.Add(new BenchRow(Name, "plain message", "time", sw.Elapsed.TotalMicroseconds / n, "us/message", "JSON, UTF-8 and one datagram to loopback"));
            rows.Add(new BenchRow(Name, "plain message", "allocated", (double)bytes / n, "B/message"));
            sw.Restart();
            // A tenth of the plain count: 200 in a quick run, 2,000 otherwise.
            int errors = n / 10;
            for (int i = 0; i < errors; i++) Log.Error("broken");
            sw.Stop();
            rows.Add(new BenchRow(Name, "error message", "time", sw.Elapsed.TotalMicroseconds / errors, "us/message", "also appended to the day's error file"));
        }
        finally
        {
            Log.WriteToStandardError = stderr;
            DebugManager.ResetForTests();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return rows;
    }
}
