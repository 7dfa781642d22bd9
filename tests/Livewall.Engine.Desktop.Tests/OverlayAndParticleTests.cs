using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;

namespace Livewall.Engine.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class OverlayAndParticleTests
{
    private readonly DisplayFixture _display;

    public OverlayAndParticleTests(DisplayFixture display) => _display = display;

    private void OnGl(Action<GlScene> body) => _display.RunScene(body);

    [SkippableFact]
    public void Particles_draw_as_billboards_with_their_own_size_and_colour()
    {
        OnGl(s =>
        {
            s.OrthoCamera(1f, Color.Black);
            var go = new GameObject("ps");
            var ps = go.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.EmissionEnabled = false;
            go.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(BuiltinShaders.ParticlesDefault);
            ps.SetParticles(new[]
            {
                new Particle { Position = new Vector3(-0.5f, 0, 0), Size = 0.4f, Color = new Color32(255, 0, 0, 255), RemainingLifetime = 10, StartLifetime = 10 },
                new Particle { Position = new Vector3(0.5f, 0, 0), Size = 0.2f, Color = new Color32(0, 255, 0, 255), RemainingLifetime = 10, StartLifetime = 10 },
            });
            s.Frame();
            // Red is 0.4 units (51 px) across at x = 64, green 0.2 units (26 px) at x = 192.
            PixelAssert.Near(new Color32(255, 0, 0, 255), s.Pixel(64, 128));
            PixelAssert.Near(new Color32(255, 0, 0, 255), s.Pixel(64 + 22, 128));
            PixelAssert.Near(new Color32(0, 255, 0, 255), s.Pixel(192, 128));
            PixelAssert.Near(new Color32(0, 0, 0, 255), s.Pixel(192 + 20, 128));
        });
    }

    [SkippableFact]
    public void Canvas_images_sliders_and_labels_draw_in_screen_rectangles()
    {
        OnGl(s =>
        {
            s.OrthoCamera(1f, Color.Black);
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var panel = new GameObject("Panel");
            panel.Transform.SetParent(canvas.Transform, false);
            var rect = panel.AddComponent<UIRect>();
            // Bottom-left 64 x 32 pixels.
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(64, 32);
            panel.AddComponent<Image>().Color = new Color(1, 0, 1, 1);

            var sliderGo = new GameObject("Slider");
            sliderGo.Transform.SetParent(canvas.Transform, false);
            var sr = sliderGo.AddComponent<UIRect>();
            sr.AnchorMin = sr.AnchorMax = new Vector2(0.5f, 0.5f);
            sr.SizeDelta = new Vector2(200, 20);
            var slider = sliderGo.AddComponent<Slider>();
            slider.Value = slider.MaxValue;
            s.Frame();
            PixelAssert.Near(new Color32(255, 0, 255, 255), s.Pixel(10, 10));
            PixelAssert.Near(new Color32(0, 0, 0, 255), s.Pixel(80, 10));
            Assert.NotEqual(new Color32(0, 0, 0, 255), s.Pixel(100, 128)); // the filled track
        });
    }
}
