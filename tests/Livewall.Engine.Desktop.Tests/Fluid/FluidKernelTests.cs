/*
 * Checks the fluid's compute shader kernel by kernel and then as a working pressure projection.
 * Run uploads fixed random fields, dispatches all six kernels on the GL thread and reads every
 * target back; the first test then recomputes each cell on the CPU with the Clamped, Mirrored and
 * Bilinear helpers. The second test chains PSetup, Jacobi1 and PFinish on a smoothed field and
 * measures how much divergence is left. The input fields are static and shared by the GPU and CPU
 * sides, so nothing may write to them.
 */
using Livewall.Engine.Tests;
using System.Numerics;
using Livewall.Engine.Desktop.Compute;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Desktop.Tests.Fluid;

/// <summary>The stable fluid's six kernels (the shipped compute shader) against a CPU computation, on both paths.</summary>
[Collection(DisplayCollection.Name)]
public sealed class FluidKernelTests
{
    /// <summary>
    /// Both sides are multiples of the group size 8, giving 3 × 2 groups. They differ from each
    /// other, so code that swaps the axes or divides by the wrong side gives wrong numbers.
    /// </summary>
    private const int NX = 24, NY = 16;
    /// <summary>
    /// Kernel indices in the order the shader declares them. Run asserts the names in this order,
    /// so a reordered shader fails there and not with puzzling numbers later.
    /// </summary>
    private const int Advect = 0, Force = 1, PSetup = 2, PFinish = 3, Jacobi1 = 4, Jacobi2 = 5;

    private readonly DisplayFixture _display;

