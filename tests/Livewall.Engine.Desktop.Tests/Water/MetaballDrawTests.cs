using System.Numerics;
using Livewall.Engine.Rendering;
using Livewall.Engine.Water;

namespace Livewall.Engine.Desktop.Tests.Water;

/// <summary>The liquid drawn by the GL renderer: near droplets merge into one body, far ones stay apart, in the fill colour.</summary>
[Collection(DisplayCollection.Name)]
public sealed class MetaballDrawTests
{
    private readonly DisplayFixture _display;

    public MetaballDrawTests(DisplayFixture display) => _display = display;

    /// <summary>Droplets at the given points, weightless, so they stay where they are put.</summary>
    private static (DropletSpawner, MetaballRenderer) Pour(params Vector2[] at)
    {
        Physics2D.Gravity = Vector2.Zero;
        var go = new GameObject("Water");
        var s = go.AddComponent<DropletSpawner>();
        s.spawnArea = Vector2.Zero;
        s.radius = 0.1f;
        s.fillColor = new Color(1f, 0.5f, 0f, 1f);
        var r = go.AddComponent<MetaballRenderer>();
        // One at a time at the spawner's own point: a spawn box of no size puts it exactly there.
        for (int i = 0; i < at.Length; i++)
        {
            go.Transform.Position = new Vector3(at[i], 0);
            s.maxDroplets = i + 1;
            s.Fill();
        }
        go.Transform.Position = Vector3.Zero;
        return (s, r);
    }

    private static bool IsLiquid(Color32 c) => c.R > 150 && c.G > 50 && c.B < 90;

    private static bool IsBackground(Color32 c) => c.R < 40 && c.G < 40 && c.B > 150;

    [SkippableFact]
    public void Near_droplets_are_drawn_as_one_body_and_far_ones_apart_in_the_fill_colour()
    {
        _display.RunScene(s =>
        {
            // Two units across 256 pixels: 128 pixels per unit.
            s.OrthoCamera(1f, new Color(0f, 0f, 1f, 1f));
            Pour(new Vector2(-0.64f, 0.4f), new Vector2(-0.36f, 0.4f), new Vector2(0.2f, -0.4f), new Vector2(0.8f, -0.4f));
            s.Frame(3);
            int Px(float x) => (int)MathF.Round((x + 1f) * 128f);

            // The near pair: liquid at both droplets and all the way between them.
            for (float x = -0.64f; x <= -0.36f; x += 0.02f)
                Assert.True(IsLiquid(s.Pixel(Px(x), Px(0.4f))), $"gap in the near pair at x {x}: {s.Pixel(Px(x), Px(0.4f))}");
            // The far pair: two bodies with the background between them.
            Assert.True(IsLiquid(s.Pixel(Px(0.2f), Px(-0.4f))), s.Pixel(Px(0.2f), Px(-0.4f)).ToString());
            Assert.True(IsLiquid(s.Pixel(Px(0.8f), Px(-0.4f))), s.Pixel(Px(0.8f), Px(-0.4f)).ToString());
            Assert.True(IsBackground(s.Pixel(Px(0.5f), Px(-0.4f))), s.Pixel(Px(0.5f), Px(-0.4f)).ToString());
            // Nothing far from every droplet.
            Assert.True(IsBackground(s.Pixel(Px(0.6f), Px(0.6f))), s.Pixel(Px(0.6f), Px(0.6f)).ToString());
        });
    }

