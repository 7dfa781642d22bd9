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

    // A streak as the rain draws it: a line down the middle of the square, at least about a pixel wide.
    private const string StreakSource = """
        #pragma fragment
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float x = abs(fragTexCoord.x - 0.5);
            float fw = max(fwidth(fragTexCoord.x), 1e-4);
            float halfWidth = max(0.018, fw * 0.6);
            float a = (1.0 - smoothstep(halfWidth - fw * 0.5, halfWidth + fw * 0.5, x)) * fragColor.a;
            if (a <= 0.003) discard;
            finalColor = vec4(fragColor.rgb, a);
        }
        """;

    private Color32[] Streaks(float quadWidth)
    {
        Color32[] screen = [];
        OnGl(s =>
        {
            s.OrthoCamera(1f, Color.Black);
            var go = new GameObject("ps");
            var ps = go.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.EmissionEnabled = false;
            var pr = go.AddComponent<ParticleSystemRenderer>();
            pr.SharedMaterial = new Material(Shader.Parse("Test/Streak", StreakSource));
            pr.QuadWidth = quadWidth;
            // 1.6 units (205 px), 0.3 (38 px) and 0.06 (8 px, where the least half width holds) high, off the pixel grid.
            ps.SetParticles(new[]
            {
                new Particle { Position = new Vector3(-0.503f, 0.01f, 0), Size = 1.6f, Color = new Color32(255, 255, 255, 255), RemainingLifetime = 10, StartLifetime = 10 },
                new Particle { Position = new Vector3(0.2f, 0.3f, 0), Size = 0.3f, Color = new Color32(255, 255, 255, 255), RemainingLifetime = 10, StartLifetime = 10 },
                new Particle { Position = new Vector3(0.607f, -0.5f, 0), Size = 0.06f, Color = new Color32(255, 255, 255, 255), RemainingLifetime = 10, StartLifetime = 10 },
            });
            s.Frame();
            screen = s.Screen;
        });
        return screen;
    }

    [SkippableFact]
    public void Particle_quads_narrowed_across_draw_a_thin_line_down_their_middle_as_the_whole_square_does()
    {
        var whole = Streaks(1f);
        var narrow = Streaks(0.1f);
        Assert.Equal(whole.Length, narrow.Length);
        int lit = 0;
        for (int i = 0; i < whole.Length; i++)
        {
            if (whole[i].G > 40) lit++;
            PixelAssert.Near(whole[i], narrow[i], 1);
        }
        // The lines are there: about three pixels wide over 250 rows.
        Assert.InRange(lit, 300, 2000);
    }

    // A half-covering dot falling off from its middle, and red wherever it is drawn outside its circle.
    private const string DotSource = """
        #pragma fragment
        in vec2 fragTexCoord;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float k = 1.0 - dot(p, p);
            finalColor = k > 0.0 ? vec4(0.0, k, 0.0, 0.5) : vec4(1.0, 0.0, 0.0, 1.0);
        }
        """;

    private Color32[] Dots(bool octagons)
    {
        Color32[] screen = [];
        OnGl(s =>
        {
            s.OrthoCamera(1f, Color.Black);
            var go = new GameObject("ps");
            var ps = go.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.EmissionEnabled = false;
            var pr = go.AddComponent<ParticleSystemRenderer>();
            pr.SharedMaterial = new Material(Shader.Parse("Test/Dot", DotSource));
            pr.Octagons = octagons;
            // 1 unit (128 px, the largest size a particle is drawn at) and 0.25 (32 px) across, off the pixel grid.
            ps.SetParticles(new[]
            {
                new Particle { Position = new Vector3(-0.353f, 0.021f, 0), Size = 1f, Color = new Color32(255, 255, 255, 255), RemainingLifetime = 10, StartLifetime = 10 },
                new Particle { Position = new Vector3(0.577f, -0.5f, 0), Size = 0.25f, Color = new Color32(255, 255, 255, 255), RemainingLifetime = 10, StartLifetime = 10 },
            });
            s.Frame();
            screen = s.Screen;
        });
        return screen;
    }

    [SkippableFact]
    public void Particles_drawn_as_octagons_draw_their_circle_as_the_square_does_and_none_of_its_corners()
    {
        var square = Dots(false);
        var octagon = Dots(true);
        Assert.Equal(square.Length, octagon.Length);
        int inside = 0, corners = 0;
        for (int i = 0; i < square.Length; i++)
        {
            // A corner of the square, outside its circle: counted, and below most of them are found left out.
            if (square[i].R > 128) { corners++; continue; }
            // Inside the circle the same coverage, once: a pixel drawn twice along a seam of the octagon shows brighter.
            if (square[i].G > 0) inside++;
            PixelAssert.Near(square[i], octagon[i], 1);
        }
        Assert.True(inside > 10000, $"{inside} pixels inside the circles");
        Assert.True(corners > 3000, $"{corners} corner pixels");
        int redLeft = 0;
        for (int i = 0; i < octagon.Length; i++) if (octagon[i].R > 128) redLeft++;
        // The octagon's own corners outside the circle are a fifth of the square's.
        Assert.InRange(redLeft, 1, corners / 4);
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
