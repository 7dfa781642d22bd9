using System.Diagnostics;
using System.Text;
using Livewall.Engine.Tests;

namespace Livewall.App.Tests;

/// <summary>
/// An Xvfb of its own with the Openbox window manager on it: stacking, window types and minimising need a
/// manager, and the other window tests must not get one.
/// </summary>
internal sealed class ManagedDisplay : IDisposable
{
    public static readonly string[] Tools = ["Xvfb", "openbox", "xprop", "xwininfo", "xdotool", "xmessage"];

    private readonly Process _xvfb;
    private readonly Process _wm;

    public string Name { get; }

    public ManagedDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // No screen saver or monitor power-down: a server without input would blank after ten minutes, and a blank
        // screen puts the player to sleep.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp", "-s", "0", "-dpms" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Stop(_xvfb);
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        Name = ":" + line.Result.Trim();
        var wm = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        wm.Environment["DISPLAY"] = Name;
        _wm = Process.Start(wm)!;
        _wm.OutputDataReceived += (_, _) => { };
        _wm.ErrorDataReceived += (_, _) => { };
        _wm.BeginOutputReadLine();
        _wm.BeginErrorReadLine();
        // The manager owns the screen once it has published its supporting window.
        Assert.True(WaitFor(() => Tool("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id"), 20), "openbox did not start");
    }

    public string Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    public Process Start(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The X11 id of a process's top-level window, once it has one (found by the pid the window carries).</summary>
    public string WindowOf(Process p) => Find(p, "--pid", p.Id.ToString());

    /// <summary>The same for a program whose windows carry no pid, by their class.</summary>
    public string WindowOfClass(Process p, string windowClass) => Find(p, "--class", windowClass);

    private string Find(Process p, string how, string what)
    {
        string found = "";
        bool ok = WaitFor(() => !p.HasExited && (found = Tool("xdotool", "search", how, what).Trim()).Length > 0, 60);
        Assert.True(ok, $"no window appeared for {how} {what} (exited: {p.HasExited})");
        string id = found.Split('\n')[0].Trim();
        // Found as soon as it exists; the player shows it only once it is sized and typed. A manager that was still
        // starting when it was shown may not manage it, and then nothing would minimise or stack it.
        Assert.True(WaitFor(() => Tool("xwininfo", "-id", id).Contains("Map State: IsViewable"), 60), "the window was never shown");
        ulong wanted = ulong.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(WaitFor(() => Tool("xprop", "-root", "_NET_CLIENT_LIST").Contains("0x" + wanted.ToString("x", System.Globalization.CultureInfo.InvariantCulture)), 30),
            "the window manager never took the window");
        return id;
    }

    public static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    public static void Stop(Process p) => TestDisplay.Stop(p);

    public void Dispose()
    {
        Stop(_wm);
        Stop(_xvfb);
    }
}

/// <summary>Needs Xvfb, Openbox and the X11 tools; skipped where they are missing, except under CI, where that is a failure.</summary>
public sealed class ManagedDisplayFactAttribute() : RequirementFactAttribute(Missing())
{
    private static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "needs X11";
        var missing = ManagedDisplay.Tools.Where(t => TestRequirement.FindOnPath(t) is null).ToArray();
        return missing.Length > 0 ? "not installed: " + string.Join(", ", missing) : null;
    }
}