    [SkippableFact]
    public void Shading_at_the_field_size_shows_the_picture_of_shading_every_pixel()
    {
        _display.RunScene(s =>
        {
            var bg = new Color(0.1f, 0.15f, 0.6f, 1f);
            s.OrthoCamera(1f, bg);
            // A body of touching droplets with a ragged top, a lone droplet and one half out of the view.
            var at = new List<Vector2>();
            for (int i = 0; i < 9; i++) at.Add(new Vector2(-0.7f + i * 0.13f, -0.55f + 0.05f * (i % 3)));
            for (int i = 0; i < 5; i++) at.Add(new Vector2(-0.5f + i * 0.17f, -0.38f));
            at.Add(new Vector2(0.55f, 0.5f));
            at.Add(new Vector2(-1.02f, 0.3f));
            var (spawner, r) = Pour(at.ToArray());
            spawner.FillColor = new Color(0.12f, 0.5f, 0.84f, 0.9f);
            s.Frame(3);

            // The same field through the one-pass shader at screen size, over the same background.
            var one = new RenderTexture(DisplayFixture.Width, DisplayFixture.Height, 0, RenderTextureFormat.Rgba8);
            Graphics.Blit(GlScene.Solid(1, 1, new Color32(0, 0, 0, 0)), one);
            var mat = new Material(new Shader("Test/OnePassSurface", BuiltinShaders.DefaultVertex, OnePassSurface));
            mat.SetVector("_FillColor", spawner.fillColor.ToVector4());
            mat.SetFloat("_Threshold", r.threshold);
            mat.SetFloat("_EdgeWidth", r.edgeWidth);
            Graphics.Blit(r.Field!, one, mat);
            var reference = Graphics.ReadPixels(one)!.GetPixels32();

            var bg32 = (Color32)bg;
            int liquid = 0, off = 0;
            double sum = 0;
            for (int y = 0; y < DisplayFixture.Height; y++)
                for (int x = 0; x < DisplayFixture.Width; x++)
                {
                    var c = reference[y * DisplayFixture.Width + x];
                    float a = c.A / 255f;
                    int er = (int)MathF.Round(c.R * a + bg32.R * (1 - a)), eg = (int)MathF.Round(c.G * a + bg32.G * (1 - a)), eb = (int)MathF.Round(c.B * a + bg32.B * (1 - a));
                    var got = s.Pixel(x, y);
                    int d = Math.Max(Math.Abs(got.R - er), Math.Max(Math.Abs(got.G - eg), Math.Abs(got.B - eb)));
                    if (c.A > 0) liquid++;
                    sum += d;
                    if (d > 24) off++;
                }
            Assert.True(liquid > 4000, $"only {liquid} liquid pixels in the fixture");
            // Softer only where the lit rim is narrower than a field texel: a few pixels along it, nothing else.
            Assert.True(sum / (DisplayFixture.Width * DisplayFixture.Height) < 2.0, $"mean difference {sum / (DisplayFixture.Width * DisplayFixture.Height):0.00}");
            Assert.True(off < liquid / 50, $"{off} of {liquid} liquid pixels differ by more than 24");
        });
    }

    [SkippableFact]
    public void The_field_holds_one_minus_the_product_of_what_every_splat_leaves_uncovered()
    {
        _display.RunScene(s =>
        {
            s.OrthoCamera(1f, new Color(0f, 0f, 1f, 1f));
            // A lone droplet, a touching pair and a tight cluster of three, where the splats overlap most.
            var at = new[]
            {
                new Vector2(-0.6f, 0.5f), new Vector2(0.1f, 0.45f), new Vector2(0.3f, 0.5f),
                new Vector2(-0.2f, -0.4f), new Vector2(-0.05f, -0.45f), new Vector2(-0.12f, -0.3f),
            };
            var (spawner, r) = Pour(at);
            s.Frame(2);
            Assert.Equal(at.Length, spawner.Count);

            var field = r.Field!;
            var got = Graphics.ReadPixels(field)!.GetPixels32();
            float half = spawner.Radius * r.splatScale;
            float aspect = (float)DisplayFixture.Width / DisplayFixture.Height;
            float worst = 0f;
            int covered = 0, crossings = 0;
            for (int y = 0; y < field.Height; y++)
                for (int x = 0; x < field.Width; x++)
                {
                    var p = new Vector2(((x + 0.5f) / field.Width * 2f - 1f) * aspect, (y + 0.5f) / field.Height * 2f - 1f);
                    float uncovered = 1f;
                    for (int i = 0; i < spawner.Count; i++)
                    {
                        // Where the droplet is now: the solver pushes apart droplets poured too close.
                        var q = (p - spawner.GetPosition(i)) / half;
                        // The splat's quad is square: its corners lie past the disc and add nothing.
                        if (MathF.Abs(q.X) > 1f || MathF.Abs(q.Y) > 1f) continue;
                        float k = MathF.Max(1f - q.LengthSquared(), 0f);
                        uncovered *= 1f - k * k * k;
                    }
                    float expected = 1f - uncovered, f = got[y * field.Width + x].A / 255f;
                    worst = MathF.Max(worst, MathF.Abs(f - expected));
                    if (expected > 0.05f) covered++;
                    // The outline: where the field and the sum disagree on the side of the threshold.
                    if (MathF.Abs(expected - r.threshold) > 0.02f && (f >= r.threshold) != (expected >= r.threshold)) crossings++;
                }
            Assert.True(covered > 300, $"only {covered} texels under the splats");
            Assert.True(worst <= 4f / 255f, $"field off by {worst * 255f:0.0}/255 somewhere");
            Assert.Equal(0, crossings);
        });
    }

