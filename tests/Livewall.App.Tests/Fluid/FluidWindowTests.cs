using System.Numerics;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Desktop.Compute;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Platform;
using SkiaSharp;

namespace Livewall.App.Tests.Fluid;

/// <summary>The two fluid wallpapers from their scene folders, drawn by the desktop renderer in a real window.</summary>
public sealed class FluidWindowTests : IClassFixture<GlWindow>
{
    private readonly GlWindow _window;

    public FluidWindowTests(GlWindow window) => _window = window;

    /// <summary>An engine drawing through a desktop renderer on the window, with one scene of a bundle folder loaded.</summary>
    private sealed class Player : IDisposable
    {
        private readonly TestEngine _t = new(GlWindow.Width, GlWindow.Height);

        public Player(string bundle, string scene, ComputePath path = ComputePath.Auto)
        {
            Renderer = new DesktopRenderer(new DesktopRendererOptions { Compute = path });
            _t.Engine.Renderer = Renderer;
            ShippedScenes.Load(_t, bundle, scene);
        }

        public DesktopRenderer Renderer { get; }

        public Engine.Engine Engine => _t.Engine;

        public void Frames(int n) => _t.Frames(n, 1f / 30f);

        /// <summary>The next frame as the renderer saves it, as RGB bytes, row 0 at the top.</summary>
        public byte[] Shot() => ShippedScenes.ShotRgb(_t, 1f / 30f);

        public void Dispose()
        {
            _t.Dispose();
            Renderer.Dispose();
        }
    }

    private static double Spread(byte[] rgb)
    {
        double mean = 0;
        for (int i = 0; i < rgb.Length; i++) mean += rgb[i];
        mean /= rgb.Length;
        double v = 0;
        for (int i = 0; i < rgb.Length; i++) v += (rgb[i] - mean) * (rgb[i] - mean);
        return Math.Sqrt(v / rgb.Length);
    }

    private static double MeanDifference(byte[] a, byte[] b)
    {
        double d = 0;
        for (int i = 0; i < a.Length; i++) d += Math.Abs(a[i] - b[i]);
        return d / a.Length;
    }

    [DisplayTheory]
    [InlineData(ComputePath.ComputeShaders)]
    [InlineData(ComputePath.FragmentPasses)]
    public void The_gpu_fluid_flows_frame_30_and_150_differ_and_are_far_from_uniform(ComputePath path)
    {
        var (f30, f150, used) = _window.Run(() =>
        {
            using var p = new Player("fluid", "Fluid", path);
            EngineObject.FindObjectOfType<StableFluids.Fluid>()!.SeedRandom(20261223);   // the stir's pushes are random
            p.Frames(29);
            var a = p.Shot();
            p.Frames(119);
            var b = p.Shot();
            return (a, b, p.Renderer.ComputePath);
        });
        Assert.Equal(path, used);
        Assert.True(Spread(f30) > 40 && Spread(f150) > 40, $"spread {Spread(f30):F1} and {Spread(f150):F1}");
        Assert.True(MeanDifference(f30, f150) > 10, $"frames 30 and 150 differ by {MeanDifference(f30, f150):F1} on average");
    }

    [DisplayTheory]
    [InlineData(ComputePath.ComputeShaders)]
    [InlineData(ComputePath.FragmentPasses)]
    public void The_first_frame_is_the_opening_picture_and_the_edges_stay_clean_while_it_flows(ComputePath path)
    {
        var (first, later) = _window.Run(() =>
        {
            using var p = new Player("fluid", "Fluid", path);
            EngineObject.FindObjectOfType<StableFluids.Fluid>()!.SeedRandom(20261224);
            // No host here to dress the overlay: the picture alone is looked at.
            GameObject.Find("Canvas")!.SetActive(false);
            var a = p.Shot();          // the very first frame drawn
            p.Frames(149);
            var b = p.Shot();
            return (a, b);
        });
        // Frame 0 is the scene's picture as the user will see it, not black and not a half-built frame.
        using var picture = SKBitmap.Decode(Path.Combine(ShippedScenes.Folder("fluid"), "initial.png"));
        using var scaled = picture.Resize(new SKImageInfo(GlWindow.Width, GlWindow.Height), new SKSamplingOptions(SKFilterMode.Linear));
        var expected = new byte[GlWindow.Width * GlWindow.Height * 3];
        for (int y = 0; y < GlWindow.Height; y++)
            for (int x = 0; x < GlWindow.Width; x++)
            {
                var c = scaled.GetPixel(x, y);
                int o = (y * GlWindow.Width + x) * 3;
                expected[o] = c.Red; expected[o + 1] = c.Green; expected[o + 2] = c.Blue;
            }
        // Compared in 10-pixel blocks: the player scales the picture down by sampling, the test by filtering.
        double d = MeanDifference(Blocks(first), Blocks(expected));
        Assert.True(d < 10, $"frame 0 differs from the picture by {d:F1} per channel");

        // No strip along an edge: the outermost line of pixels is as close to the line 4 pixels in as that one
        // is to the line 4 further in, on all four sides, after five seconds of flow.
        foreach (var (name, outer, inner) in EdgeLines(later))
            Assert.True(outer < inner + 12, $"{name} edge: outer step {outer:F1}, inner step {inner:F1}");
    }

