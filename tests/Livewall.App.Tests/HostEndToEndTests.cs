/*
 * Runs the player as a separate process against a test display and judges it from outside: by exit
 * code, error output, a screenshot or UDP datagrams. The tests go through Run, which starts the
 * player with the demo bundle and hands back the exit code and error text. A test's input files,
 * such as an event timeline or the host's saved state, must be on disk before Run is called,
 * because it returns when the player is done. The colour tests then compare one screenshot pixel
 * with the scene's background.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>The player with the desktop host in a real window: boot, a host-side wallpaper change, remote debug on loopback.</summary>
public sealed class HostEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives every test its own
    /// folder and no state file carries over.
    /// </summary>
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-host-e2e-" + Guid.NewGuid().ToString("N"));

    public HostEndToEndTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one, so an
        // IOException here just leaves the folder behind.
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string DemoBundle => Path.Combine(AppContext.BaseDirectory, "bundles", "demo.bundle");

    private static (int Code, string Err) Run(params string[] args)
    {
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(60));
        return (code, err);
    }

    /// <summary>The colour of the screenshot's top right corner, where the demo scenes show their camera's background.</summary>
    private static SKColor Corner(string shot)
    {
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        // In a 360 pixel wide shot this reads x = 357, y = 2, slightly inside the edge.
        return bmp.GetPixel(bmp.Width - 3, 2);
    }

    private static void AssertNear(SKColor expected, SKColor actual)
    {
        // The three channel differences are summed, so 12 allows 4 levels in each channel or 12 in
        // a single one; alpha is not compared.
        int d = Math.Abs(expected.Red - actual.Red) + Math.Abs(expected.Green - actual.Green) + Math.Abs(expected.Blue - actual.Blue);
        Assert.True(d <= 12, $"expected about {expected}, found {actual}");
    }

    [DisplayFact]
    public void A_scene_named_on_the_command_line_boots_and_shows()
    {
        var shot = Path.Combine(_tmp, "a.png");
        var (code, err) = Run("--bundle", DemoBundle, "--scene", "Demo", "--frames", "45", "--size", "360x640", "--data-dir", Path.Combine(_tmp, "d"), "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("wallpaper init " + DemoBundle + ",scene Demo", err);
        Assert.Contains("加载资源完成2", err);
        AssertNear(new SKColor(0x10, 0x18, 0x28), Corner(shot));
    }

    [DisplayFact]
    public void A_scripted_host_change_switches_to_the_other_scene()
    {
        // The event falls at frame 15 of 60, so the first scene boots before the change and frames
        // remain to draw the second. The log must show both steps.
        var timeline = Path.Combine(_tmp, "change.json");
        File.WriteAllText(timeline, """
            { "events": [ { "frame": 15, "type": "host", "name": "host.setScene", "args": ["DemoDusk"] } ] }
            """);
        var shot = Path.Combine(_tmp, "b.png");
        var (code, err) = Run("--bundle", DemoBundle, "--scene", "Demo", "--input", timeline, "--frames", "60", "--size", "360x640",
            "--data-dir", Path.Combine(_tmp, "d"), "--screenshot", shot);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("wallpaper init " + DemoBundle + ",scene Demo", err);
        Assert.Contains("wallpaper changed " + DemoBundle + ",scene DemoDusk", err);
        AssertNear(new SKColor(0x2A, 0x14, 0x30), Corner(shot));
    }

    [DisplayFact]
    public void With_debug_on_the_log_records_reach_a_listener_on_loopback()
    {
        // Port 0 lets the system pick a free port. Binding before the player starts means early
        // datagrams queue in the socket instead of being lost.
        using var listener = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)listener.Client.LocalEndPoint!).Port;
        var data = Path.Combine(_tmp, "d");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "host-state.json"), "{ \"debugDestination\": \"127.0.0.1:" + port + "\" }");
        var records = new List<JsonElement>();
        // Receiving runs on its own task because Run blocks this thread until the player has
        // exited.
        var receiving = Task.Run(() =>
        {
            // After 20 seconds without a datagram Receive throws a SocketException, which ends the
            // loop.
            listener.Client.ReceiveTimeout = 20_000;
            try
            {
                while (true)
                {
                    var from = new IPEndPoint(IPAddress.Any, 0);
                    var bytes = listener.Receive(ref from);
                    if (bytes.Length == 0) break;   // the socket was closed under the receive
                    // The test thread reads the list while this task fills it, hence the lock.
                    // Clone detaches the element from its JsonDocument.
                    lock (records) records.Add(JsonDocument.Parse(Encoding.UTF8.GetString(bytes)).RootElement.Clone());
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
        var (code, err) = Run("--bundle", DemoBundle, "--scene", "Demo", "--debug", "--frames", "30", "--size", "200x300", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}: {err}");
        // --debug also says how long start-up took, from the process start to the first frame on screen.
        var startup = System.Text.RegularExpressions.Regex.Match(err, @"livewall: first frame on screen (\d+\.\d{3}) s after the process started \(the frame itself (\d+\.\d{3}) s");
        Assert.True(startup.Success, err);
        double total = double.Parse(startup.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        double frame = double.Parse(startup.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The first frame's own time is part of the total, so it must be above zero and no larger
        // than the total.
        Assert.InRange(frame, 0.0001, total);
        Assert.InRange(total, frame, 60);
        // Datagrams may still be waiting in the socket when the player has exited, so this polls
        // up to 10 seconds for the init record before the socket is closed.
        Assert.True(SpinWait.SpinUntil(() => { lock (records) return records.Any(r => r.GetProperty("Condition").GetString()!.StartsWith("wallpaper init ", StringComparison.Ordinal)); }, TimeSpan.FromSeconds(10)));
        // Closing the socket ends the pending Receive, which lets the task finish.
        listener.Dispose();
        receiving.Wait(TimeSpan.FromSeconds(5));
        lock (records)
        {
            Assert.StartsWith("Vexa.Log.DebugManagerAwake()/ open RemoteDebug, outPath:", records[0].GetProperty("Condition").GetString());
            Assert.Contains(records, r => r.GetProperty("Condition").GetString() == "加载资源完成2" && r.GetProperty("Type").GetInt32() == 3);
            // Names are compared in sequence, so both the field order and the spelling "Tiem" are
            // part of the format checked here.
            Assert.All(records, r => Assert.Equal(new[] { "ID", "Count", "Condition", "StackTrace", "Type", "Tiem" }, r.EnumerateObject().Select(p => p.Name)));
        }
    }
}
