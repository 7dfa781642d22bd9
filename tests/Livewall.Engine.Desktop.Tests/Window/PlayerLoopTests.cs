/*
 * Tests frame pacing and the player loop without a real window, display or waiting: time,
 * sleeping, the window and the renderer are all replaced by fakes. The pacer tests run on a
 * hand-moved clock that sleeping also advances. The loop tests build an engine, a window, a
 * backend and a loop sharing one counter as clock, then act from the backend's per-frame callback,
 * which runs inside the rendering of a frame. What a callback changes is therefore seen by the
 * loop after that frame, and frame numbers in the assertions count from zero.
 */
using Livewall.Engine.Desktop.Window;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;

namespace Livewall.Engine.Desktop.Tests.Window;

public sealed class FramePacerTests
{
    /// <summary>
    /// Sleeping moves the same clock the pacer reads, by exactly the milliseconds asked for, so
    /// results depend on arithmetic alone and not on the machine's timer.
    /// </summary>
    private sealed class FakeTime
    {
        public double Now;
        public readonly List<int> Sleeps = new();

        public FramePacer Pacer() => new(() => Now, ms =>
        {
            Sleeps.Add(ms);
            Now += ms / 1000.0;
        });
    }

    /// <summary>
    /// Targets of -1 and 0 both fall back to 60 frames per second; positive targets are used as
    /// given.
    /// </summary>
    [Theory]
    [InlineData(-1, 60)]
    [InlineData(0, 60)]
    [InlineData(30, 30)]
    [InlineData(144, 144)]
    public void Frames_keep_the_target_rate_by_sleeping_once_per_frame(int target, int expectedRate)
    {
        var t = new FakeTime();
        var pacer = t.Pacer();
        pacer.Start();
        int frames = 0;
        while (t.Now < 2.0)
        {
            // Must stay shorter than the shortest period tested, 1/144 s or about 6.9 ms;
            // otherwise that case would have no time left to sleep and the count below would fail.
            t.Now += 0.004; // the frame's own work
            // At 60 the period is 16.67 ms: after 4 ms of work 12.67 ms remain, so the first sleep
            // is 12 ms and ends at 16 ms. The next deadline is 33.33 ms, and after work to 20 ms
            // the sleep is 13 ms, which wins back the lost fraction.
            pacer.WaitForNextFrame(target);
            frames++;
        }
        // Millisecond sleeps round down, but deadlines advance by whole periods, so the rate does not drift.
        Assert.InRange(frames, expectedRate * 2 - 2, expectedRate * 2 + 2);
        Assert.Equal(frames, t.Sleeps.Count);
        Assert.All(t.Sleeps, ms => Assert.True(ms > 0));
    }

    [Fact]
    public void A_slow_frame_does_not_sleep_and_a_stall_does_not_cause_a_burst()
    {
        var t = new FakeTime();
        var pacer = t.Pacer();
        pacer.Start();
        // Longer than the 16.67 ms period, so the deadline has already passed when the pacer is
        // called.
        t.Now += 0.020; // one slow frame
        pacer.WaitForNextFrame(60);
        Assert.Empty(t.Sleeps);

        t.Now += 1.0; // a long stall
        pacer.WaitForNextFrame(60);
        t.Now += 0.004;
        pacer.WaitForNextFrame(60);
        // Paced again from the stall instead of racing to catch up the lost second.
        Assert.Single(t.Sleeps);
        // A full period counted from the end of the stall, less 4 ms of work, leaves 12.67 ms; the
        // range allows for rounding.
        Assert.InRange(t.Sleeps[0], 11, 13);
    }
}

public sealed class PlayerLoopTests
{
    private sealed class FakeWindow : IPlayerWindow
    {
        public bool CloseRequested { get; set; }
        public int Width { get; set; } = 540;
        public int Height { get; set; } = 960;
        public readonly List<(int, int)> Requests = new();

        /// <summary>
        /// Only records the request and leaves Width and Height alone, so a test decides when, or
        /// whether, the window reaches the new size.
        /// </summary>
        public void Resize(int width, int height) => Requests.Add((width, height));
    }

    /// <summary>Writes a stand-in file for each screenshot asked for, as the real renderer writes a PNG.</summary>
    private sealed class FakeBackend : NullRenderBackend
    {
        public readonly List<(int Frame, string Path)> Shots = new();
        public Action<Engine>? OnFrame;
        public bool FailWrites;

