/*
 * Runs the desktop player's power saving against fakes and temporary folders, with no real window,
 * battery or sensor. The loop tests drive PlayerLoop through a Rig whose clock moves only when it
 * is read or slept on, so a two-second sleep costs no real time and gives exact counts. The supply
 * tests write small attribute files and ask PowerSupplies, or the polling PowerSupplyMonitor,
 * whether the machine is on battery. The last class switches the accelerometer of a
 * DesktopInputSource off and on, which is what the loop's Asleep callback is there to trigger.
 */
using Livewall.Engine.Desktop.Input;
using Livewall.Engine.Desktop.Window;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;

namespace Livewall.Engine.Desktop.Tests.Window;

/// <summary>
/// Scripts hang on two hooks: OnFrame acts after a drawn frame, OnPump acts on a window poll. A
/// sleeping loop draws nothing, so only OnPump can wake or end it.
/// </summary>
public sealed class SleepingLoopTests
{
    /// <summary>A window whose visibility a test script changes by the loop's poll count.</summary>
    private sealed class HidingWindow : IPlayerWindow, IWindowVisibility
    {
        public bool CloseRequested { get; set; }
        public int Width => 540;
        public int Height => 960;
        public bool Visible = true;
        public int Pumps;
        public Action<int>? OnPump;

        public void Resize(int width, int height) { }

        public bool CanBeSeen => Visible;

        /// <summary>
        /// The count goes up before the call, so the first poll passes 1 and a script testing n ==
        /// 40 acts during the fortieth.
        /// </summary>
        public void PumpEvents() => OnPump?.Invoke(++Pumps);
    }

    private sealed class Battery(bool on) : IPowerSource
    {
        public bool OnBattery { get; set; } = on;
    }

    /// <summary>
    /// Keeps the clock's values for each drawn frame. The callback comes last, so a frame that
    /// hides the window has already been recorded and the change counts from the next one.
    /// </summary>
    private sealed class Frames : NullRenderBackend
    {
        public readonly List<(int Frame, float Dt, double GameTime)> Seen = new();
        public Action<Engine>? OnFrame;

        public override void RenderFrame(RenderSnapshot frame)
        {
            var engine = frame.Engine;
            base.RenderFrame(frame);
            Seen.Add((engine.Clock.FrameCount, engine.Clock.UnscaledFrameTime, engine.Clock.Time));
            OnFrame?.Invoke(engine);
        }
    }

    /// <summary>
    /// Holds one engine and one virtual clock in seconds. The pacer reads Now without moving it,
    /// while the loop's own clock function adds 1/60 on each read. Sleeps go to a list instead of
    /// the thread, and Asleep keeps the sequence of values the loop reports.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine Te = new(540, 960);
        public readonly HidingWindow Window = new();
        public readonly Frames Backend = new();
        public readonly List<int> Sleeps = new();
        public readonly List<bool> Asleep = new();
        public double Now;
        public readonly PlayerLoop Loop;

        public Rig()
        {
            Te.Engine.Renderer = Backend;
            // Each clock read is a 60 fps frame; each sleep moves the clock by what it slept.
            Loop = new PlayerLoop(Window, new FramePacer(() => Now, ms => { Sleeps.Add(ms); Now += ms / 1000.0; }), () => Now += 1.0 / 60);
        }

        public DesktopRunOptions Options(int frames, IPowerSource? power = null, bool pauseOnBattery = false) => new()
        {
            MaxFrames = frames,
            Power = power,
            PauseOnBattery = pauseOnBattery,
            Asleep = Asleep.Add,
        };

