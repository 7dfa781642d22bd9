using Livewall.App.Tests.Fluid;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Platform;

namespace Livewall.App.Tests;

/// <summary>
/// The rain's water drawn in pieces (plain picture, ring boxes, rivulet boxes) looks as the whole quad drawn with
/// its one shader: the same frames of the shipped scene through the GL renderer both ways, compared pixel by pixel.
/// A box cut too small, a ring's strike worked out unlike the shader, or a piece's uv off shows as a difference.
/// </summary>
public sealed class RainSurfaceWindowTests : IClassFixture<GlWindow>
{
    private readonly GlWindow _window;

    public RainSurfaceWindowTests(GlWindow window) => _window = window;

    private static (Color32[] Pixels, int Width, int Height, int RingTriangles, int PairTriangles) Frame(
        bool pieces, float speed, int frames)
    {
        SystemAssembly.RegisterComponents();
        using var t = new TestEngine(GlWindow.Width, GlWindow.Height);
        using var renderer = new DesktopRenderer(new DesktopRendererOptions());
        t.Engine.Renderer = renderer;
        ShippedScenes.Load(t, "rain", "Rain");
        // Only the water: the streaks and the controls are drawn alike either way.
        GameObject.Find("Rain")!.GetComponent<ParticleSystemRenderer>()!.Enabled = false;
        GameObject.Find("Canvas")!.SetActive(false);
        var water = GameObject.Find("Water")!;
        var surface = water.GetComponent<RainSurface>()!;
        surface.pieces = pieces;
        var material = water.GetComponent<MeshRenderer>()!.Material!;
        material.SetFloat(RainController.RippleProperty, MathF.Min(speed * 0.9f + 0.1f, 1f));
        material.SetFloat(RainController.FlowRangeProperty, MathF.Min(speed * 0.4f + 0.1f, 1f));
        // Into a picture of the screen's size, read back after the last frame.
        var target = new RenderTexture(GlWindow.Width, GlWindow.Height, 24, RenderTextureFormat.Rgba8);
        Camera.Main!.TargetTexture = target;
        t.Frames(frames, 1f / 60f);
        var screen = Graphics.ReadPixels(target)!.RawPixels32!;
        return (screen, GlWindow.Width, GlWindow.Height, surface.TrianglesOf(RainSurface.OneRing), surface.TrianglesOf(RainSurface.TwoRings));
    }

    [DisplayTheory]
    [InlineData(0.5f, 30)]
    [InlineData(0.5f, 31)]
    [InlineData(1f, 95)]
    [InlineData(0.05f, 200)]
    public void The_water_in_pieces_looks_as_the_whole_quad(float speed, int frames)
    {
        var (whole, pieces) = _window.Run(() => (Frame(false, speed, frames), Frame(true, speed, frames)));
        Assert.Equal(whole.Width, pieces.Width);
        Assert.True(whole.Pixels.Length > 0 && whole.Pixels.Length == pieces.Pixels.Length);
        // Drawn in pieces, with boxes around the rings and where boxes of the two layers overlap.
        Assert.True(pieces.RingTriangles > 0 && pieces.PairTriangles > 0, "no ring boxes");
        Assert.Equal(0, whole.RingTriangles);
        int off = 0, worst = 0;
        for (int i = 0; i < whole.Pixels.Length; i++)
        {
            var a = whole.Pixels[i];
            var b = pieces.Pixels[i];
            int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            worst = Math.Max(worst, d);
            if (d > 1) off++;
        }
        // Rings past nine tenths of their life are left out (under a third of a step) and sums may round apart by
        // a step; a missing ring or rivulet piece is tens of steps off over many pixels.
        Assert.True(off <= whole.Pixels.Length / 2000, $"{off} pixels more than a step apart, worst {worst}");
        Assert.True(worst <= 12, $"worst difference {worst} steps");
    }

}