        /// <summary>
        /// The callback runs before the screenshots are handled. Shots doubles as a cursor into
        /// Screenshots: its count is the index of the first request not yet handled, so each is
        /// recorded once, even when FailWrites suppresses the file.
        /// </summary>
        public override void RenderFrame(RenderSnapshot frame)
        {
            var engine = frame.Engine;
            base.RenderFrame(frame);
            OnFrame?.Invoke(engine);
            for (int i = Shots.Count; i < Screenshots.Count; i++)
            {
                Shots.Add((engine.Clock.FrameCount, Path.GetFileName(Screenshots[i].Path)));
                if (!FailWrites) File.WriteAllText(Screenshots[i].Path, "png");
            }
        }
    }

    private sealed class DrawOnly : IRenderBackend
    {
        public void RenderFrame(RenderSnapshot frame) { }
    }

    /// <summary>
    /// Every read of the loop's clock advances it by step, while the pacer reads the same value
    /// without moving it and its sleep does nothing. Tests that assign OnFrame replace the recorder
    /// set here, so their deltas list stays empty.
    /// </summary>
    private static (TestEngine, FakeWindow, FakeBackend, PlayerLoop, List<float>) Setup(double step = 1.0 / 60)
    {
        var te = new TestEngine(540, 960);
        var backend = new FakeBackend();
        te.Engine.Renderer = backend;
        var window = new FakeWindow();
        double now = 0;
        var deltas = new List<float>();
        backend.OnFrame = e => deltas.Add(e.Clock.UnscaledFrameTime);
        var loop = new PlayerLoop(window, new FramePacer(() => now, _ => { }), () => now += step);
        return (te, window, backend, loop, deltas);
    }

    [Fact]
    public void Frame_limit_runs_exactly_that_many_frames_and_shoots_the_last()
    {
        var (te, _, backend, loop, deltas) = Setup();
        using var _ = te;
        var target = Path.Combine(te.DataDir, "a.png");
        var r = loop.Run(te.Engine, new DesktopRunOptions { MaxFrames = 5, ScreenshotPath = target });
        Assert.Equal(new PlayerRunResult(5, RunEndReason.FrameLimit, true, null), r);
        // Five frames are numbered 0 to 4, so the last is 4.
        Assert.Equal([4], backend.Shots.Select(s => s.Frame));
        Assert.Equal("png", File.ReadAllText(target)); // written beside it, then renamed into place
        Assert.Equal([target], Directory.GetFiles(te.DataDir, "*.png"));
        // The first frame has no earlier one to be measured from, so its time is zero.
        Assert.Equal(0f, deltas[0]);
        Assert.All(deltas.Skip(1), d => Assert.Equal(1f / 60f, d, 4));
    }

    [Fact]
    public void Measured_frame_time_is_capped_after_a_stall()
    {
        // Clock reads are two seconds apart, so every measured frame time exceeds the 0.25 cap.
        var (te, _, _, loop, deltas) = Setup(step: 2.0);
        using var _ = te;
        loop.Run(te.Engine, new DesktopRunOptions { MaxFrames = 3, MaxFrameTime = 0.25f });
        Assert.Equal([0f, 0.25f, 0.25f], deltas);
        Assert.Equal(8.0, te.Engine.Clock.RealtimeSinceStartup, 3); // the clock read at the third frame, uncapped
    }

    [Fact]
    public void Quit_close_and_stop_end_the_loop_and_a_shot_then_takes_one_more_frame()
    {
        var (te, _, backend, loop, _) = Setup();
        using var _ = te;
        // Quitting during frame 2, the third frame, still leaves the screenshot to take: frame 3
        // is drawn for it, which makes four frames in all.
        backend.OnFrame = e => { if (e.Clock.FrameCount == 2) Application.Quit(); };
        var r = loop.Run(te.Engine, new DesktopRunOptions { ScreenshotPath = Path.Combine(te.DataDir, "q.png") });
        Assert.Equal(new PlayerRunResult(4, RunEndReason.QuitRequested, true, null), r);
        Assert.Equal([3], backend.Shots.Select(s => s.Frame));
        Assert.True(File.Exists(Path.Combine(te.DataDir, "q.png")));

        var (te2, window2, backend2, loop2, _) = Setup();
        using var __ = te2;
        // No screenshot path is given here, so closing the window must not lead to a shot.
        backend2.OnFrame = e => { if (e.Clock.FrameCount == 1) window2.CloseRequested = true; };
        Assert.Equal(RunEndReason.WindowClosed, loop2.Run(te2.Engine, new DesktopRunOptions()).Reason);
        Assert.Empty(backend2.Shots);
    }