        public void Dispose() => Te.Dispose();
    }

    /// <summary>
    /// Frame numbers start at 0, so hiding at FrameCount 3 comes after four drawn frames. The
    /// fortieth poll shows the window again, and frames 4 to 7 complete the eight that MaxFrames
    /// allows.
    /// </summary>
    [Fact]
    public void Hidden_window_runs_no_frames_releases_and_takes_back_the_sensor_and_resumes_without_a_jump()
    {
        using var rig = new Rig();
        // Hidden after frame 3 for 40 polls of 50 ms (2 s), then seen again.
        rig.Backend.OnFrame = e => { if (e.Clock.FrameCount == 3) rig.Window.Visible = false; };
        rig.Window.OnPump = n => { if (n == 40) rig.Window.Visible = true; };
        var r = rig.Loop.Run(rig.Te.Engine, rig.Options(frames: 8));

        Assert.Equal(8, r.Frames);
        Assert.Equal([true, false], rig.Asleep);
        // Eight frames were drawn, yet the polls equal the sleeps: the loop pumps this window only
        // while asleep.
        Assert.Equal(40, rig.Window.Pumps);
        Assert.Equal(40, rig.Sleeps.Count(ms => ms == 50));
        // Frames keep counting from where they stopped; the first one after waking is one frame period long.
        Assert.Equal(Enumerable.Range(0, 8), rig.Backend.Seen.Select(s => s.Frame));
        // Index 4 is the first frame after waking. Had the sleep leaked into the clock, its length
        // would be near 2 s instead of 0.0167 s.
        Assert.Equal(1f / 60, rig.Backend.Seen[4].Dt, 4);
        // Two seconds asleep never reach the scene's clock: eight frames are about 7/60 s of game time.
        Assert.InRange(rig.Backend.Seen[^1].GameTime, 6.5 / 60, 8.5 / 60);
    }

    [Fact]
    public void Close_and_stop_are_noticed_while_asleep()
    {
        using var rig = new Rig();
        rig.Window.Visible = false;
        // The window is never shown, so no frame can use up MaxFrames. The run can end only
        // through the close request set in the fifth poll, which proves that polling goes on
        // during sleep.
        rig.Window.OnPump = n => { if (n == 5) rig.Window.CloseRequested = true; };
        var r = rig.Loop.Run(rig.Te.Engine, rig.Options(frames: 100));
        Assert.Equal(RunEndReason.WindowClosed, r.Reason);
        Assert.Equal(0, r.Frames);
        // Asleep from the start, then woken by the end of the run so the sensor is not left released.
        Assert.Equal([true, false], rig.Asleep);
    }

    /// <summary>
    /// A host rate of 0 or below stands for 60. On battery the smaller of the two rates wins: 60
    /// and 30 give 30, 24 and 30 give 24. Off battery the battery rate has no effect.
    /// </summary>
    [Theory]
    // host rate, on battery, battery rate: frames per second
    [InlineData(60, false, 30, 60)]
    [InlineData(60, true, 30, 30)]
    [InlineData(24, true, 30, 24)] // the host's rate stays the cap
    [InlineData(-1, true, 30, 30)] // no host rate: the platform's 60, lowered
    [InlineData(60, true, 0, 60)] // 0: no battery rate
    [InlineData(0, false, 30, 60)]
    public void Frame_rate_on_battery_is_lowered_never_raised(int host, bool battery, int batteryRate, int expected) =>
        Assert.Equal(expected, PlayerLoop.FrameRate(host, battery, batteryRate));

    [Fact]
    public void On_battery_the_loop_paces_at_the_battery_rate_or_sleeps_when_told_to_pause()
    {
        using var rig = new Rig();
        rig.Te.Engine.Clock.TargetFrameRate = 60;
        // Both halves of the test share this source. It still says battery when the second rig
        // starts, and that rig's tenth poll changes it.
        var battery = new Battery(true);
        // A 30 fps frame lasts 33.3 ms and the clock read accounts for 16.7 ms. The remaining 16.7
        // ms is passed on as whole milliseconds, hence a range of 15 to 17.
        rig.Loop.Run(rig.Te.Engine, rig.Options(frames: 4, power: battery));
        // Paced at 30 fps: each frame reads the clock once (1/60 s), so the pacer sleeps the other 1/60 s.
        Assert.All(rig.Sleeps, ms => Assert.InRange(ms, 15, 17));
        Assert.Empty(rig.Asleep);

        using var paused = new Rig();
        // With PauseOnBattery set, a visible window sleeps as well. Ten polls pass before the
        // supply changes, then the two frames run.
        paused.Window.OnPump = n => { if (n == 10) battery.OnBattery = false; }; // plugged in
        var r = paused.Loop.Run(paused.Te.Engine, paused.Options(frames: 2, power: battery, pauseOnBattery: true));
        Assert.Equal(2, r.Frames);
        Assert.Equal([true, false], paused.Asleep);
        Assert.Equal(10, paused.Window.Pumps);
    }
}