    [DisplayFact]
    public void At_half_render_scale_the_window_shows_the_whole_dye_stretched_with_a_filtered_read()
    {
        var (shot, dye, scale) = _window.Run(() =>
        {
            using var p = new Player("fluid", "Fluid");
            p.Renderer.SoftwareRenderScale = 0.5f;
            var fluid = EngineObject.FindObjectOfType<StableFluids.Fluid>()!;
            fluid.SeedRandom(20261225);
            GameObject.Find("Canvas")!.SetActive(false);
            p.Frames(40);
            var a = p.Shot();
            // The dye shown in the frame just drawn.
            return (a, Graphics.ReadPixels(fluid.ColorRT1!)!, p.Renderer.RenderScale);
        });
        // The fluid sizes its dye at the render scale itself (a real GPU draws at 1), and the window stays full size.
        Assert.Equal((RenderScaling.Scaled(GlWindow.Width, scale), RenderScaling.Scaled(GlWindow.Height, scale)), (dye.Width, dye.Height));
        Assert.True(Spread(shot) > 20, $"spread {Spread(shot):F1}");
        // Every window pixel is the dye read bilinearly at its centre (texture rows run bottom up): not a corner of
        // it drawn one texel a pixel, not flipped, not blocky. The outermost pixels are left out, where the GL
        // sampler clamps and the reference wraps.
        int w = GlWindow.Width, h = GlWindow.Height;
        double sum = 0;
        int n = 0, worst = 0;
        void Compare(byte got, byte want)
        {
            int d = Math.Abs(got - want);
            sum += d;
            worst = Math.Max(worst, d);
            n++;
        }
        for (int y = 2; y < h - 2; y++)
            for (int x = 2; x < w - 2; x++)
            {
                var c = (Color32)dye.GetPixelBilinear((x + 0.5f) / w, 1f - (y + 0.5f) / h);
                int o = (y * w + x) * 3;
                Compare(shot[o], c.R);
                Compare(shot[o + 1], c.G);
                Compare(shot[o + 2], c.B);
            }
        Assert.True(sum / n < 0.5 && worst <= 4, $"window differs from the stretched dye by {sum / n:F2} per channel on average, {worst} at most");
    }