    [Fact]
    public void Stop_request_from_another_thread_ends_the_loop()
    {
        var (te, _, backend, loop, _) = Setup();
        using var _ = te;
        // The thread may run at any later moment, so the exact frame count is unknown. The large
        // frame limit only ends the run if the request is missed, and the reason would then
        // differ.
        backend.OnFrame = e => { if (e.Clock.FrameCount == 10) new Thread(loop.RequestStop).Start(); };
        var r = loop.Run(te.Engine, new DesktopRunOptions { MaxFrames = 100000 });
        Assert.Equal(RunEndReason.Stopped, r.Reason);
        Assert.True(r.Frames < 100000);
    }

    [Fact]
    public void Window_resizes_reach_the_screen_before_the_frame()
    {
        var (te, window, backend, loop, _) = Setup();
        using var _ = te;
        var seen = new List<(int, int, bool)>();
        backend.OnFrame = e =>
        {
            // Recorded before the window is changed, so a size set during frame 1 first shows in
            // frame 2, with the resized flag raised for that frame only.
            seen.Add((e.Screen.Width, e.Screen.Height, e.Input.ScreenResized));
            if (e.Clock.FrameCount == 1) { window.Width = 800; window.Height = 600; }
            if (e.Clock.FrameCount == 2) { window.Width = 0; window.Height = 0; } // minimised: keep the last size
        };
        loop.Run(te.Engine, new DesktopRunOptions { MaxFrames = 4 });
        Assert.Equal([(540, 960, false), (540, 960, false), (800, 600, true), (800, 600, false)], seen);
    }

    [Fact]
    public void A_screen_resized_by_the_scene_or_a_script_resizes_the_window_once_the_window_is_still()
    {
        var (te, window, backend, loop, _) = Setup();
        using var _ = te;
        backend.OnFrame = e =>
        {
            // The screen now differs from a window still at 540 by 960; the loop has to pass the
            // new size on to the window, not overwrite it with the old one.
            if (e.Clock.FrameCount == 1) e.Screen.Resize(1920, 1080);
            if (e.Clock.FrameCount == 3) { window.Width = 1920; window.Height = 1080; } // the window got there
        };
        loop.Run(te.Engine, new DesktopRunOptions { MaxFrames = 5 });
        // Asked before frames 2 and 3 (the window had not changed yet), then no more.
        Assert.Equal([(1920, 1080), (1920, 1080)], window.Requests);
        Assert.Equal((1920, 1080), (te.Engine.Screen.Width, te.Engine.Screen.Height));
    }

    [Fact]
    public void A_renderer_without_screenshots_or_a_missing_file_is_reported_and_a_stale_file_does_not_count()
    {
        using var te = new TestEngine(540, 960);
        // Implements only RenderFrame, so the run completes its frame and reports the missing
        // ability as an error text instead of throwing.
        te.Engine.Renderer = new DrawOnly();
        var loop = new PlayerLoop(new FakeWindow(), new FramePacer(() => 0, _ => { }), () => 0);
        var r = loop.Run(te.Engine, new DesktopRunOptions { MaxFrames = 1, ScreenshotPath = "x.png" });
        Assert.False(r.ScreenshotSaved);
        Assert.Equal("the renderer cannot take screenshots", r.ScreenshotError);

        var stale = Path.Combine(te.DataDir, "sub", "stale.png");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        // With a file already at the target path, checking only that the path exists would wrongly
        // report success.
        File.WriteAllText(stale, "old");
        var backend = new FakeBackend { FailWrites = true };
        te.Engine.Renderer = backend;
        r = loop.Run(te.Engine, new DesktopRunOptions { MaxFrames = 1, ScreenshotPath = stale });
        Assert.False(r.ScreenshotSaved);
        Assert.Equal("the renderer wrote no file to " + stale, r.ScreenshotError);
        // The shot was requested, so the failure comes from the missing output and not from a
        // skipped request.
        Assert.Single(backend.Shots);
        Assert.Equal("old", File.ReadAllText(stale)); // a failed write leaves what was there
    }
}
