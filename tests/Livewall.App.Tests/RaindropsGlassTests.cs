using Common;
using Livewall.App.Tests.Fluid;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Engine.UI;
using Livewall.Media;
using Livewall.Platform;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// The raindrops' clear glass in a real window by the desktop renderer: the camera clears nothing under it, so the
/// glass must paint every pixel itself, and where the drop field holds no drop it must show the picture exactly
/// where it lies (the field's eight-bit "no drop" reads back as no shift at all).
/// </summary>
public sealed class RaindropsGlassTests : IClassFixture<GlWindow>
{
    private readonly GlWindow _window;

    public RaindropsGlassTests(GlWindow window) => _window = window;

    private static SKColor[] Shot(TestEngine t)
    {
        var file = Path.Combine(t.DataDir, "shot-" + Guid.NewGuid().ToString("N") + ".png");
        ScreenCapture.CaptureScreenshot(file);
        t.Frames(1, 0f);
        using var bmp = SKBitmap.Decode(file);
        return bmp.Pixels;
    }

    [DisplayFact]
    public void Clear_glass_paints_every_pixel_without_a_clear_and_shows_the_picture_unmoved_where_no_drop_lies()
    {
        _window.Run(() =>
        {
            Loom.ResetForTests();
            JavaBridge.Clear();
            using var t = new TestEngine(GlWindow.Width, GlWindow.Height);
            using var renderer = new DesktopRenderer(new DesktopRendererOptions());
            t.Engine.Renderer = renderer;
            ShippedScenes.Load(t, "raindrops", "Raindrops");
            // The largest drops: the widest lens, so a stray shift of the no-drop value would pass half a pixel.
            var size = GameObject.Find("Canvas/Adjust/SizeSlider")!.GetComponent<Slider>()!;
            size.Value = size.MaxValue;
            t.Frames(3);
            var glass = GameObject.Find("Glass")!;
            var drops = glass.GetComponent<WindowRaindrop>()!;
            var mesh = glass.GetComponent<MeshRenderer>()!;
            var material = mesh.Material!;
            var camera = Camera.Main!;
            Assert.Same(drops.clearGlass, material.Shader);
            Assert.True(material.Shader.IgnoresDepth);
            Assert.Equal(CameraClearFlags.Nothing, camera.ClearFlags);

            // Both screen images filled with magenta, then the glass drawn without a clear: none of it is left.
            var magenta = new SKColor(255, 0, 255);
            drops.Enabled = false;
            mesh.Enabled = false;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(1f, 0f, 1f, 1f);
            t.Frames(2, 0f);
            Assert.Contains(magenta, Shot(t));
            drops.Enabled = true;
            mesh.Enabled = true;
            t.Frames(2, 0f);
            Assert.Equal(CameraClearFlags.Nothing, camera.ClearFlags);
            Assert.DoesNotContain(magenta, Shot(t));

            // A field without drops everywhere against the same picture image drawn plainly on the same quad.
            drops.Enabled = false;
            var none = new Texture2D(8, 8);
            Array.Fill(none.RawPixels32!, new Color32(128, 128, 170, 0));
            none.Apply();
            material.SetTexture("_DropField", none);
            t.Frames(1, 0f);
            var clear = Shot(t);
            var lens = material.GetTexture("_Lens")!;
            material.Shader = Shader.Find(BuiltinShaders.UnlitTexture)!;
            material.SetTexture(Material.MainTexProperty, lens);
            material.SetColor("_Color", Color.White);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            t.Frames(1, 0f);
            var plain = Shot(t);
            int differing = 0;
            for (int i = 0; i < plain.Length; i++)
                if (Math.Abs(plain[i].Red - clear[i].Red) > 2 || Math.Abs(plain[i].Green - clear[i].Green) > 2 || Math.Abs(plain[i].Blue - clear[i].Blue) > 2)
                    differing++;
            Assert.True(differing == 0, $"{differing} of {plain.Length} pixels differ from the plain picture");
            Destroy(none);
        });
    }

    private static void Destroy(EngineObject o) => EngineObject.Destroy(o);
}
