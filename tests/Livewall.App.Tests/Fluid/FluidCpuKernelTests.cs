/*
 * Checks that the fluid's compute kernels give the same numbers on the processor as on the GPU, at
 * two levels. One test dispatches each kernel by itself on a fixed 40 by 24 grid and compares
 * every cell; the other plays the whole scene for ten frames on each device and compares the
 * velocity fields. Both do their engine work inside the shared window's Run, because the GL
 * context belongs to that window's thread, and hand plain arrays back for the assertions. Seeded
 * inputs make the two runs comparable, and the dispatch counter proves which device did the work.
 */
using System.Numerics;
using Livewall.Engine.Desktop.Compute;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Platform;
using StableFluids;

namespace Livewall.App.Tests.Fluid;

/// <summary>The fluid's C# kernels against its GL kernels on the window's context, on one small grid.</summary>
public sealed class FluidCpuKernelTests : IClassFixture<GlWindow>
{
    /// <summary>
    /// Both sides are multiples of 8, because the dispatch counts are NX / 8 and NY / 8 in whole
    /// numbers: 5 by 3 groups. They differ, so mixing up rows and columns shows in the comparison.
    /// </summary>
    private const int NX = 40, NY = 24;
    private readonly GlWindow _window;

    public FluidCpuKernelTests(GlWindow window) => _window = window;

    /// <summary>
    /// Climbs from the test binaries' folder towards the root until a parent holds the shipped
    /// shader, so the kernels tested are the ones the scene uses. Reaching the root without it
    /// throws.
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

    /// <summary>A smooth swirl plus noise, in values halves hold exactly.</summary>
    private static Vector4[] Field(int seed, float scale)
    {
        // The seed fixes both the noise and the phase of the swirl, so the GPU run and the
        // processor run build identical inputs.
        var rng = new Random(seed);
        var f = new Vector4[NX * NY];
        for (int y = 0; y < NY; y++)
            for (int x = 0; x < NX; x++)
            {
                float a = MathF.Sin(x * 0.3f + seed) * MathF.Cos(y * 0.25f), b = MathF.Cos(x * 0.2f) * MathF.Sin(y * 0.35f + seed);
                // The upper bound of Next is exclusive, so the noise runs from -0.25 to 0.25 in
                // steps of 1/256.
                float nx = rng.Next(-64, 65) / 256f, ny = rng.Next(-64, 65) / 256f;
                f[y * NX + x] = new Vector4((float)(Half)((a + nx) * scale), (float)(Half)((b + ny) * scale), 0, 1);
            }
        return f;
    }