public sealed class PowerSuppliesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so every case gets an empty
    /// folder of its own and supplies from one cannot show up in another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("lw-power-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Lays out one supply as a subfolder with one file per attribute, the shape Linux uses under
    /// its power supply class. The added newline matches what the kernel writes, so the reader has
    /// to cope with it.
    /// </summary>
    private void Supply(string name, params (string File, string Text)[] attributes)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, name)).FullName;
        foreach (var (file, text) in attributes) File.WriteAllText(Path.Combine(dir, file), text + "\n");
    }

    /// <summary>
    /// Supplies are parted by | and written name:type:value, with an optional fourth field for the
    /// scope. The value becomes the status of a Battery and the online flag of other types.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "", false }, // a desktop: no supplies at all
        { "AC:Mains:1|BAT0:Battery:Discharging", false }, // plugged in wins, whatever the battery says
        { "AC:Mains:0|BAT0:Battery:Discharging", true },
        { "AC:Mains:0|BAT0:Battery:Charging", false },
        { "AC:Mains:0|BAT0:Battery:Full|BAT1:Battery:Discharging", true },
        { "BAT0:Battery:Discharging", true }, // no adapter listed
        { "usb:USB:1|BAT0:Battery:Discharging", false },
        { "hidpp_battery_0:Battery:Discharging:Device", false }, // a mouse's battery is not the machine's
        { "AC:Mains:0|BAT0:Battery:Not charging", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void On_battery_from_a_fixture_folder(string supplies, bool onBattery)
    {
        // Dropping empty entries makes the empty case yield no supplies. Otherwise the split would
        // give one blank entry and f[1] would be out of range.
        foreach (var s in supplies.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = s.Split(':');
            var attrs = new List<(string, string)> { ("type", f[1]) };
            if (f[1] == "Battery") attrs.Add(("status", f[2]));
            else attrs.Add(("online", f[2]));
            if (f.Length > 3) attrs.Add(("scope", f[3]));
            Supply(f[0], [.. attrs]);
        }
        Assert.Equal(onBattery, PowerSupplies.OnBattery(_root));
    }

    [Fact]
    public async Task A_missing_folder_or_a_pipe_in_place_of_an_attribute_answers_mains_at_once()
    {
        Assert.False(PowerSupplies.OnBattery(Path.Combine(_root, "none")));
        // Named pipes are made here with the mkfifo command, so other systems check only the
        // missing folder.
        if (!OperatingSystem.IsLinux()) return;
        Supply("BAT0", ("type", "Battery"));
        var fifo = Path.Combine(_root, "BAT0", "status");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        // An existence check is true for a pipe too, so it cannot tell the reader that opening the
        // attribute may block.
        Assert.True(File.Exists(fifo));
        // Opening a pipe with no writer would block a plain read for good.
        var t = Task.Run(() => PowerSupplies.OnBattery(_root));
        // WhenAny returns whichever task ends first. If the read hangs, the delay wins and the
        // test fails after five seconds instead of stalling the run.
        Assert.Same(t, await Task.WhenAny(t, Task.Delay(TimeSpan.FromSeconds(5))));
        Assert.False(await t);
    }

    [Fact]
    public void The_monitor_follows_a_change_of_supply()
    {
        Supply("AC", ("type", "Mains"), ("online", "1"));
        // The battery says Discharging throughout, so the adapter's online flag alone decides the
        // answer, both before and after the change.
        Supply("BAT0", ("type", "Battery"), ("status", "Discharging"));
        using var m = new PowerSupplyMonitor(_root, intervalSeconds: 0.05);
        Assert.False(m.OnBattery);
        File.WriteAllText(Path.Combine(_root, "AC", "online"), "0\n");
        // The monitor polls in its own time, so the test waits for the new answer for at most five
        // seconds and leaves the loop as soon as it arrives.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!m.OnBattery && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.True(m.OnBattery);
    }
}

public sealed class SensorReleaseTests
{
    [Fact]
    public void The_input_source_lets_the_accelerometer_go_and_opens_it_again()
    {
        var iio = Directory.CreateTempSubdirectory("lw-iio-").FullName;
        // The input sources are declared inside the try, so they are disposed before the finally
        // block deletes the folder they were given.
        try
        {
            using var input = new DesktopInputSource(new DesktopInputOptions { IioRoot = iio });
            // The folder is empty, so this flag tells that the sensor is wanted, not that a device
            // was found.
            Assert.True(input.SensorActive);
            input.SensorActive = false;
            Assert.False(input.SensorActive);
            Assert.Null(input.AccelerometerPath);
            input.SensorActive = true;
            Assert.True(input.SensorActive);

            using var keysOnly = new DesktopInputSource(new DesktopInputOptions { IioRoot = iio, UseAccelerometer = false });
            // UseAccelerometer outranks the switch: setting it on a source made without the sensor
            // leaves it off, so a waking loop cannot turn on what the host declined.
            keysOnly.SensorActive = true;
            Assert.False(keysOnly.SensorActive);
        }
        finally { Directory.Delete(iio, recursive: true); }
    }
}
