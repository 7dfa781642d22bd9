/*
 * Measures a headless frame plus one draw-list build for a panel of ten rows, each with an image,
 * a label and a slider. SweepPointer feeds the engine a moving, clicking pointer, so input
 * handling is part of the frame. Run builds the panel, warms up with the same work it later times,
 * and reports time and allocation per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.UI;

namespace Livewall.Bench;

/// <summary>Overlay cost per frame: pointer handling of a settings panel and the renderer's draw list.</summary>
public sealed class OverlayBench : IBenchSuite
{
    public string Name => "overlay";

    private sealed class SweepPointer : IInputSource
    {
        public void Poll(InputState state, int frame, double time)
        {
            // Presses, drags and releases across the sliders, one press every 30 frames.
            state.PointerPosition = new Vector2(100 + frame * 7 % 800, 100 + frame * 13 % 1700);
            // Down for 20 frames, then up for 10. The position wraps on its own: x stays within
            // 100 to 899 and y within 100 to 1799, so at frame 115 x is 100 + 805 % 800 = 105. The
            // two wrap at different times, so the path keeps shifting.
            state.SetButton(0, frame % 30 < 20);
        }
    }

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        int frames = options.Quick ? 300 : 3000;
        string dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        var rows = new List<BenchRow>();
        using (var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore() }))
        {
            driver.Engine.SceneManager.CreateScene("Bench");
            driver.Engine.AddInputSource(new SweepPointer());
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            for (int i = 0; i < 10; i++)
            {
                var row = new GameObject("row" + i);
                row.Transform.SetParent(canvas.Transform, false);
                var r = row.AddComponent<UIRect>();
                // Rows take a tenth of the height and fill 0.08 of it: row 3 spans 0.3 to 0.38,
                // which leaves a gap of 0.02 before the next.
                r.AnchorMin = new Vector2(0, 0.1f * i);
                r.AnchorMax = new Vector2(1, 0.1f * i + 0.08f);
                // With the anchors at 0 and 1 the row is as wide as its parent, less 40.
                r.SizeDelta = new Vector2(-40, 0);
                row.AddComponent<Image>();
                var labelGo = new GameObject("label");
                labelGo.Transform.SetParent(row.Transform, false);
                labelGo.AddComponent<Label>().Text = "Setting " + i;
                var sliderGo = new GameObject("slider");
                sliderGo.Transform.SetParent(row.Transform, false);
                var sr = sliderGo.AddComponent<UIRect>();
                sr.AnchorMin = new Vector2(0.3f, 0.2f);
                sr.AnchorMax = new Vector2(0.95f, 0.8f);
                sr.SizeDelta = Vector2.Zero;
                sliderGo.AddComponent<Slider>();
            }
            // One list serves all frames. Clear keeps its capacity, so once it has grown it adds
            // nothing to the allocation figure.
            var items = new List<UIDrawItem>(64);
            var ui = driver.Engine.GetSystem<UISystem>();
            // Runs the same steps as the timed loop, so jit work, layout and list growth are over
            // before the counters are read.
            for (int i = 0; i < 200; i++) { driver.RunFrames(1); items.Clear(); ui.BuildDrawList(items); }

            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                driver.RunFrames(1);
                items.Clear();
                ui.BuildDrawList(items);
            }
            var elapsed = Stopwatch.GetElapsedTime(t0);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            // The list is cleared in each pass, so this count is that of the last frame and not a
            // total.
            rows.Add(new BenchRow("overlay", "10 rows of panel+label+slider", "frame time", elapsed.TotalMilliseconds / frames, "ms/frame", $"{items.Count} draw items"));
            rows.Add(new BenchRow("overlay", "10 rows of panel+label+slider", "allocated", (double)bytes / frames, "bytes/frame", "frame + draw list"));
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return rows;
    }
}