    /// <summary>Outputs of one dispatch of each kernel, every kernel reading render textures GL filled.</summary>
    private static Dictionary<string, Vector4[]> RunKernels(TestEngine t, ComputeDevice device)
    {
        // The device is chosen before any dispatch; everything after this line is the same for
        // both runs.
        var cpu = t.Engine.GetSystem<CpuCompute>();
        cpu.Device = device;
        cpu.CellsPerWorker = 256;   // several bands even on this small grid, so the workers run too
        var cs = new ComputeShader("Fluid", Source());
        RenderTexture Target(RenderTextureFormat f)
        {
            // Random write is switched on before Create, since the kernels write to these textures
            // as images.
            var rt = new RenderTexture(NX, NY, 0, f) { EnableRandomWrite = true };
            Assert.True(rt.Create());
            return rt;
        }
        RenderTexture Filled(Vector4[] data, TextureFormat f, RenderTextureFormat rf)
        {
            var tex = new Texture2D(NX, NY, f);
            data.CopyTo(tex.RawPixelsFloat!, 0);
            tex.Apply(false);
            var rt = Target(rf);
            Graphics.Blit(tex, rt);
            return rt;
        }
        var u = Filled(Field(1, 0.8f), TextureFormat.RgHalf, RenderTextureFormat.RgHalf);
        var b = Filled(Field(2, 0.5f), TextureFormat.RgHalf, RenderTextureFormat.RgHalf);
        var p = Filled(Field(3, 0.02f), TextureFormat.RHalf, RenderTextureFormat.RHalf);
        var outputs = new Dictionary<string, RenderTexture>();
        int gx = NX / 8, gy = NY / 8;
        // Kernel indices follow the order in which the shader source declares its kernels.
        // Reordering them there would send these bindings to the wrong kernels.
        const int advect = 0, force = 1, pSetup = 2, pFinish = 3, jacobi1 = 4, jacobi2 = 5;

        cs.SetFloat("DeltaTime", 1f / 60f);
        cs.SetTexture(advect, "U_in", u);
        cs.SetTexture(advect, "W_out", outputs["Advect"] = Target(RenderTextureFormat.RgHalf));
        cs.Dispatch(advect, gx, gy, 1);

        cs.SetVector("ForceOrigin", new Vector4(0.2f, -0.1f, 0, 0));
        cs.SetVector("ForceVector", new Vector4(3f, -2f, 0, 0));
        cs.SetFloat("ForceExponent", 30f);
        cs.SetTexture(force, "W_in", u);
        cs.SetTexture(force, "W_out", outputs["Force"] = Target(RenderTextureFormat.RgHalf));
        cs.Dispatch(force, gx, gy, 1);

        // Setup has two outputs, and its divergence is an input of Jacobi1 below, so it has to be
        // dispatched before that step.
        cs.SetTexture(pSetup, "W_in", u);
        cs.SetTexture(pSetup, "DivW_out", outputs["PSetup divergence"] = Target(RenderTextureFormat.RgHalf));
        cs.SetTexture(pSetup, "P_out", outputs["PSetup pressure"] = Target(RenderTextureFormat.RHalf));
        cs.Dispatch(pSetup, gx, gy, 1);

        cs.SetTexture(pFinish, "W_in", u);
        cs.SetTexture(pFinish, "P_in", p);
        cs.SetTexture(pFinish, "U_out", outputs["PFinish"] = Target(RenderTextureFormat.RgHalf));
        cs.Dispatch(pFinish, gx, gy, 1);

        // The pressure step as the fluid runs it: the right-hand side is the two-channel divergence buffer.
        cs.SetFloat("Alpha", -1f / (NY * NY));
        cs.SetFloat("Beta", 4f);
        cs.SetTexture(jacobi1, "B1_in", outputs["PSetup divergence"]);
        cs.SetTexture(jacobi1, "X1_in", p);
        cs.SetTexture(jacobi1, "X1_out", outputs["Jacobi1"] = Target(RenderTextureFormat.RHalf));
        cs.Dispatch(jacobi1, gx, gy, 1);

        // Alpha and Beta are set on the shader, not per kernel, so the pressure values must be
        // replaced here. These values and the B2_in binding also stay in force for the twenty
        // steps below.
        cs.SetFloat("Alpha", 2.5f);
        cs.SetFloat("Beta", 6.5f);
        cs.SetTexture(jacobi2, "B2_in", b);
        cs.SetTexture(jacobi2, "X2_in", u);
        cs.SetTexture(jacobi2, "X2_out", outputs["Jacobi2"] = Target(RenderTextureFormat.RgHalf));
        cs.Dispatch(jacobi2, gx, gy, 1);

        // Twenty steps of the diffusion ping-pong, then a copy: the processor keeps the pixels until GL reads them.
        var v2 = Target(RenderTextureFormat.RgHalf);
        var v3 = Target(RenderTextureFormat.RgHalf);
        Graphics.CopyTexture(u, v2);
        // Each pass goes from v2 to v3 and back, so ten passes make twenty dispatches and the
        // newest result is in v2 whatever the number of passes.
        for (int i = 0; i < 10; i++)
        {
            cs.SetTexture(jacobi2, "X2_in", v2);
            cs.SetTexture(jacobi2, "X2_out", v3);
            cs.Dispatch(jacobi2, gx, gy, 1);
            cs.SetTexture(jacobi2, "X2_in", v3);
            cs.SetTexture(jacobi2, "X2_out", v2);
            cs.Dispatch(jacobi2, gx, gy, 1);
        }
        Graphics.CopyTexture(v2, outputs["Jacobi2 x 20, copied"] = Target(RenderTextureFormat.RgHalf));

        var read = new Dictionary<string, Vector4[]>();
        foreach (var (name, rt) in outputs) read[name] = Graphics.ReadPixels(rt)!.RawPixelsFloat!;
        // The counter travels as a one-element entry in the same dictionary; the comparison skips
        // it by the start of its name.
        read["dispatches on the processor"] = new[] { new Vector4(cpu.Dispatches) };
        return read;
    }

