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

    // The default vertex stage written out as a shader of its own: the renderer cannot know it keeps corners put.
    private static string OwnVertexSource(string fragment) =>
        "#pragma vertex\n" + BuiltinShaders.DefaultVertex + "\n#pragma fragment\n" + fragment;

    private const int Rings = 3;

    private (Color32[] Screen, int Quads) Ring(bool cull, bool ownVertex)
    {
        Color32[] screen = [];
        int quads = 0;
        OnGl(s =>
        {
            s.Renderer.CullParticles = cull;
            var cam = s.OrthoCamera(1f, Color.Black);
            // Rolled, so the view's square is not the world's.
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            var go = new GameObject("ps");
            var ps = go.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.EmissionEnabled = false;
            var shader = Shader.Find(BuiltinShaders.ParticlesDefault)!;
            go.AddComponent<ParticleSystemRenderer>().SharedMaterial = ownVertex
                ? new Material(Shader.Parse("Test/OwnVertex", OwnVertexSource(shader.FragmentSource.Replace("#version 330 core", ""))))
                : new Material(shader);
            // Squares 0.4 across on three circles around the view's centre, of radius 1.1 to 1.3, 72 to a circle:
            // the view's half is 1, so those towards its corners show whole or in part, some just past an edge
            // show a corner only, the others fall wholly outside.
            var list = new Particle[Rings * 72];
            for (int i = 0; i < list.Length; i++)
            {
                float a = (i % 72) * MathF.Tau / 72f, r = 1.1f + 0.1f * (i / 72);
                list[i] = new Particle
                {
                    Position = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0), Size = 0.4f,
                    Color = new Color32((byte)(60 + i % 72 * 2), 200, 255, 255), RemainingLifetime = 10, StartLifetime = 10,
                };
            }
            ps.SetParticles(list);
            s.Frame();
            screen = s.Screen;
            quads = s.Renderer.ParticleQuads;
        });
        return (screen, quads);
    }

    [SkippableFact]
    public void Particle_quads_wholly_outside_an_orthographic_view_are_left_out_and_the_picture_stays_the_same()
    {
        var all = Ring(cull: false, ownVertex: false);
        var culled = Ring(cull: true, ownVertex: false);
        Assert.Equal(Rings * 72, all.Quads);
        Assert.InRange(culled.Quads, 8, Rings * 72 - 8);
        int lit = 0;
        for (int i = 0; i < all.Screen.Length; i++)
        {
            if (all.Screen[i].B > 100) lit++;
            Assert.Equal(all.Screen[i], culled.Screen[i]);
        }
        // The squares at the view's corners are on screen, so the comparison saw them.
        Assert.True(lit > 1000, $"{lit} lit pixels");

        // A vertex stage of the shader's own may put corners anywhere: every quad is drawn.
        Assert.Equal(Rings * 72, Ring(cull: true, ownVertex: true).Quads);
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
