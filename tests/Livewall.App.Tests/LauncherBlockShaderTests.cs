using System.Numerics;
using Common;
using Livewall.App.Tests.Fluid;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Platform;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// The 3D launcher's block shader, which works the directional light out per vertex and the point lights per pixel
/// from what the vertex stage hands on, looks as the blocks lit wholly per pixel: the shipped scene in a real
/// window, twelve blocks held still at many angles (one close in front of the near point light, where its light
/// changes most over a face), drawn with the shipped shader and with a per-pixel one.
/// </summary>
public sealed class LauncherBlockShaderTests : IClassFixture<GlWindow>, IDisposable
{
    private readonly GlWindow _window;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-blockshader-" + Guid.NewGuid().ToString("N"));

    public LauncherBlockShaderTests(GlWindow window)
    {
        _window = window;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    /// <summary>The block shader with every light worked out per pixel, as the blocks were first lit.</summary>
    private const string PerPixel = """
        #pragma lit
        #pragma queue 2000
        #pragma fragment
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorldPos;
        uniform sampler2D _Albedo;
        uniform vec4 _Color;
        uniform vec3 _WorldSpaceCameraPos;
        uniform vec4 _AmbientLight;
        uniform int _DirLightCount;
        uniform vec3 _DirLightDir[4];
        uniform vec3 _DirLightColor[4];
        uniform int _PointLightCount;
        uniform vec3 _PointLightPos[8];
        uniform vec3 _PointLightColor[8];
        uniform float _PointLightRange[8];
        out vec4 finalColor;
        float pow40(float x)
        {
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8;
            return x16 * x16 * x8;
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 inner = (uv - 0.5) / 0.82 + 0.5;
            vec4 pic = vec4(0.0);
            if (inner.x >= 0.0 && inner.x <= 1.0 && inner.y >= 0.0 && inner.y <= 1.0) pic = texture(_Albedo, inner);
            vec3 base = mix(_Color.rgb * fragColor.rgb, pic.rgb, pic.a);
            vec2 e = min(uv, 1.0 - uv);
            base *= mix(0.72, 1.0, smoothstep(0.0, 0.07, min(e.x, e.y)));
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(_WorldSpaceCameraPos - fragWorldPos);
            vec3 light = _AmbientLight.rgb + vec3(0.12);
            vec3 shine = vec3(0.0);
            for (int i = 0; i < _DirLightCount; i++)
            {
                vec3 l = -_DirLightDir[i];
                light += _DirLightColor[i] * max(dot(n, l), 0.0);
                shine += _DirLightColor[i] * pow40(max(dot(n, normalize(l + v)), 0.0)) * 0.25;
            }
            for (int i = 0; i < _PointLightCount; i++)
            {
                vec3 d = _PointLightPos[i] - fragWorldPos;
                float dist = length(d);
                float range = max(_PointLightRange[i], 1e-5);
                float k = clamp(1.0 - (dist * dist) / (range * range), 0.0, 1.0);
                vec3 l = d / max(dist, 1e-5);
                light += _PointLightColor[i] * (k * k) * max(dot(n, l), 0.0);
                shine += _PointLightColor[i] * (k * k) * pow40(max(dot(n, normalize(l + v)), 0.0)) * 0.2;
            }
            finalColor = vec4(base * light + shine, 1.0);
        }
        """;

    /// <summary>Apps whose icons are a square of their own colour with a white dot, on a transparent margin.</summary>
    private string Apps(int count) =>
        FixtureApps.Config(_tmp, count, new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Unpremul), (bmp, i) =>
        {
            using var c = new SKCanvas(bmp);
            c.Clear(SKColors.Transparent);
            using var fill = new SKPaint { Color = FixtureApps.Colour(i) };
            c.DrawRect(4, 4, 56, 56, fill);
            using var dot = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawCircle(32, 32, 10, dot);
        });

    /// <summary>The largest difference of a channel between two pictures, and how many pixels differ at all.</summary>
    private static (int Largest, int Pixels) Compare(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int largest = 0, pixels = 0;
        for (int i = 0; i < a.Length; i += 3)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            largest = Math.Max(largest, d);
            if (d > 0) pixels++;
        }
        return (largest, pixels);
    }

    [DisplayFact]
    public void The_block_shader_looks_as_blocks_lit_wholly_per_pixel()
    {
        _window.Run(() =>
        {
            Loom.ResetForTests();
            JavaBridge.Clear();
            using var t = new TestEngine(GlWindow.Width, GlWindow.Height);
            using var renderer = new DesktopRenderer(new DesktopRendererOptions());
            t.Engine.Renderer = renderer;
            ShippedScenes.Load(t, "launcher3d", "Launcher3D");
            t.Frames(2);
            var manager = EngineObject.FindObjectOfType<Icon3dManager>()!;
            manager.ReloadConfig(Apps(12));
            t.Frames(150);
            Assert.Equal(12, manager.Blocks.Count);

            // Held still on a grid, each turned its own way so that faces catch every light's highlight; the first
            // close in front of the near point light.
            var near = GameObject.Find("Glow")!.Transform.Position;
            for (int i = 0; i < manager.Blocks.Count; i++)
            {
                var block = manager.Blocks[i];
                var body = block.GetComponent<Rigidbody>()!;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
                block.Transform.Position = i == 0 ? new Vector3(near.X, near.Y, near.Z + 1.7f) : new Vector3(-2.2f + 2.2f * (i % 3), -5f + 1.9f * (i / 3), 0.2f);
                block.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.45f * i - 2.4f, 0.3f * i - 1.6f, 0.15f * i);
            }
            t.Frames(3);
            var shipped = ShippedScenes.ShotRgb(t);

            var perPixel = Shader.Parse("Launcher block, per pixel", PerPixel);
            var materials = manager.Blocks.Select(b => b.GetComponent<MeshRenderer>()!.EffectiveMaterial!).ToArray();
            foreach (var m in materials) m.Shader = perPixel;
            t.Frames(2);
            var reference = ShippedScenes.ShotRgb(t);

            // The blocks cover enough of the view for the comparison to mean something.
            foreach (var b in manager.Blocks) b.GetComponent<MeshRenderer>()!.Enabled = false;
            t.Frames(2);
            var empty = ShippedScenes.ShotRgb(t);
            Assert.True(Compare(empty, reference).Pixels > GlWindow.Width * GlWindow.Height / 20, "the blocks show");

            var (largest, pixels) = Compare(shipped, reference);
            Assert.True(largest <= 2, $"largest difference {largest} levels, {pixels} pixels differ");
        });
    }
}