    [DisplayFact]
    public void The_csharp_kernels_match_the_gl_kernels_within_half_float_error()
    {
        var (gl, cs, path) = _window.Run(() =>
        {
            SystemAssembly.RegisterComponents();
            using var t = new TestEngine(GlWindow.Width, GlWindow.Height);
            using var renderer = new DesktopRenderer(new DesktopRendererOptions { Compute = ComputePath.ComputeShaders });
            t.Engine.Renderer = renderer;
            // The GPU run comes first because both runs share one engine and RunKernels does not
            // reset the dispatch counter: it must still read 0 here.
            var onGpu = RunKernels(t, ComputeDevice.Gpu);
            var onCpu = RunKernels(t, ComputeDevice.Processor);
            return (onGpu, onCpu, renderer.ComputePath);
        });
        Assert.Equal(0f, gl["dispatches on the processor"][0].X);
        // Six single dispatches plus the twenty of the ping-pong.
        Assert.Equal(26f, cs["dispatches on the processor"][0].X);
        foreach (var name in gl.Keys)
        {
            if (name.StartsWith("dispatches", StringComparison.Ordinal)) continue;
            var a = gl[name];
            var b = cs[name];
            // The largest X or Y magnitude in the GL result sets the tolerance. A spread of 4
            // allows 4 / 128 = 0.031 for Advect and 0.008 for the others; below 1 the others keep
            // a fixed 0.002.
            float spread = 0;
            foreach (var v in a) spread = MathF.Max(spread, MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)));
            // Halves carry 11 bits; the GPU's bilinear weights fewer (8 on the software rasteriser).
            float tolerance = name == "Advect" ? spread / 128f : 2e-3f * MathF.Max(1f, spread);
            for (int i = 0; i < a.Length; i++)
            {
                // Only X and Y are compared, as no target has more than two channels. Index 85 is
                // reported as cell (5,2).
                Assert.True(MathF.Abs(a[i].X - b[i].X) <= tolerance && MathF.Abs(a[i].Y - b[i].Y) <= tolerance,
                    $"{name} at ({i % NX},{i / NX}) on {path}: GL {a[i]}, C# {b[i]}");
            }
        }
        // Not all zeros: the kernels did work.
        Assert.True(gl["Jacobi2"].Any(v => MathF.Abs(v.X) > 0.05f) && gl["PSetup divergence"].Any(v => MathF.Abs(v.X) > 1f));
    }

    /// <summary>The velocity field after some frames of the shipped fluid scene, with compute on <paramref name="device"/>.</summary>
    private static (Vector4[] Velocity, long OnProcessor, int Grid) FluidFrames(ComputeDevice device, int frames)
    {
        SystemAssembly.RegisterComponents();
        using var t = new TestEngine(GlWindow.Width, GlWindow.Height);
        using var renderer = new DesktopRenderer(new DesktopRendererOptions { Compute = ComputePath.ComputeShaders });
        t.Engine.Renderer = renderer;
        var cpu = t.Engine.GetSystem<CpuCompute>();
        cpu.Device = device;
        ShippedScenes.Load(t, "fluid", "Fluid");
        var fluid = Engine.EngineObject.FindObjectOfType<StableFluids.Fluid>()!;
        // Seeded after loading and before the first frame, so both devices get the same random
        // pushes.
        fluid.SeedRandom(5);
        t.Frames(frames, 1f / 60f);
        // The velocity buffer is reached through a static member, so it is read before this engine
        // is disposed and the next run starts.
        var v = Graphics.ReadPixels(StableFluids.Fluid.VFB.V1!)!.RawPixelsFloat!;
        return (v, cpu.Dispatches, fluid.ResolutionX);
    }

    [DisplayFact]
    public void The_fluid_scene_flows_the_same_with_compute_on_the_processor_or_the_gpu()
    {
        var (gpu, cpu) = _window.Run(() => (FluidFrames(ComputeDevice.Gpu, 10), FluidFrames(ComputeDevice.Processor, 10)));
        Assert.Equal(0, gpu.OnProcessor);
        // The counter adds up over all frames: 84 dispatches a frame, 840 in ten.
        Assert.Equal(10 * 84, cpu.OnProcessor);
        Assert.Equal(gpu.Grid, cpu.Grid);
        // Sums over all cells give a relative distance: a diff of 20 against a size of 1000 is 2
        // per cent.
        double diff = 0, size = 0;
        for (int i = 0; i < gpu.Velocity.Length; i++)
        {
            diff += Math.Abs(gpu.Velocity[i].X - cpu.Velocity[i].X) + Math.Abs(gpu.Velocity[i].Y - cpu.Velocity[i].Y);
            size += Math.Abs(gpu.Velocity[i].X) + Math.Abs(gpu.Velocity[i].Y);
        }
        // Checked first, so a still fluid fails with its own message and not with a ratio divided
        // by zero.
        Assert.True(size > 0, "the fluid did not move");
        // The GPU rounds every step to halves and the stir is chaotic, so the fields drift apart by a few per cent;
        // a lost upload or a stale copy puts them tens of per cent apart.
        Assert.True(diff < 0.05 * size, $"the fields differ by {diff / size:P2} of their size");
    }
}
