/*
 * Measures the player loop first with StillWindow and CountingBackend, which leaves out window and
 * drawing costs, and then with a real DesktopPlayer when DisplayCheck reports no problem. Run does
 * the first part itself and enumerates Windowed for the second. Both parts create an engine on a
 * temporary folder and dispose of it before that folder is deleted.
 */
using System.Diagnostics;
using Livewall.Engine;
using Livewall.Engine.Desktop.Input;
using Livewall.Engine.Desktop.Window;
using Livewall.Engine.Rendering;

namespace Livewall.Bench;

/// <summary>
/// The desktop main loop's own cost: frames through <see cref="PlayerLoop"/> with a stand-in window (no drawing),
/// and, where a display exists, the real window with mouse/key polling and the current renderer on an empty scene.
/// </summary>
public sealed class DesktopPlayerBench : IBenchSuite
{
    public string Name => "desktop-player";

    private sealed class StillWindow : IPlayerWindow
    {
        public bool CloseRequested => false;
        public int Width => 540;
        public int Height => 960;
        public void Resize(int width, int height) { }
    }

    /// <summary>
    /// Draws nothing, but notes the thread's allocation count once, at frame 200, so that Run can
    /// leave the warm-up out of its allocation figure.
    /// </summary>
    private sealed class CountingBackend : NullRenderBackend
    {
        public long AllocatedAtFrame;
        public int Frame;

        public override void RenderFrame(Livewall.Engine.Rendering.RenderSnapshot frame)
        {
            base.RenderFrame(frame);
            // The increment comes first, so the reading is taken in the 200th call, after the base
            // class has handled that frame. Runs must be longer than 200 frames for the figure to
            // mean anything.
            if (++Frame == 200) AllocatedAtFrame = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        // Must stay above 200, because the allocation figure divides by frames - 200: 1,800 in a
        // quick run, 19,800 otherwise.
        int frames = options.Quick ? 2_000 : 20_000;
        var rows = new List<BenchRow>();

        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        var backend = new CountingBackend { Recording = false };
        using (var engine = new Engine.Engine(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore(), Renderer = backend, ScreenWidth = 540, ScreenHeight = 960 }))
        {
            var clock = Stopwatch.StartNew();
            // The pacer is given a clock that stays at 0 and an empty wait callback, so no real
            // sleep is counted. The loop's own time still comes from a running stopwatch.
            var loop = new PlayerLoop(new StillWindow(), new FramePacer(() => 0, _ => { }), () => clock.Elapsed.TotalSeconds);
            long t0 = Stopwatch.GetTimestamp();
            loop.Run(engine, new DesktopRunOptions { MaxFrames = frames });
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
            // Read before the rows are built, since creating them allocates too.
            long after = GC.GetAllocatedBytesForCurrentThread();
            rows.Add(new BenchRow(Name, "loop, stand-in window", "frame time", us, "µs"));
            rows.Add(new BenchRow(Name, "loop, stand-in window", "allocated per frame", (after - backend.AllocatedAtFrame) / (double)(frames - 200), "B", "after 200 warm-up frames"));
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }

        rows.AddRange(Windowed(options));
        return rows;
    }

    private IEnumerable<BenchRow> Windowed(BenchOptions options)
    {
        // The pattern matches any non-null problem text, which becomes the note of a skipped row.
        // Null means that a window can be opened.
        if (DisplayCheck.Problem() is { } problem)
        {
            yield return new BenchRow(Name, "window", "skipped", double.NaN, "", problem);
            yield break;
        }
        int frames = options.Quick ? 300 : 1_200;
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        // Assigned inside the using block and reported after it, so the window is closed before
        // the rows are yielded.
        double us, bytes;
        using (var player = DesktopPlayer.Open(new DesktopWindowOptions { FitToMonitor = false }))
        {
            var engine = player.CreateEngine(dir, new InMemorySettingsStore());
            using var input = new DesktopInputSource(new DesktopInputOptions { UseAccelerometer = false });
            engine.AddInputSource(input);
            engine.Clock.TargetFrameRate = 100_000; // unpaced: the loop's and the window's own cost
            // A first run on the same window and engine takes the start-up costs before the
            // counters are read.
            player.Run(new DesktopRunOptions { MaxFrames = 100 });
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            var r = player.Run(new DesktopRunOptions { MaxFrames = frames });
            // Divides by the frames that the run reports and not by the number asked for, so a run
            // that stops early still gives a correct average.
            us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / r.Frames;
            bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)r.Frames;
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        yield return new BenchRow(Name, "window 540x960, empty scene", "frame time", us, "µs", "input polling and the current renderer, unpaced");
        yield return new BenchRow(Name, "window 540x960, empty scene", "allocated per frame", bytes, "B");
    }
}
