/*
 * Builds a small fake Linux desktop on disk, runs the player over it and checks that a tap reaches
 * the fake application. Both tests go through TapStarts, which calls Desktop to write the icon
 * theme, icon, script and desktop entry, then Play to run the player on a scripted timeline with
 * its environment pointed at those folders. The order matters: the desktop has to exist before the
 * player starts. Afterwards the screenshot shows whether the icon lay where the tap was aimed, and
 * the marker file shows which arguments the program received.
 */
using System.Globalization;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// Both launcher wallpapers in a real window over a made-up desktop (its own XDG folders): the host lists the
/// desktop's one application with its theme icon, the launcher shows it, and a scripted tap on the icon starts
/// the application's program, which leaves a marker file with the arguments it was given.
/// </summary>
public sealed class LauncherAppsWindowTests : IDisposable
{
    /// <summary>
    /// H also converts between the two y directions: screenshots count y downwards, the timeline's
    /// pointer events upwards.
    /// </summary>
    private const int W = 540, H = 960;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-apps-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Has to satisfy the test in FindRed: 240 is above 90 and more than twice 32.
    /// </summary>
    private static readonly SKColor Red = new(0xF0, 0x20, 0x20);

    public LauncherAppsWindowTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    /// <summary>One app, "Red", whose Exec runs a script that records its arguments in <paramref name="marker"/>.</summary>
    private void Desktop(string marker)
    {
        var share = Path.Combine(_tmp, "share");
        var bin = Path.Combine(_tmp, "bin");
        Directory.CreateDirectory(Path.Combine(share, "applications"));
        Directory.CreateDirectory(Path.Combine(share, "icons", "hicolor", "256x256", "apps"));
        Directory.CreateDirectory(bin);
        // The Directories entry must match the folder created above, since a theme lookup goes by
        // the directories listed in this index.
        File.WriteAllText(Path.Combine(share, "icons", "hicolor", "index.theme"),
            "[Icon Theme]\nName=Hicolor\nDirectories=256x256/apps\n\n[256x256/apps]\nSize=256\nType=Threshold\n");
        using (var bmp = new SKBitmap(256, 256))
        {
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                using var p = new SKPaint { Color = Red };
                // Leaves a transparent margin of 16 pixels on each side of the 256 pixel icon.
                c.DrawRect(16, 16, 224, 224, p);
            }
            using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(share, "icons", "hicolor", "256x256", "apps", "red-app.png"), png.ToArray());
        }
        var script = Path.Combine(bin, "record-args");
        // The arguments go to a temporary file that is then renamed, so the marker appears with
        // its full content and a test polling for it cannot read half a file.
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$1.tmp\" && mv \"$1.tmp\" \"$1\"\n");
        // Without the execute bit the script could not be started as a program. Windows has no
        // Unix file modes, and the call throws there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Exercises the Exec rules: the quoted text stays one argument, %% becomes a single %, and
        // %U yields nothing when no files are opened. The marker path is unquoted, so it must
        // contain no spaces. The bare program name is found through the PATH set in Play.
        File.WriteAllText(Path.Combine(share, "applications", "org.fixture.Red.desktop"),
            $"[Desktop Entry]\nType=Application\nName=Red\nExec=record-args {marker} \"opened by\" a%%tap %U\nIcon=red-app\n");
    }

    private void Play(string bundle, string scene, string timeline)
    {
        var input = Path.Combine(_tmp, "input.json");
        File.WriteAllText(input, timeline);
        var args = new[]
        {
            "--bundle", Path.Combine(AppContext.BaseDirectory, "bundles", bundle + ".bundle"), "--scene", scene, "--mode", "home",
            "--size", W + "x" + H, "--data-dir", Path.Combine(_tmp, "data-" + scene), "--input", input,
        };
        // The XDG variables replace the user's own data and config folders, so the applications
        // installed on the machine stay out of the list. The fake bin folder goes in front of
        // PATH, and the rest is kept because the script needs mv.
        var (code, _, err) = PlayerProcess.Run(TestDisplay.Display, args, TimeSpan.FromSeconds(90), psi =>
        {
            psi.WorkingDirectory = _tmp;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(_tmp, "home");
            psi.Environment["XDG_DATA_DIRS"] = Path.Combine(_tmp, "share");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_tmp, "config");
            psi.Environment["PATH"] = Path.Combine(_tmp, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        });
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.DoesNotContain("Exception", err);
        // A count of exactly one shows that the fixture entry was found and nothing from the real
        // desktop came with it.
        Assert.Contains("host: 1 applications", err);
    }

    /// <summary>Centre of the pixels clearly of the icon's red, in image pixels (y down), and how many.</summary>
    private static (float X, float Y, int Count) FindRed(string shot)
    {
        using var bmp = SKBitmap.Decode(shot);
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y);
                // Comparing ratios keeps the test working when lighting dims the icon: (120, 16,
                // 16) still counts, while white or grey does not.
                if (c.Red > 90 && c.Red > 2 * c.Green && c.Red > 2 * c.Blue) { sx += x; sy += y; n++; }
            }
        // With no match the centre is NaN, so callers should check the count first.
        return n == 0 ? (float.NaN, float.NaN, 0) : ((float)(sx / n), (float)(sy / n), n);
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point, as JSON requires, whatever the
    /// machine's locale.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The icon is expected to rest at (40, 920) in image pixels, which the timeline sends as y =
    /// 40.
    /// </summary>
    [DisplayFact]
    public void A_tap_on_an_icon_of_the_flat_launcher_starts_the_desktop_s_app() => TapStarts("launcher2d", "Launcher2D", 40f, H - 40f);

    /// <summary>
    /// The block's expected centre is (105, 800) in image pixels, sent as y = 160.
    /// </summary>
    [DisplayFact]
    public void A_tap_on_a_block_of_the_3d_launcher_starts_the_desktop_s_app() => TapStarts("launcher3d", "Launcher3D", 105f, H - 160f);

    private void TapStarts(string bundle, string scene, float x, float y)
    {
        var marker = Path.Combine(_tmp, "opened-" + scene);
        Desktop(marker);
        var shot = Path.Combine(_tmp, scene + ".png");
        // Tipped into the bottom-left corner, then flat so it stays; a screenshot, then a quick tap on it.
        Play(bundle, scene, $$"""
            { "events": [
              { "time": 0, "type": "tilt", "x": -0.7, "y": -0.7, "z": 0 },
              { "time": 2.5, "type": "tilt", "x": 0, "y": 0, "z": -1 },
              { "time": 3.0, "type": "host", "name": "screenshot", "args": ["{{shot}}"] },
              { "time": 3.2, "type": "pointerDown", "x": {{F(x)}}, "y": {{F(H - y)}} },
              { "time": 3.25, "type": "pointerUp" },
              { "time": 4.5, "type": "quit" }
            ] }
            """);
        // The position check guards the tap: if the icon had settled elsewhere, the failure would
        // name its place rather than just report a program that did not run.
        var red = FindRed(shot);
        Assert.True(red.Count > 1000, $"{scene}: red icon pixels {red.Count}");
        Assert.True(Math.Abs(red.X - x) < 40 && Math.Abs(red.Y - y) < 40, $"{scene}: red icon at ({red.X}, {red.Y})");
        // The program is a separate process and may finish after the player has quit. The result
        // of the wait is ignored because the next assertion checks the file itself.
        SpinWait.SpinUntil(() => File.Exists(marker), TimeSpan.FromSeconds(10));
        Assert.True(File.Exists(marker), scene + ": the app's program did not run");
        // Removing empty entries drops the one after the final newline, leaving the three
        // arguments.
        Assert.Equal([marker, "opened by", "a%tap"], File.ReadAllText(marker).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