    [SkippableFact]
    public void A_new_fill_colour_shows_in_the_next_frame()
    {
        _display.RunScene(s =>
        {
            s.OrthoCamera(1f, new Color(0f, 0f, 1f, 1f));
            var (spawner, _) = Pour(new Vector2(0f, 0f), new Vector2(0.22f, 0f), new Vector2(0.11f, 0.19f));
            s.Frame(2);
            var before = s.Pixel(142, 136);
            Assert.True(IsLiquid(before), before.ToString());
            spawner.FillColor = new Color(0f, 1f, 0f, 1f);
            s.Frame(1);
            var after = s.Pixel(142, 136);
            Assert.True(after.G > 150 && after.R < 120 && after.B < 120, after.ToString());
        });
    }

    // The liquid as it was drawn in one pass at full size, every pixel shaded: the picture the split passes keep.
    private const string OnePassSurface = """
        #version 330 core
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _FillColor;
        uniform float _Threshold;
        uniform float _EdgeWidth;
        out vec4 finalColor;

        float field(vec2 uv) { return texture(_MainTex, uv).a; }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 s = texture(_MainTex, uv);
            float f = s.a;
            float aa = max(fwidth(f), 1e-4);
            float inside = smoothstep(_Threshold - aa, _Threshold + aa, f);
            if (inside <= 0.0) discard;

            // Slope of the field: points into the liquid, steepest at its outline.
            vec2 d = _MainTex_TexelSize.xy * 3.0;
            vec2 grad = vec2(field(uv + vec2(d.x, 0.0)) - field(uv - vec2(d.x, 0.0)),
                             field(uv + vec2(0.0, d.y)) - field(uv - vec2(0.0, d.y)));
            // Deep inside the field still ripples from droplet to droplet; only the outline is shaded by its slope.
            float slope = 1.0 - smoothstep(_Threshold, _Threshold + 2.0 * _EdgeWidth, f);
            vec3 n = normalize(vec3(-grad * 4.0 * slope, 1.0));
            vec3 light = normalize(vec3(-0.45, 0.75, 0.6));
            float diffuse = clamp(dot(n, light), 0.0, 1.0);
            float shine = pow(clamp(dot(reflect(-light, n), vec3(0.0, 0.0, 1.0)), 0.0, 1.0), 24.0);

            // Near the outline the liquid is thin and catches the light; deeper in it takes the full colour.
            float edge = 1.0 - smoothstep(_Threshold, _Threshold + _EdgeWidth, f);
            float depth = smoothstep(_Threshold, 1.0, f);
            float froth = clamp(s.r / max(f, 1e-3), 0.0, 1.0);

            vec3 body = _FillColor.rgb * mix(1.1, 0.72, depth);
            body *= 0.8 + 0.35 * diffuse;
            body = mix(body, vec3(1.0), froth * 0.35);
            body += vec3(0.85) * edge * 0.45 + vec3(1.0) * shine * 0.6;
            float alpha = mix(_FillColor.a, min(1.0, _FillColor.a + 0.25), edge);
            finalColor = vec4(clamp(body, 0.0, 1.0), alpha * inside);
        }
        """;
}