    private static byte[] Blocks(byte[] rgb, int size = 10)
    {
        int w = GlWindow.Width, h = GlWindow.Height, bw = w / size, bh = h / size;
        var result = new byte[bw * bh * 3];
        for (int by = 0; by < bh; by++)
            for (int bx = 0; bx < bw; bx++)
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int y = 0; y < size; y++)
                        for (int x = 0; x < size; x++) sum += rgb[((by * size + y) * w + bx * size + x) * 3 + c];
                    result[(by * bw + bx) * 3 + c] = (byte)(sum / (size * size));
                }
        return result;
    }

    private static IEnumerable<(string Name, double Outer, double Inner)> EdgeLines(byte[] rgb)
    {
        int w = GlWindow.Width, h = GlWindow.Height;
        double Step(Func<int, int> x1, Func<int, int> y1, Func<int, int> x2, Func<int, int> y2, int n)
        {
            double d = 0;
            for (int i = 0; i < n; i++)
                for (int c = 0; c < 3; c++)
                    d += Math.Abs(rgb[(y1(i) * w + x1(i)) * 3 + c] - rgb[(y2(i) * w + x2(i)) * 3 + c]);
            return d / (3 * n);
        }
        yield return ("left", Step(_ => 0, i => i, _ => 4, i => i, h), Step(_ => 4, i => i, _ => 8, i => i, h));
        yield return ("right", Step(_ => w - 1, i => i, _ => w - 5, i => i, h), Step(_ => w - 5, i => i, _ => w - 9, i => i, h));
        yield return ("top", Step(i => i, _ => 0, i => i, _ => 4, w), Step(i => i, _ => 4, i => i, _ => 8, w));
        yield return ("bottom", Step(i => i, _ => h - 1, i => i, _ => h - 5, w), Step(i => i, _ => h - 5, i => i, _ => h - 9, w));
    }

    /// <summary>The primary pointer as the loop polls it.</summary>
    private sealed class Pointer : IInputSource
    {
        public Vector2 Position;
        public bool Held;

        public void Poll(InputState state, int frame, double time)
        {
            state.PointerPosition = Position;
            state.SetButton(0, Held);
        }
    }

    [DisplayFact]
    public void A_drag_in_the_particle_fluid_moves_the_dots_along_it()
    {
        var (meanDx, meanDy, before, after, shot) = _window.Run(() =>
        {
            using var p = new Player("particlefluid", "ParticleFluid");
            var fp = EngineObject.FindObjectOfType<FluidParticles>()!;
            fp.delayDown = 0;
            fp.SeedRandom(20261223);   // dot placement and re-seeding are random; the check wants one known field
            var pointer = new Pointer();
            p.Engine.AddInputSource(pointer);
            p.Frames(2);
            // The drag runs left to right across the middle of the screen: world y 400, x from 125 to 325.
            float scale = GlWindow.Height / 800f;
            pointer.Position = new Vector2(125 * scale, 400 * scale);
            pointer.Held = true;
            p.Frames(1);
            var ps = fp.GetComponent<Livewall.Engine.Particles.ParticleSystem>()!;
            var live = ps.LiveParticles.ToArray();
            var near = Enumerable.Range(0, live.Length).Where(i => Math.Abs(live[i].Position.Y - 400) < 30 && live[i].Position.X is > 140 and < 320).ToArray();
            var start = near.Select(i => live[i].Position).ToArray();
            var shotBefore = p.Shot();
            for (int k = 1; k <= 20; k++)
            {
                pointer.Position = new Vector2((125 + k * 10) * scale, 400 * scale);
                p.Frames(1);
            }
            pointer.Held = false;
            p.Frames(10);
            var end = ps.LiveParticles.ToArray();
            double dx = near.Select((i, k) => end[i].Position.X - start[k].X).Average();
            double dy = near.Select((i, k) => end[i].Position.Y - start[k].Y).Average();
            var shotAfter = p.Shot();
            return (dx, dy, shotBefore, shotAfter, shotAfter);
        });
        Assert.True(meanDx > 5 && meanDx > 3 * Math.Abs(meanDy), $"dots by the drag moved ({meanDx:F1}, {meanDy:F1})");
        // Dots show as bright points on the dark water, and the picture changed.
        int bright = 0;
        for (int i = 0; i + 2 < shot.Length; i += 3) if (shot[i + 1] > 120 && shot[i + 2] > 120) bright++;
        Assert.True(bright > 200, $"{bright} bright pixels");
        Assert.True(MeanDifference(before, after) > 1, "the picture did not change");
    }

    /// <summary>
    /// One particle-fluid dot, 120 pixels across on black, against the glow the dots were designed with: a halo
    /// exp(-4 r²)(1 - r²) at 0.8 and a white-tinted core exp(-30 r²), over the dot's circle.
    /// </summary>
    [DisplayFact]
    public void A_particle_fluid_dot_glows_as_its_halo_and_core_exponentials()
    {
        const float size = 300f;   // world units: 0.4 pixels each in the test window
        var shot = _window.Run(() =>
        {
            using var p = new Player("particlefluid", "ParticleFluid");
            EngineObject.FindObjectOfType<FluidParticles>()!.Enabled = false;
            GameObject.Find("BackgroundShow")!.SetActive(false);
            GameObject.Find("Canvas")!.SetActive(false);
            var cam = Camera.Main!;
            cam.BackgroundColor = new Color(0, 0, 0, 1);
            var ps = EngineObject.FindObjectOfType<Livewall.Engine.Particles.ParticleSystem>()!;
            ps.MaxParticles = 1;
            var dot = new Livewall.Engine.Particles.Particle
            {
                Position = new Vector3(225, 400, 0),
                Size = size,
                Color = new Color32(0, 255, 255, 255),
                RemainingLifetime = 1e9f,
                StartLifetime = 1e9f,
            };
            ps.SetParticles(new[] { dot });
            p.Frames(1);
            return p.Shot();
        });
        float radius = size * 0.5f * GlWindow.Height / 800f;
        float cx = GlWindow.Width * 0.5f, cy = GlWindow.Height * 0.5f;
        int worst = 0, lit = 0;
        string where = "";
        for (int y = 0; y < GlWindow.Height; y++)
            for (int x = 0; x < GlWindow.Width; x++)
            {
                float dx = (x + 0.5f - cx) / radius, dy = (y + 0.5f - cy) / radius;
                float r2 = dx * dx + dy * dy;
                float a = 0, white = 0;
                if (r2 < 1)
                {
                    float halo = MathF.Exp(-r2 * 4f) * (1f - r2), core = MathF.Exp(-r2 * 30f);
                    a = Math.Clamp(halo * 0.8f + core, 0f, 1f);
                    white = core * 0.6f;
                }
                int o = (y * GlWindow.Width + x) * 3;
                int er = (int)MathF.Round(white * a * 255f), eg = (int)MathF.Round(a * 255f);
                int d = Math.Max(Math.Abs(shot[o] - er), Math.Max(Math.Abs(shot[o + 1] - eg), Math.Abs(shot[o + 2] - eg)));
                if (d > worst) { worst = d; where = $"({x}, {y}): {shot[o]} {shot[o + 1]} {shot[o + 2]}, expected {er} {eg} {eg}"; }
                if (shot[o + 1] > 20) lit++;
            }
        // A tenth of the pixels inside the circle carry most of the glow; a missing dot would leave none lit.
        Assert.True(lit > 0.1 * Math.PI * radius * radius, $"{lit} lit pixels");
        Assert.True(worst <= 4, $"worst difference {worst} at {where}");
    }

    /// <summary>
    /// The dots of the particle fluid and of the living particles drawn as point sprites against the same dots
    /// drawn as quads: sizes from under a pixel to many, at odd sub-pixel places, one whose centre lies past the
    /// left edge and one past the bottom, at full size and at half render scale (the camera allowing it). The two
    /// pictures agree to a few levels everywhere.
    /// </summary>
    [DisplayTheory]
    [InlineData("particlefluid", "ParticleFluid", "Fluid", 1f)]
    [InlineData("particlefluid", "ParticleFluid", "Fluid", 0.5f)]
    [InlineData("living", "Living", "Living", 1f)]
    [InlineData("living", "Living", "Living", 0.5f)]
    public void Dots_drawn_as_point_sprites_match_the_quads(string bundle, string scene, string dotsObject, float renderScale)
    {
        // Window pixels: x right, y down from the top; width in pixels.
        (float X, float Y, float Pixels)[] dots =
        [
            (20.3f, 30.7f, 0.45f), (40.5f, 30.5f, 0.9f), (60.1f, 31.2f, 1.6f), (90.75f, 30.25f, 3.3f),
            (130.4f, 40.6f, 7.2f), (60.6f, 100.3f, 14.6f), (120.2f, 140.9f, 41f), (-4.3f, 220.5f, 24f),
            (100.5f, 323.4f, 18f), (40.2f, 260.7f, 9.5f), (45.1f, 262.2f, 9.5f),
        ];
        var (points, quads) = _window.Run(() =>
        {
            using var p = new Player(bundle, scene);
            p.Renderer.SoftwareRenderScale = renderScale;
            var owner = GameObject.Find(dotsObject)!;
            // The wallpaper's own controller would move and resize the dots between the two pictures.
            var parts = new List<Component>();
            owner.GetComponents(parts);
            foreach (var c in parts)
                if (c is not Livewall.Engine.Particles.ParticleSystem and not Livewall.Engine.Particles.ParticleSystemRenderer and not Transform)
                    c.Enabled = false;
            GameObject.Find("Canvas")!.SetActive(false);
            var cam = Camera.Main!;
            cam.AllowDynamicResolution = true;
            var ps = owner.GetComponent<Livewall.Engine.Particles.ParticleSystem>()!;
            ps.MaxParticles = dots.Length;
            p.Frames(1);
            ps.Pause();
            float world = cam.OrthographicSize * 2f / GlWindow.Height;
            var live = dots.Select(d => new Livewall.Engine.Particles.Particle
            {
                Position = cam.ScreenToWorldPoint(new Vector3(d.X, GlWindow.Height - d.Y, 0)) with { Z = 0 },
                Size = d.Pixels * world,
                Color = new Color32(255, 255, 255, 200),
                RemainingLifetime = 1e9f,
                StartLifetime = 1e9f,
            }).ToArray();
            ps.SetParticles(live);
            p.Frames(1);
            var asPoints = p.Shot();
            Assert.True(p.Renderer.PointSpriteDraws > 0, "the dots were not drawn as point sprites");
            owner.GetComponent<Livewall.Engine.Particles.ParticleSystemRenderer>()!.AllowPointSprites = false;
            var asQuads = p.Shot();
            Assert.Equal(0, p.Renderer.PointSpriteDraws);
            return (asPoints, asQuads);
        });
        int worst = 0, lit = 0;
        string where = "";
        for (int i = 0; i < points.Length; i++)
        {
            int d = Math.Abs(points[i] - quads[i]);
            if (d > worst) { worst = d; where = $"pixel {i / 3 % GlWindow.Width}, {i / 3 / GlWindow.Width}: {points[i]} against {quads[i]}"; }
            if (i % 3 == 1 && quads[i] > 150) lit++;
        }
        Assert.True(lit > 40, $"{lit} bright pixels: the dots were not drawn");
        Assert.True(worst <= 3, $"worst difference {worst} at {where}");
    }
}

/// <summary>A theory that needs an X display; reported as skipped, with the reason, where none can be had.</summary>
public sealed class DisplayTheoryAttribute() : RequirementTheoryAttribute(TestDisplay.SkipReason);
