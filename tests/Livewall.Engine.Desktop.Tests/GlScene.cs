/*
 * Joins a test engine to a desktop renderer so that a test can build a scene, run frames and look
 * at the pixels. Frame drives the engine, the renderer's BeforePresent hook copies the screen into
 * Screen, and Pixel reads from that copy. PixelAssert compares such colours with some slack.
 */
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Desktop.Compute;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;

namespace Livewall.Engine.Desktop.Tests;

/// <summary>A headless-style engine drawing through a real renderer on the fixture's window; GL thread only.</summary>
public sealed class GlScene : IDisposable
{
    private readonly TestEngine _engine;

    public GlScene(ComputePath compute = ComputePath.Auto)
    {
        _engine = new TestEngine(DisplayFixture.Width, DisplayFixture.Height);
        Renderer = new DesktopRenderer(new DesktopRendererOptions { Compute = compute });
        _engine.Engine.Renderer = Renderer;
        // Runs in each presented frame and replaces the copy together with its size, so Pixel
        // indexes with the width that belongs to it.
        Renderer.BeforePresent = () => Screen = Renderer.ReadScreen(out ScreenWidth, out ScreenHeight);
    }

    public DesktopRenderer Renderer { get; }

    public Engine Engine => _engine.Engine;

    /// <summary>
    /// Empty until a frame has been drawn, so Pixel throws if called before Frame.
    /// </summary>
    public Color32[] Screen { get; private set; } = Array.Empty<Color32>();

    public int ScreenWidth;
    public int ScreenHeight;

    /// <summary>Pixel of the last frame, origin bottom-left.</summary>
    public Color32 Pixel(int x, int y) => Screen[y * ScreenWidth + x];

    public void Frame(int n = 1) => _engine.Frames(n);

    public Camera OrthoCamera(float size = 1f, Color? background = null)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.BackgroundColor = background ?? Color.Black;
        return cam;
    }

    public static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        Array.Fill(t.RawPixels32!, c);
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        // The renderer goes first, while the engine it was attached to still exists.
        Renderer.Dispose();
        _engine.Dispose();
    }
}

public static class PixelAssert
{
    /// <summary>
    /// Alpha is not compared. The tolerance is inclusive: 128 accepts 125 to 131.
    /// </summary>
    public static void Near(Color32 expected, Color32 actual, int tolerance = 3)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
