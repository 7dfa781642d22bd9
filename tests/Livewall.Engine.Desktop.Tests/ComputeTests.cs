/*
 * Runs small test kernels on the GPU and checks the pixels they write in three ways: against the
 * same arithmetic on the CPU, against the other compute path, and on screen through a camera's
 * image filter. All GL work happens inside one _display.Run call per scene, which hands plain
 * arrays or colours back to the test thread, where most of the assertions are made. Random inputs
 * come from fixed seeds, so the CPU side rebuilds them instead of carrying them across. A scene
 * may end up on another path than the one asked for, so the tests look at the path the renderer
 * reports before they trust a comparison.
 */
using Livewall.Engine.Tests;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Desktop.Compute;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class ComputeTests
{
    // A Jacobi step on a two-channel field and a divergence kernel with two outputs, clamped at the edges.
    private const string Source = """
        #pragma kernel Jacobi2
        #pragma kernel Split

        vec2 At(sampler2D s, ivec2 p) { return texelFetch(s, clamp(p, ivec2(0), textureSize(s, 0) - 1), 0).xy; }

        #ifdef KERNEL_Jacobi2
        uniform sampler2D B2_in;
        uniform sampler2D X2_in;
        uniform float Alpha;
        uniform float Beta;
        OUTPUT(0, rg16f, X2_out);
        KERNEL(8, 8)
        {
            GUARD;
            ivec2 c = CELL;
            vec2 sum = At(X2_in, c - ivec2(1, 0)) + At(X2_in, c + ivec2(1, 0)) + At(X2_in, c - ivec2(0, 1)) + At(X2_in, c + ivec2(0, 1));
            STORE(X2_out, c, vec4((sum + Alpha * At(B2_in, c)) / Beta, 0.0, 0.0));
        }
        #endif

        #ifdef KERNEL_Split
        uniform sampler2D W_in;
        uniform vec4 Scale;
        OUTPUT(0, r16f, Div_out);
        OUTPUT(1, rgba8, Tint_out);
        KERNEL(8, 8)
        {
            GUARD;
            ivec2 c = CELL;
            float div = (At(W_in, c + ivec2(1, 0)).x - At(W_in, c - ivec2(1, 0)).x + At(W_in, c + ivec2(0, 1)).y - At(W_in, c - ivec2(0, 1)).y) * 0.5;
            STORE(Div_out, c, vec4(div * Scale.x, 0.0, 0.0, 0.0));
            STORE(Tint_out, c, vec4(Scale.yzw, 1.0));
        }
        #endif
        """;

    /// <summary>
    /// The kernels work in groups of 8 × 8, so the side has to be a multiple of 8: N / 8 = 4 groups
    /// per axis cover the 32 cells exactly.
    /// </summary>
    private const int N = 32;

    private readonly DisplayFixture _display;

    public ComputeTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// The same seed gives the same field again. RunOn uploads seeds 1 and 2 as B and X, and the
    /// CPU reference calls this with those seeds, so a seed changed in one place must change in the
    /// other.
    /// </summary>
    private static Texture2D Field(int seed)
    {
        var rng = new Random(seed);
        var t = new Texture2D(N, N, TextureFormat.RgHalf) { FilterMode = TextureFilterMode.Point };
        var px = t.RawPixelsFloat!;
        // Values that halves hold exactly, so the CPU reference starts from the same numbers as the GPU.
        for (int i = 0; i < px.Length; i++) px[i] = new Vector4(rng.Next(-512, 512) / 256f, rng.Next(-512, 512) / 256f, 0, 1);
        t.Apply(false);
        return t;
    }

    /// <summary>
    /// CPU twin of the shader's At: a neighbour beyond the edge reads the edge cell itself. For
    /// example x = -1, y = 3 reads index 3 * 32 + 0 = 96.
    /// </summary>
    private static Vector2 At(Vector4[] f, int x, int y)
    {
        x = Math.Clamp(x, 0, N - 1);
        y = Math.Clamp(y, 0, N - 1);
        var v = f[y * N + x];
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Arrays run row by row, index y * N + x. Path is what the renderer reports, not what the
    /// caller asked for.
    /// </summary>
    private sealed record Outputs(Vector4[] Jacobi, Vector4[] Div, Color32[] Tint, ComputePath Path);

    /// <summary>
    /// Runs Jacobi2 and then Split on its result in a fresh scene. The scene is disposed when the
    /// lambda ends, so the pixels are read back before that.
    /// </summary>
    private Outputs RunOn(ComputePath path)
    {
        return _display.Run(() =>
        {
            using var scene = new GlScene(path);
            var cs = new ComputeShader("Test", Source);
            var b = Field(1);
            var x = Field(2);
            var outX = new RenderTexture(N, N, RenderTextureFormat.RgHalf) { EnableRandomWrite = true };
            var div = new RenderTexture(N, N, RenderTextureFormat.RHalf) { EnableRandomWrite = true };
            var tint = new RenderTexture(N, N, RenderTextureFormat.Rgba8) { EnableRandomWrite = true };
            Assert.True(outX.Create() && div.Create() && tint.Create());
            int jacobi = cs.FindKernel("Jacobi2"), split = cs.FindKernel("Split");
            // Beta is 4 + Alpha, so a constant field c with B equal to it stays as it is: (4c +
            // 0.25c) / 4.25 = c. The CPU reference repeats both numbers as literals.
            cs.SetFloat("Alpha", 0.25f);
            cs.SetFloat("Beta", 4.25f);
            cs.SetTexture(jacobi, "B2_in", b);
            cs.SetTexture(jacobi, "X2_in", x);
            cs.SetTexture(jacobi, "X2_out", outX);
            cs.Dispatch(jacobi, N / 8, N / 8, 1);
            // The second kernel reads what the first wrote: the barrier between them must hold.
            cs.SetVector("Scale", new Vector4(2f, 1f, 0.5f, 0f));
            cs.SetTexture(split, "W_in", outX);
            cs.SetTexture(split, "Div_out", div);
            cs.SetTexture(split, "Tint_out", tint);
            cs.Dispatch(split, N / 8, N / 8, 1);
            var r = new Outputs(Graphics.ReadPixels(outX)!.RawPixelsFloat!, Graphics.ReadPixels(div)!.RawPixelsFloat!,
                Graphics.ReadPixels(tint)!.GetPixels32(), scene.Renderer.ComputePath);
            return r;
        });
    }

    [SkippableTheory]
    [InlineData(ComputePath.ComputeShaders)]
    [InlineData(ComputePath.FragmentPasses)]
    public void Kernels_match_a_cpu_computation(ComputePath path)
    {
        TestRequirement.Require(_display.SkipReason);
        var result = RunOn(path);
        // Only a request for compute shaders may be skipped. If fragment passes are asked for and
        // not used, the assertion below fails.
        if (path == ComputePath.ComputeShaders)
            Skip.If(result.Path != path, "the context has no compute shaders");
        Assert.Equal(path, result.Path);

        var b = Field(1).RawPixelsFloat!;
        var x = Field(2).RawPixelsFloat!;
        var jac = new Vector4[N * N];
        for (int yy = 0; yy < N; yy++)
            for (int xx = 0; xx < N; xx++)
            {
                var sum = At(x, xx - 1, yy) + At(x, xx + 1, yy) + At(x, xx, yy - 1) + At(x, xx, yy + 1);
                var v = (sum + 0.25f * At(b, xx, yy)) / 4.25f;
                // Split reads the Jacobi result from a 16-bit target, so the reference is rounded
                // to halves before the divergence is taken from it.
                jac[yy * N + xx] = new Vector4((float)(Half)v.X, (float)(Half)v.Y, 0, 0);
            }
        for (int i = 0; i < jac.Length; i++)
        {
            // Allowed error is a fixed 0.002 plus a thousandth of the value, so a result of 2 may
            // be off by 0.004.
            Assert.True(MathF.Abs(jac[i].X - result.Jacobi[i].X) <= 2e-3f + 1e-3f * MathF.Abs(jac[i].X), $"cell {i}: {jac[i]} vs {result.Jacobi[i]}");
            Assert.True(MathF.Abs(jac[i].Y - result.Jacobi[i].Y) <= 2e-3f + 1e-3f * MathF.Abs(jac[i].Y), $"cell {i}: {jac[i]} vs {result.Jacobi[i]}");
        }
        for (int yy = 0; yy < N; yy++)
            for (int xx = 0; xx < N; xx++)
            {
                // The 0.5 belongs to the central difference and the 2 is Scale.X. Four rounded
                // neighbours add their errors here, and the limits below are twice those of the
                // Jacobi check.
                float d = (At(jac, xx + 1, yy).X - At(jac, xx - 1, yy).X + At(jac, xx, yy + 1).Y - At(jac, xx, yy - 1).Y) * 0.5f * 2f;
                float got = result.Div[yy * N + xx].X;
                Assert.True(MathF.Abs(d - got) <= 4e-3f + 2e-3f * MathF.Abs(d), $"div at {xx},{yy}: {d} vs {got}");
            }
        Assert.All(result.Tint, c => Assert.Equal(new Color32(255, 128, 0, 255), c));
    }

    [SkippableFact]
    public void Compute_and_fragment_paths_agree()
    {
        TestRequirement.Require(_display.SkipReason);
        // Each run builds and disposes its own scene, one after the other. The skip comes before
        // the second run, since without compute shaders both results would come from the same
        // path.
        var a = RunOn(ComputePath.ComputeShaders);
        Skip.If(a.Path != ComputePath.ComputeShaders, "the context has no compute shaders");
        var b = RunOn(ComputePath.FragmentPasses);
        Assert.Equal(ComputePath.FragmentPasses, b.Path);
        for (int i = 0; i < a.Jacobi.Length; i++)
        {
            // From 1/512 upwards neighbouring halves lie at least 1.9e-6 apart, so for such values
            // this tolerance means the same stored number on both paths.
            Assert.Equal(a.Jacobi[i].X, b.Jacobi[i].X, 1e-6f);
            Assert.Equal(a.Jacobi[i].Y, b.Jacobi[i].Y, 1e-6f);
            Assert.Equal(a.Div[i].X, b.Div[i].X, 1e-6f);
        }
        Assert.Equal(a.Tint, b.Tint);
    }

    /// <summary>
    /// Paints the left half with Tint and the right half with its complement. On a width of 64,
    /// cell 31 gives uv.x = 31.5 / 64 = 0.492 and takes Tint, while cell 32 gives 0.508 and takes
    /// the other colour.
    /// </summary>
    private const string DyeSource = """
        #pragma kernel Paint
        #ifdef KERNEL_Paint
        uniform vec4 Tint;
        OUTPUT(0, rgba16f, Dye_out);
        KERNEL(8, 8)
        {
            GUARD;
            vec2 uv = (vec2(CELL) + 0.5) / vec2(GRID_SIZE);
            STORE(Dye_out, CELL, uv.x < 0.5 ? Tint : vec4(1.0 - Tint.rgb, 1.0));
        }
        #endif
        """;

    /// <summary>
    /// Both fields must be set before the first frame, because Update uses them without a null
    /// check. Kernel 0 is Paint, the only kernel in DyeSource.
    /// </summary>
    private sealed class ShowDye : Component
    {
        public ComputeShader? Shader;
        public RenderTexture? Dye;

        protected override void Update()
        {
            // As the fluid does: compute in the frame step, show the result in the image filter.
            Shader!.SetVector("Tint", new Vector4(1f, 0.5f, 0f, 1f));
            Shader.SetTexture(0, "Dye_out", Dye!);
            Shader.Dispatch(0, Dye!.Width / 8, Dye.Height / 8, 1);
        }

        /// <summary>
        /// The camera's own picture in source is ignored, so what reaches the screen comes from the
        /// dye alone.
        /// </summary>
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(Dye!, destination);
    }

    [SkippableTheory]
    [InlineData(ComputePath.ComputeShaders)]
    [InlineData(ComputePath.FragmentPasses)]
    public void A_kernel_result_shows_through_an_image_filter(ComputePath path)
    {
        TestRequirement.Require(_display.SkipReason);
        var (left, right, used) = _display.Run(() =>
        {
            using var scene = new GlScene(path);
            var cam = scene.OrthoCamera(1f, Color.Black);
            var show = cam.GameObject.AddComponent<ShowDye>();
            show.Shader = new ComputeShader("Dye", DyeSource);
            show.Dye = new RenderTexture(64, 64, RenderTextureFormat.RgbaHalf) { EnableRandomWrite = true };
            scene.Frame(2);
            // The window is 256 wide, so x = 40 and x = 216 lie well to either side of the seam at
            // 128. The pixels are taken while the scene is alive.
            return (scene.Pixel(40, 128), scene.Pixel(216, 128), scene.Renderer.ComputePath);
        });
        Skip.If(used != path, "the context has no compute shaders");
        PixelAssert.Near(new Color32(255, 128, 0, 255), left);
        // The complement of (1, 0.5, 0) is (0, 0.5, 1). Seeing both colours in place also shows
        // that the picture is not mirrored left to right.
        PixelAssert.Near(new Color32(0, 128, 255, 255), right);
    }
}
