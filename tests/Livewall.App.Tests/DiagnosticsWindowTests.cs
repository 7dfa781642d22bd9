/*
 * Runs the player on scripted input and judges what it leaves behind: pictures, log lines and, in
 * one test, the requests a small server received. Each test hands a JSON timeline to Play, whose
 * screenshot events write PNG files into a temporary folder, then decodes them and counts the
 * pixels in a box that pass a colour test. OneBundleServer must be listening, and its address
 * stored in the data folder, before Play starts the player, because no argument carries the
 * address.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// The diagnostics in a real window: the frame-rate label over the demo wallpaper, the space key writing a shot at
/// twice the size, the debug lines and sphere, and the development scene loading a bundle from a loopback server.
/// </summary>
public sealed class DiagnosticsWindowTests : IDisposable
{
    /// <summary>
    /// The pixel boxes and pointer positions in the tests are worked out for this window size, so a
    /// change here means recomputing them.
    /// </summary>
    private const int W = 540, H = 960;

    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test a folder of its own.
    /// </summary>
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-diag-" + Guid.NewGuid().ToString("N"));

    public DiagnosticsWindowTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        // An IOException during clean-up, such as a file still in use, does not turn a passed test
        // into a failed one.
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string Bundle(string name) => Path.Combine(AppContext.BaseDirectory, "bundles", name + ".bundle");

    private string Shot(string name) => Path.Combine(_tmp, name + ".png");

    private string Data => Path.Combine(_tmp, "data");

    /// <summary>
    /// Returns stdout followed by stderr, so callers can look for a log line without knowing its
    /// stream. It fails the test itself on a non-zero exit code.
    /// </summary>
    private string Play(string bundle, string scene, string timeline)
    {
        var input = Path.Combine(_tmp, "input.json");
        File.WriteAllText(input, timeline);
        var args = new[] { "--bundle", Bundle(bundle), "--scene", scene, "--mode", "home", "--size", W + "x" + H, "--data-dir", Data, "--input", input };
        // With the working directory set to the temporary folder, anything written by a relative
        // path is deleted along with it.
        var (code, stdout, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(90), psi => psi.WorkingDirectory = _tmp);
        Assert.True(code == 0, $"exit {code}: {err}");
        // An exception that is logged and survived leaves the exit code at 0, so the error text is
        // searched as well.
        Assert.DoesNotContain("Exception", err);
        return stdout + err;
    }

    /// <summary>Pixels inside the box (image pixels, y down) that pass <paramref name="test"/>.</summary>
    private static int Count(SKBitmap bmp, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        int n = 0;
        // The box is half-open and clamped to the picture. The label box runs from x 270 to 570,
        // for example, but in a 540-wide picture it is cut to 270 columns, and GetPixel is not
        // asked for a point outside.
        for (int y = Math.Max(0, y0); y < Math.Min(bmp.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(bmp.Width, x1); x++)
                if (test(bmp.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Passes pure blue but not the development scene's button blue (59, 130, 246), whose green is
    /// too high, so that button cannot be counted as the label.
    /// </summary>
    private static bool LabelBlue(SKColor c) => c.Blue > 150 && c.Red < 90 && c.Green < 90;

    private static SKBitmap Decode(string file)
    {
        var bmp = SKBitmap.Decode(file);
        // Decode gives null for data it cannot read; this makes that a test failure at once. The
        // caller owns the bitmap and disposes it.
        Assert.NotNull(bmp);
        return bmp;
    }

    [DisplayFact]
    public void The_demo_wallpaper_shows_the_blue_frame_rate_label_and_space_writes_one_shot_at_twice_the_size()
    {
        // The plain picture is taken at frame 40, before the key goes down at 50. Quitting at 90
        // leaves 20 frames after the release, so an extra shot triggered by the release would show
        // up in the count below.
        var log = Play("demo", "Demo", $$"""
            { "events": [
              { "frame": 40, "type": "host", "name": "screenshot", "args": ["{{Shot("frame")}}"] },
              { "frame": 50, "type": "keyDown", "key": "Space" },
              { "frame": 70, "type": "keyUp", "key": "Space" },
              { "frame": 90, "type": "quit" }
            ] }
            """);
        using (var frame = Decode(Shot("frame")))
        {
            Assert.Equal((W, H), (frame.Width, frame.Height));
            // "FPS: nn" from half the width, 100 px down, font size 40; nothing like it left of the middle.
            int label = Count(frame, W / 2, 100, W / 2 + 300, 145, LabelBlue);
            Assert.True(label > 150, $"label pixels: {label}");
            Assert.True(Count(frame, 0, 100, W / 2 - 10, 145, LabelBlue) < 10);
        }

        // Held for 20 frames: one file, named by the game time, in the data folder's Screenshots folder.
        var shots = Directory.GetFiles(Path.Combine(Data, "Screenshots"));
        var shot = Assert.Single(shots);
        // Accepts shot_1.png and shot_0.83.png but not shot_0,83.png, so the number must not
        // follow a culture with a decimal comma.
        Assert.Matches(@"^shot_\d+(\.\d+)?\.png$", Path.GetFileName(shot));
        Assert.Contains("Screenshot saved: " + shot + " (1080x1920)", log);
        using var big = Decode(shot);
        Assert.Equal((2 * W, 2 * H), (big.Width, big.Height));
        // The box is the earlier one with each coordinate doubled. It has four times the area,
        // hence a threshold of 600 instead of 150.
        int bigLabel = Count(big, W, 200, W + 600, 290, LabelBlue);
        Assert.True(bigLabel > 600, $"label pixels in the double-size shot: {bigLabel}");
    }

    [DisplayFact]
    public void The_debug_drawing_scene_draws_the_pointer_line_the_tilt_line_and_a_sphere()
    {
        // Pointer at (400, 700) from the bottom left: image point (400, 260). The centre of the view is (270, 480).
        Play("dev", "DebugDraw", $$"""
            { "events": [
              { "frame": 1, "type": "pointerMove", "x": 400, "y": 700 },
              { "frame": 1, "type": "tilt", "x": 0, "y": -1, "z": 0 },
              { "frame": 45, "type": "host", "name": "screenshot", "args": ["{{Shot("debug")}}"] },
              { "frame": 50, "type": "quit" }
            ] }
            """);
        using var bmp = Decode(Shot("debug"));
        // The sphere (light blue, lit from the upper left) around the pointer.
        int sphere = Count(bmp, 375, 235, 425, 285, c => c.Blue > 150 && c.Green > 110 && c.Red < 120);
        // The box is 50 by 50 pixels around the pointer. More than 600 of its 2500 pixels needs a
        // filled disc of about radius 14, which an outline or a line would not give.
        Assert.True(sphere > 600, $"sphere pixels: {sphere}");
        // The yellow aim line halfway between the centre and the pointer.
        int aim = Count(bmp, 325, 360, 345, 380, c => c.Red > 150 && c.Green > 110 && c.Blue < 90);
        // The midpoint of (270, 480) and (400, 260) is (335, 370), the middle of this 20 by 20
        // box.
        Assert.True(aim > 8, $"aim line pixels: {aim}");
        // The red tilt line: straight down from the centre, 2 units (192 px at this zoom).
        int tilt = Count(bmp, 262, 500, 278, 560, c => c.Red > 150 && c.Green < 90 && c.Blue < 90);
        Assert.True(tilt > 100, $"tilt line pixels: {tilt}");
        // The same box mirrored above the centre must be almost free of red, which catches a tilt
        // line drawn with its vertical direction flipped.
        Assert.True(Count(bmp, 262, 400, 278, 460, c => c.Red > 150 && c.Green < 90 && c.Blue < 90) < 10);
    }

    [DisplayFact]
    public void The_development_scene_types_a_name_loads_the_bundle_from_a_loopback_server_and_switches()
    {
        using var server = new OneBundleServer(File.ReadAllBytes(Bundle("demo")));
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "host-state.json"), "{ \"devServer\": \"" + server.Address + "\" }");
        // Inputs and button of the development scene, from the bottom left.
        var log = Play("dev", "Dev", $$"""
            { "events": [
              { "frame": 10, "type": "pointerDown", "x": 270, "y": 613 },
              { "frame": 11, "type": "pointerUp" },
              { "frame": 12, "type": "text", "text": "demo v2.bundle" },
              { "frame": 20, "type": "pointerDown", "x": 270, "y": 503 },
              { "frame": 21, "type": "pointerUp" },
              { "frame": 22, "type": "text", "text": "DemoDusk" },
              { "frame": 30, "type": "host", "name": "screenshot", "args": ["{{Shot("typed")}}"] },
              { "frame": 35, "type": "pointerDown", "x": 270, "y": 410 },
              { "frame": 36, "type": "pointerUp" },
              { "time": 4, "type": "host", "name": "screenshot", "args": ["{{Shot("loaded")}}"] },
              { "time": 4.2, "type": "quit" }
            ] }
            """);
        // The typed space has to arrive as %20. Comparing the whole array also demands exactly one
        // request, so a repeated load fails here.
        Assert.Equal(new[] { "/scene/demo%20v2.bundle" }, server.Targets);
        Assert.Contains("development load: " + server.Address + "/scene/demo%20v2.bundle, scene DemoDusk", log);
        // Each channel may differ by at most 11 from (59, 130, 246). The box used with it covers
        // 200 by 60 pixels around image y 550, which is the click height 410 counted from the
        // bottom of 960.
        static bool ButtonBlue(SKColor c) => Math.Abs(c.Red - 0x3B) < 12 && Math.Abs(c.Green - 0x82) < 12 && Math.Abs(c.Blue - 0xF6) < 12;
        using (var typed = Decode(Shot("typed")))
            Assert.True(Count(typed, 170, 520, 370, 580, ButtonBlue) > 5000);
        // This shot is placed by time and not by frame, since the number of frames that pass
        // during a download is not fixed.
        using var loaded = Decode(Shot("loaded"));
        // A missing button alone could mean an empty window, so the next check also asks for the
        // demo scene's label.
        Assert.True(Count(loaded, 170, 520, 370, 580, ButtonBlue) < 50, "the development scene is still shown");
        Assert.True(Count(loaded, W / 2, 100, W / 2 + 300, 145, LabelBlue) > 150, "the loaded demo scene shows no frame rate");
    }

    /// <summary>Answers every request with one bundle and records the request targets; loopback only.</summary>
    private sealed class OneBundleServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port. The real number is known only after Start,
        /// which is why Address reads it from the listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _body;
        /// <summary>
        /// The serving task adds to this list while the test thread reads it, so both lock on it
        /// and Targets hands out a copy.
        /// </summary>
        private readonly List<string> _targets = new();
        private readonly CancellationTokenSource _stop = new();

        public OneBundleServer(byte[] body)
        {
            _body = body;
            _listener.Start();
            // The task is not awaited; it runs until Dispose cancels _stop.
            _ = Task.Run(ServeAsync);
        }

        public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

        public string[] Targets
        {
            get { lock (_targets) return _targets.ToArray(); }
        }

        private async Task ServeAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                // Once stop is requested, any exception ends the loop. Before that, an I/O or
                // socket error costs only the current client and the loop accepts the next.
                try
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var one = new byte[1];
                    // Reads one byte at a time up to the blank line that ends the request head, or
                    // until the client closes. A request body is not read.
                    while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) == 1)
                        head.Append((char)one[0]);
                    // In "GET /scene/demo%20v2.bundle HTTP/1.1" the second word is the target,
                    // kept as sent with its escapes.
                    lock (_targets) _targets.Add(head.ToString().Split(' ')[1]);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {_body.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
                    await stream.WriteAsync(_body, _stop.Token);
                }
                catch (Exception) when (_stop.IsCancellationRequested) { return; }
                catch (IOException) { }
                catch (SocketException) { }
            }
        }

        public void Dispose()
        {
            // Cancelling comes first, so that an error caused by stopping the listener already
            // finds the flag set and ends the loop quietly.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