public sealed class DesktopBackgroundTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("lw-desktop-").FullName;

    public DesktopBackgroundTests()
    {
        // --debug sends log records: keep them on this machine.
        File.WriteAllText(Path.Combine(_data, "host-state.json"), "{\"debugDestination\": \"127.0.0.1:9\"}");
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private Process StartPlayer(ManagedDisplay display, params string[] args)
    {
        var all = new List<string> { "--data-dir", _data, "--bundle", Path.Combine(AppContext.BaseDirectory, "bundles", "demo.bundle"), "--scene", "Demo" };
        all.AddRange(args);
        var psi = PlayerProcess.StartInfo(display.Name, all);
        return Process.Start(psi)!;
    }

    [ManagedDisplayFact]
    public void The_desktop_window_has_the_desktop_type_and_states_covers_the_screen_and_stays_below_a_normal_window()
    {
        using var display = new ManagedDisplay();
        using var player = StartPlayer(display, "--desktop");
        var stdout = player.StandardOutput.ReadToEndAsync();
        var stderr = player.StandardError.ReadToEndAsync();
        try
        {
            string win = display.WindowOf(player);
            string props = "";
            Assert.True(ManagedDisplay.WaitFor(() => (props = display.Tool("xprop", "-id", win, "_NET_WM_WINDOW_TYPE", "_NET_WM_STATE", "_NET_WM_DESKTOP"))
                .Contains("_NET_WM_STATE_BELOW"), 20), props);
            Assert.Contains("_NET_WM_WINDOW_TYPE(ATOM) = _NET_WM_WINDOW_TYPE_DESKTOP", props);
            foreach (var state in new[] { "_NET_WM_STATE_BELOW", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER" })
                Assert.Contains(state, props);
            Assert.Contains("_NET_WM_DESKTOP(CARDINAL) = 4294967295", props); // every workspace

            var info = display.Tool("xwininfo", "-id", win);
            Assert.Contains("Absolute upper-left X:  0", info);
            Assert.Contains("Absolute upper-left Y:  0", info);
            Assert.Contains("Width: 1024", info);
            Assert.Contains("Height: 768", info);

            using var normal = display.Start("xmessage", "-geometry", "300x100+50+50", "a normal window");
            string normalWin = display.WindowOfClass(normal, "Xmessage");
            // The manager's stacking list runs bottom to top; raising the normal window must not lift the desktop over it.
            display.Tool("xdotool", "windowraise", win);
            string stacking = "";
            Assert.True(ManagedDisplay.WaitFor(() => Order(stacking = display.Tool("xprop", "-root", "_NET_CLIENT_LIST_STACKING"), win, normalWin) is (>= 0, > 0), 10), stacking);
            var (desk, top) = Order(stacking, win, normalWin);
            Assert.True(desk < top, $"desktop at {desk}, normal window at {top}: {stacking}");
            ManagedDisplay.Stop(normal);
        }
        finally
        {
            ManagedDisplay.Stop(player);
        }
        Assert.DoesNotContain("cannot be the desktop background", stderr.Result);
    }

    /// <summary>Positions of two windows in xprop's list of window ids (decimal from xdotool, hex from xprop).</summary>
    private static (int, int) Order(string stacking, string a, string b)
    {
        var ids = stacking[(stacking.IndexOf('#') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(h => h.StartsWith("0x", StringComparison.Ordinal) ? Convert.ToUInt64(h[2..], 16) : 0UL).ToList();
        return (ids.IndexOf(ulong.Parse(a)), ids.IndexOf(ulong.Parse(b)));
    }

    [ManagedDisplayFact]
    public void Minimised_or_covered_the_player_stops_drawing_and_uses_almost_no_processor_then_draws_again()
    {
        using var display = new ManagedDisplay();
        var psi = PlayerProcess.StartInfo(display.Name, ["--data-dir", _data, "--bundle", Path.Combine(AppContext.BaseDirectory, "bundles", "demo.bundle"), "--scene", "Demo", "--debug"]);
        using var player = Process.Start(psi)!;
        var lines = new StringBuilder();
        player.ErrorDataReceived += (_, e) => { lock (lines) lines.AppendLine(e.Data); };
        player.OutputDataReceived += (_, e) => { lock (lines) lines.AppendLine(e.Data); };
        player.BeginErrorReadLine();
        player.BeginOutputReadLine();
        string Seen() { lock (lines) return lines.ToString(); }
        try
        {
            string win = display.WindowOf(player);
            // Minimised once its loop runs: a request that reaches the manager while the player still starts can be
            // lost on a loaded machine.
            Assert.True(ManagedDisplay.WaitFor(() => Seen().Contains("livewall: ready"), 60), Seen());
            display.Tool("xdotool", "windowminimize", win);
            Assert.True(ManagedDisplay.WaitFor(() => Seen().Contains("nothing of the wallpaper can be seen"), 30), Seen());

            // Drawing the demo scene takes a good part of a core here; asleep it wakes 20 times a second for events.
            // Work left from the start (the runtime compiling hot code again, on its own thread) can still run in
            // the first seconds on a slow machine, so the player has a few stretches of 2 s to show it sleeps.
            Thread.Sleep(300);
            var stretches = new List<double>();
            TimeSpan asleep;
            do
            {
                player.Refresh();
                var cpu0 = player.TotalProcessorTime;
                Thread.Sleep(2000);
                player.Refresh();
                asleep = player.TotalProcessorTime - cpu0;
                stretches.Add(asleep.TotalMilliseconds);
            }
            while (asleep >= TimeSpan.FromMilliseconds(100) && stretches.Count < 4);
            Assert.True(asleep < TimeSpan.FromMilliseconds(100),
                $"{string.Join(", ", stretches)} ms of processor time in stretches of 2 s while minimised");

            display.Tool("xdotool", "windowmap", win);
            display.Tool("xdotool", "windowactivate", win);
            Assert.True(ManagedDisplay.WaitFor(() => Seen().Contains("visible again"), 30), Seen());
            player.Refresh();
            var cpu1 = player.TotalProcessorTime;
            Thread.Sleep(1000);
            player.Refresh();
            Assert.True(player.TotalProcessorTime - cpu1 > asleep, "no frames after the restore");

            // A window over the whole player is as good as minimised; taking it away wakes the player again.
            int Count(string what) => Seen().Split('\n').Count(l => l.Contains(what));
            using (var cover = display.Start("xmessage", "-geometry", "1024x768+0+0", "covers the player"))
            {
                Assert.True(ManagedDisplay.WaitFor(() => Count("nothing of the wallpaper can be seen") == 2, 10), Seen());
                ManagedDisplay.Stop(cover);
            }
            Assert.True(ManagedDisplay.WaitFor(() => Count("visible again") == 2, 10), Seen());
        }
        finally
        {
            ManagedDisplay.Stop(player);
        }
    }
}

public sealed class AutostartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lw-autostart-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("/usr/bin/livewall", "/usr/bin/livewall")]
    [InlineData("/opt/My Apps/livewall", "\"/opt/My Apps/livewall\"")]
    [InlineData("100%", "100%%")]
    [InlineData("a\"b$c`d\\e", "\"a\\\"b\\$c\\`d\\\\e\"")]
    [InlineData("x;touch /tmp/p", "\"x;touch /tmp/p\"")]
    [InlineData("", "\"\"")]
    public void Exec_arguments_are_quoted_by_the_desktop_entry_rules(string arg, string quoted) =>
        Assert.Equal(quoted, Autostart.QuoteExecArgument(arg));

    [Fact]
    public void The_entry_starts_the_desktop_background_and_replaces_a_planted_link_without_writing_through_it()
    {
        var target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "keep");
        var folder = Path.Combine(_dir, "autostart");
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, Autostart.FileName), target);

        var path = Autostart.Install(folder, ["/opt/Live wall/livewall"], monitor: 1, dataDirectory: "/data/lw");
        var text = File.ReadAllText(path);
        Assert.Contains("[Desktop Entry]\nType=Application\n", text);
        // The value escapes the Exec quoting's backslashes once more; none here.
        Assert.Contains("\nExec=\"/opt/Live wall/livewall\" --desktop --monitor 1 --data-dir /data/lw\n", text);
        Assert.Equal("keep", File.ReadAllText(target));
        Assert.Null(new FileInfo(path).LinkTarget);
    }
}