    public FluidKernelTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// Climbs from the test's output folder towards the root and reads the first
    /// scenes/fluid/Fluid.compute it meets, so the tests use the scene's own shader and not a copy
    /// of it.
    /// </summary>
    private static string Source()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "scenes", "fluid", "Fluid.compute");
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        throw new FileNotFoundException("scenes/fluid/Fluid.compute not found above the test folder");
    }

    /// <summary>A field of values that halves hold exactly, so both sides start from the same numbers.</summary>
    private static Vector4[] Random(int seed, int nx, int ny, float range)
    {
        var rng = new Random(seed);
        var f = new Vector4[nx * ny];
        // Converts the range to steps of 1/256: a range of 2 gives 512. Next leaves out its upper
        // bound, so the + 1 below lets +range itself occur as well as -range.
        int steps = (int)(range * 256);
        for (int i = 0; i < f.Length; i++) f[i] = new Vector4(rng.Next(-steps, steps + 1) / 256f, rng.Next(-steps, steps + 1) / 256f, 0, 1);
        return f;
    }

    /// <summary>
    /// The array must hold nx * ny cells, row by row. An RHalf texture has one channel, so only X
    /// of each cell counts there, and the CPU side reads only X of P to match.
    /// </summary>
    private static Texture2D Upload(Vector4[] f, int nx, int ny, TextureFormat format)
    {
        var t = new Texture2D(nx, ny, format);
        f.CopyTo(t.RawPixelsFloat!, 0);
        t.Apply(false);
        return t;
    }

    /// <summary>
    /// Random write is switched on before Create, and a target that cannot be created fails the
    /// test here, before any dispatch.
    /// </summary>
    private static RenderTexture Target(int nx, int ny, RenderTextureFormat format)
    {
        var rt = new RenderTexture(nx, ny, 0, format) { EnableRandomWrite = true };
        Assert.True(rt.Create());
        return rt;
    }

    /// <summary>
    /// Outside the grid the nearest edge cell answers. With nx = 24, the cell (-1, 2) reads index 2
    /// * 24 + 0 = 48. For pressure this means no gradient across a wall.
    /// </summary>
    private static Vector4 Clamped(Vector4[] f, int nx, int ny, int x, int y) => f[Math.Clamp(y, 0, ny - 1) * nx + Math.Clamp(x, 0, nx - 1)];

    /// <summary>
    /// The wall rule for velocity: beyond a wall the edge cell is repeated with the component that
    /// points through the wall reversed, so the two average to zero flow through it. If cell (0, y)
    /// holds (1.5, 0.5), then (-1, y) gives (-1.5, 0.5).
    /// </summary>
    private static Vector2 Mirrored(Vector4[] f, int nx, int ny, int x, int y)
    {
        var v = Clamped(f, nx, ny, x, y);
        var r = new Vector2(v.X, v.Y);
        if (x < 0 || x >= nx) r.X = -r.X;
        if (y < 0 || y >= ny) r.Y = -r.Y;
        return r;
    }

    /// <summary>
    /// Takes a position in texels with cell centres at .5, so (3.5, 2.5) returns cell (3, 2)
    /// unchanged. Floor is needed for positions left of or below the first centre: x = -0.25 must
    /// give cell -1 and weight 0.75, where a plain cast would give cell 0 and a negative weight.
    /// </summary>
    private static Vector2 Bilinear(Vector4[] f, int nx, int ny, Vector2 texel)
    {
        float x = texel.X - 0.5f, y = texel.Y - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Vector2 V(int i, int j) { var v = Clamped(f, nx, ny, i, j); return new Vector2(v.X, v.Y); }
        return Vector2.Lerp(Vector2.Lerp(V(x0, y0), V(x0 + 1, y0), fx), Vector2.Lerp(V(x0, y0 + 1), V(x0 + 1, y0 + 1), fx), fy);
    }

    private sealed record Results(ComputePath Path, Vector4[] Advected, Vector4[] Forced, Vector4[] Div, Vector4[] P0, Vector4[] Finished, Vector4[] Jacobi1, Vector4[] Jacobi2);

    /// <summary>
    /// U serves as velocity in four kernels and as the start value of Jacobi2, B is the right-hand
    /// side of both Jacobi kernels, and P is the pressure.
    /// </summary>
    private static readonly Vector4[] U = Random(1, NX, NY, 2f);
    private static readonly Vector4[] B = Random(2, NX, NY, 2f);
    private static readonly Vector4[] P = Random(3, NX, NY, 1f);
    /// <summary>
    /// Dt * NY is 1, so Advect steps back by the velocity itself counted in cells, at most 2 per
    /// axis. Beta is 4 + Alpha, as in an implicit diffusion step.
    /// </summary>
    private const float Dt = 1f / 16f, Alpha = 0.75f, Beta = 4.75f, Exponent = 20f;
    private static readonly Vector4 Origin = new(0.1f, -0.05f, 0, 0), Push = new(3f, -2f, 0, 0);

    /// <summary>
    /// Each kernel reads only the uploaded fields, never another kernel's output, so an error in
    /// one kernel shows up under its own name and does not spread to the others.
    /// </summary>
    private Results Run(ComputePath path) => _display.Run(() =>
    {
        using var scene = new GlScene(path);
        var cs = new ComputeShader("Fluid", Source());
        Assert.Equal(new[] { "Advect", "Force", "PSetup", "PFinish", "Jacobi1", "Jacobi2" }, cs.KernelNames);
        var u = Upload(U, NX, NY, TextureFormat.RgHalf);
        var b = Upload(B, NX, NY, TextureFormat.RgHalf);
        var p = Upload(P, NX, NY, TextureFormat.RHalf);
        // Slots in dispatch order: 0 Advect, 1 Force, 2 the divergence, 3 PFinish, 4 Jacobi2. Of
        // the pressure targets below, 0 belongs to PSetup and 1 to Jacobi1. The Results call at
        // the end relies on this order.
        var outV = new RenderTexture[5];
        for (int i = 0; i < outV.Length; i++) outV[i] = Target(NX, NY, RenderTextureFormat.RgHalf);
        var outP = new[] { Target(NX, NY, RenderTextureFormat.RHalf), Target(NX, NY, RenderTextureFormat.RHalf) };
        int gx = NX / 8, gy = NY / 8;

        cs.SetFloat("DeltaTime", Dt);
        cs.SetTexture(Advect, "U_in", u);
        cs.SetTexture(Advect, "W_out", outV[0]);
        cs.Dispatch(Advect, gx, gy, 1);

        cs.SetVector("ForceOrigin", Origin);
        cs.SetVector("ForceVector", Push);
        cs.SetFloat("ForceExponent", Exponent);
        cs.SetTexture(Force, "W_in", u);
        cs.SetTexture(Force, "W_out", outV[1]);
        cs.Dispatch(Force, gx, gy, 1);

        cs.SetTexture(PSetup, "W_in", u);
        cs.SetTexture(PSetup, "DivW_out", outV[2]);
        cs.SetTexture(PSetup, "P_out", outP[0]);
        cs.Dispatch(PSetup, gx, gy, 1);

        cs.SetTexture(PFinish, "W_in", u);
        // Uses the random pressure and not P_out from PSetup, which is all zero and would leave
        // the gradient untested.
        cs.SetTexture(PFinish, "P_in", p);
        cs.SetTexture(PFinish, "U_out", outV[3]);
        cs.Dispatch(PFinish, gx, gy, 1);

        // Set once for both Jacobi kernels: plain values belong to the whole shader, while
        // textures are bound per kernel.
        cs.SetFloat("Alpha", Alpha);
        cs.SetFloat("Beta", Beta);
        cs.SetTexture(Jacobi1, "B1_in", b);
        cs.SetTexture(Jacobi1, "X1_in", p);
        cs.SetTexture(Jacobi1, "X1_out", outP[1]);
        cs.Dispatch(Jacobi1, gx, gy, 1);
        cs.SetTexture(Jacobi2, "B2_in", b);
        cs.SetTexture(Jacobi2, "X2_in", u);
        cs.SetTexture(Jacobi2, "X2_out", outV[4]);
        cs.Dispatch(Jacobi2, gx, gy, 1);

        Vector4[] Read(RenderTexture rt) => Graphics.ReadPixels(rt)!.RawPixelsFloat!;
        return new Results(scene.Renderer.ComputePath, Read(outV[0]), Read(outV[1]), Read(outV[2]), Read(outP[0]), Read(outV[3]), Read(outP[1]), Read(outV[4]));
    });

    /// <summary>
    /// Passes within a fixed error plus a thousandth of the expected value: expecting 4 with 0.05
    /// allows 0.054.
    /// </summary>
    private static void Near(float expected, float actual, float absolute, string where) =>
        Assert.True(MathF.Abs(expected - actual) <= absolute + 1e-3f * MathF.Abs(expected), $"{where}: expected {expected}, got {actual}");

    [SkippableTheory]
    [InlineData(ComputePath.ComputeShaders)]
    [InlineData(ComputePath.FragmentPasses)]
    public void The_six_kernels_match_a_cpu_reference_within_half_float_error(ComputePath path)
    {
        TestRequirement.Require(_display.SkipReason);
        var r = Run(path);
        Skip.If(r.Path != path, "the context has no compute shaders");
        // Lengths are measured in grid heights, so a cell is 1/16 wide and high, and dividing by 2
        // * dx multiplies a difference by 8.
        float dx = 1f / NY;
        for (int y = 0; y < NY; y++)
            for (int x = 0; x < NX; x++)
            {
                int i = y * NX + x;
                string at = $"({x},{y})";
                var u = new Vector2(U[i].X, U[i].Y);

                // Advect: bilinear weights on the GPU carry a few bits only, so allow a 1/128 share of the values' spread.
                var adv = Bilinear(U, NX, NY, new Vector2(x + 0.5f, y + 0.5f) - u * Dt * NY);
                Near(adv.X, r.Advected[i].X, 0.04f, "Advect x " + at);
                Near(adv.Y, r.Advected[i].Y, 0.04f, "Advect y " + at);

                // Cell centre relative to the middle of the grid, in grid heights: cell (0, 0)
                // lies at (0.5 - 12, 0.5 - 8) / 16 = (-0.71875, -0.46875).
                var pos = (new Vector2(x + 0.5f, y + 0.5f) - new Vector2(NX, NY) * 0.5f) / NY;
                var d = pos - new Vector2(Origin.X, Origin.Y);
                // The push fades as a Gaussian around the origin: full strength at distance 0, and
                // exp(-20 * 0.04) = 0.45 of it at distance 0.2.
                float w = MathF.Exp(-Exponent * d.LengthSquared());
                Near(u.X + Push.X * w, r.Forced[i].X, 4e-3f, "Force x " + at);
                Near(u.Y + Push.Y * w, r.Forced[i].Y, 4e-3f, "Force y " + at);

                // At x = 0 the left neighbour is the cell's own X reversed, so the difference
                // becomes U[1].X + U[0].X and flow towards the wall counts as divergence.
                float div = (Mirrored(U, NX, NY, x + 1, y).X - Mirrored(U, NX, NY, x - 1, y).X
                    + Mirrored(U, NX, NY, x, y + 1).Y - Mirrored(U, NX, NY, x, y - 1).Y) / (2 * dx);
                Near(div, r.Div[i].X, 0.05f, "PSetup divergence " + at);
                // PSetup also clears the pressure, the start value for the Jacobi steps, so exact
                // zero is expected here.
                Assert.Equal(0f, r.P0[i].X);

                var grad = new Vector2(Clamped(P, NX, NY, x + 1, y).X - Clamped(P, NX, NY, x - 1, y).X,
                    Clamped(P, NX, NY, x, y + 1).X - Clamped(P, NX, NY, x, y - 1).X) / (2 * dx);
                var fin = u - grad;
                // No flow may pass through a wall: the outer columns lose X, the outer rows lose
                // Y, and the corners lose both.
                if (x == 0 || x == NX - 1) fin.X = 0;
                if (y == 0 || y == NY - 1) fin.Y = 0;
                Near(fin.X, r.Finished[i].X, 0.05f, "PFinish x " + at);
                Near(fin.Y, r.Finished[i].Y, 0.05f, "PFinish y " + at);

                // One Jacobi step takes the four neighbours but not the cell's own old value. Only
                // the X channel of B enters.
                float j1 = (Clamped(P, NX, NY, x - 1, y).X + Clamped(P, NX, NY, x + 1, y).X + Clamped(P, NX, NY, x, y - 1).X
                    + Clamped(P, NX, NY, x, y + 1).X + Alpha * B[i].X) / Beta;
                Near(j1, r.Jacobi1[i].X, 2e-3f, "Jacobi1 " + at);
                var sum = Clamped(U, NX, NY, x - 1, y) + Clamped(U, NX, NY, x + 1, y) + Clamped(U, NX, NY, x, y - 1) + Clamped(U, NX, NY, x, y + 1);
                Near((sum.X + Alpha * B[i].X) / Beta, r.Jacobi2[i].X, 2e-3f, "Jacobi2 x " + at);
                Near((sum.Y + Alpha * B[i].Y) / Beta, r.Jacobi2[i].Y, 2e-3f, "Jacobi2 y " + at);
            }
    }

    /// <summary>Divergence of a velocity field with the kernels' wall rule, as a root mean square over the cells.</summary>
    private static double RmsDivergence(Vector4[] f, int nx, int ny)
    {
        double sum = 0;
        for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++)
            {
                // The factor 0.5 * ny is 1 / (2 * dx) with dx = 1 / ny, the same scale as the
                // divergence PSetup is checked against.
                float d = (Mirrored(f, nx, ny, x + 1, y).X - Mirrored(f, nx, ny, x - 1, y).X
                    + Mirrored(f, nx, ny, x, y + 1).Y - Mirrored(f, nx, ny, x, y - 1).Y) * 0.5f * ny;
                sum += d * d;
            }
        return Math.Sqrt(sum / (nx * ny));
    }

    /// <summary>
    /// Noise blurred twice over 3 × 3 cells and rounded to halves: swirls a few cells wide, as the flow has. (On a
    /// grid of cell-centred values the checkerboard part of pure noise has no central-difference divergence to see
    /// and is left alone by any projection.)
    /// </summary>
    private static Vector4[] Smooth(Vector4[] f, int nx, int ny)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            // Each pass writes to a new array, so cells read only values from the pass before, and
            // the caller's array stays untouched. Edge cells repeat through Clamped, so there are
            // nine samples everywhere and the division by 9 holds.
            var g = new Vector4[f.Length];
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                {
                    var s = Vector4.Zero;
                    for (int j = -1; j <= 1; j++)
                        for (int i = -1; i <= 1; i++) s += Clamped(f, nx, ny, x + i, y + j);
                    g[y * nx + x] = s / 9f;
                }
            f = g;
        }
        // Averages of values within ±1 stay within ±1, so the result stays within ±4. The cast to
        // Half makes the CPU's field equal to what the RgHalf upload stores.
        for (int i = 0; i < f.Length; i++) f[i] = new Vector4((float)(Half)(f[i].X * 4), (float)(Half)(f[i].Y * 4), 0, 1);
        return f;
    }

    [SkippableTheory]
    [InlineData(ComputePath.ComputeShaders)]
    [InlineData(ComputePath.FragmentPasses)]
    public void The_projection_takes_most_of_the_divergence_out_of_a_random_field(ComputePath path)
    {
        TestRequirement.Require(_display.SkipReason);
        const int nx = 64, ny = 48;
        var field = Smooth(Random(11, nx, ny, 1f), nx, ny);
        var (got, used) = _display.Run(() =>
        {
            using var scene = new GlScene(path);
            var cs = new ComputeShader("Fluid", Source());
            var w = Upload(field, nx, ny, TextureFormat.RgHalf);
            var div = Target(nx, ny, RenderTextureFormat.RgHalf);
            var p1 = Target(nx, ny, RenderTextureFormat.RHalf);
            var p2 = Target(nx, ny, RenderTextureFormat.RHalf);
            var u = Target(nx, ny, RenderTextureFormat.RgHalf);
            int gx = nx / 8, gy = ny / 8;
            float dx = 1f / ny;
            // The component's own sequence: divergence, 2 x 20 Jacobi steps on the pressure, gradient subtraction.
            cs.SetTexture(PSetup, "W_in", w);
            cs.SetTexture(PSetup, "DivW_out", div);
            cs.SetTexture(PSetup, "P_out", p1);
            cs.Dispatch(PSetup, gx, gy, 1);
            // With these values a step computes p = (sum of the four neighbours - dx² * div) / 4,
            // the Jacobi iteration for a pressure whose Laplacian equals the divergence.
            cs.SetFloat("Alpha", -dx * dx);
            cs.SetFloat("Beta", 4);
            cs.SetTexture(Jacobi1, "B1_in", div);
            // The two targets swap roles, so no dispatch reads the texture it writes. Every round
            // ends in p1, which is why PFinish reads p1 after the 40 steps.
            for (int i = 0; i < 20; i++)
            {
                cs.SetTexture(Jacobi1, "X1_in", p1);
                cs.SetTexture(Jacobi1, "X1_out", p2);
                cs.Dispatch(Jacobi1, gx, gy, 1);
                cs.SetTexture(Jacobi1, "X1_in", p2);
                cs.SetTexture(Jacobi1, "X1_out", p1);
                cs.Dispatch(Jacobi1, gx, gy, 1);
            }
            cs.SetTexture(PFinish, "W_in", w);
            cs.SetTexture(PFinish, "P_in", p1);
            cs.SetTexture(PFinish, "U_out", u);
            cs.Dispatch(PFinish, gx, gy, 1);
            return (Graphics.ReadPixels(u)!.RawPixelsFloat!, scene.Renderer.ComputePath);
        });
        Skip.If(used != path, "the context has no compute shaders");
        // Both fields are measured on the CPU with the same wall rule. Forty Jacobi steps do not
        // converge fully, and the five-point Laplacian is not the exact counterpart of the central
        // differences in PSetup and PFinish, so the limit is a share of the start value and not
        // near zero.
        double before = RmsDivergence(field, nx, ny), after = RmsDivergence(got, nx, ny);
        Assert.True(after < 0.35 * before, $"divergence {before:F2} before, {after:F2} after");
        // The field is still there: projection removes the compressing part, not everything.
        double energy = got.Sum(v => (double)v.X * v.X + v.Y * v.Y);
        // A result of all zeros would pass the divergence check; this one rejects it.
        Assert.True(energy > 0.05 * field.Sum(v => (double)v.X * v.X + v.Y * v.Y));
    }
}
