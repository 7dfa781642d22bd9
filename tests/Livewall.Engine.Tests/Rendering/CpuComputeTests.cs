using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Rendering;

/// <summary>Dispatches routed to C# kernels: which device runs them, the row bands, the processor copies.</summary>
public sealed class CpuComputeTests : IDisposable
{
    private const string Source = "#pragma kernel Scale\n#pragma kernel Unlisted\n";
    private readonly TestEngine _t = new(64, 64);

    /// <summary>out = in × Factor + row, one channel.</summary>
    private sealed class Scale() : CpuKernel("Scale", [("In", 1)], [("Out", 1)], ["Factor"])
    {
        public override void Run(CpuDispatch d, int y0, int y1)
        {
            float f = d.Floats[0];
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < d.CoverX; x++)
                {
                    int i = y * d.Width + x;
                    d.Out[0].Data[i] = d.In[0].Data[i] * f + y;
                }
        }
    }

    static CpuComputeTests() => CpuKernels.Register("CpuComputeTests", new Scale());

    private NullRenderBackend Backend => (NullRenderBackend)_t.Engine.Renderer;

    public void Dispose() => _t.Dispose();

    private static RenderTexture Target(int w, int h, RenderTextureFormat f = RenderTextureFormat.RHalf)
    {
        var rt = new RenderTexture(w, h, 0, f) { EnableRandomWrite = true };
        rt.Create();
        return rt;
    }

    [Theory]
    [InlineData(1_000_000, 4)]  // one band
    [InlineData(16, 4)]         // as many bands as workers allow
    [InlineData(16, 8)]
    public void Bands_of_rows_on_the_workers_give_what_one_band_gives(int cellsPerWorker, int workers)
    {
        var cpu = _t.Engine.GetSystem<CpuCompute>();
        cpu.Device = ComputeDevice.Processor;
        cpu.CellsPerWorker = cellsPerWorker;
        cpu.MaxWorkers = workers;
        var cs = new ComputeShader("CpuComputeTests", Source);
        var a = Target(40, 37);
        var b = Target(40, 37);
        cs.SetFloat("Factor", 3f);
        // Twice through the same kernel: the second reads what the first wrote, on the processor.
        cs.SetTexture(0, "In", a);
        cs.SetTexture(0, "Out", b);
        cs.Dispatch(0, 5, 5, 1);
        cs.SetTexture(0, "In", b);
        cs.SetTexture(0, "Out", a);
        cs.Dispatch(0, 5, 5, 1);

        Assert.Empty(Backend.Dispatches);
        Assert.Equal(2, cpu.Dispatches);
        var data = a.cpuCopy!.Data;
        for (int y = 0; y < 37; y++)
            for (int x = 0; x < 40; x++)
                Assert.Equal(y * 3f + y, data[y * 40 + x]);
        Assert.True(a.cpuCopy.GpuStale);
    }

    [Fact]
    public void What_the_processor_cannot_take_goes_to_the_device_as_before()
    {
        var cpu = _t.Engine.GetSystem<CpuCompute>();
        var cs = new ComputeShader("CpuComputeTests", Source);
        var rt = Target(8, 8);
        cs.SetTexture(0, "In", rt);
        cs.SetTexture(0, "Out", Target(8, 8));

        // Auto on a GPU: the device.
        cs.Dispatch(0, 1, 1, 1);
        // A kernel without a C# version.
        cpu.Device = ComputeDevice.Processor;
        cs.SetTexture(1, "Out", rt);
        cs.Dispatch(1, 1, 1, 1);
        // An input of the wrong size, and a picture instead of a render texture. The output's processor copy, which
        // GL wrote last, stays marked so: the device's dispatch writes it again.
        var output = (RenderTexture)cs.GetTexture(0, "Out")!;
        cs.SetTexture(0, "In", rt);
        cs.Dispatch(0, 1, 1, 1);
        output.MarkWrittenByBackend();
        cs.SetTexture(0, "In", Target(4, 8));
        cs.Dispatch(0, 1, 1, 1);
        Assert.True(output.cpuCopy!.CpuStale);
        cs.SetTexture(0, "In", new Texture2D(8, 8));
        cs.Dispatch(0, 1, 1, 1);
        // Auto on a software rasteriser: the processor.
        cpu.Device = ComputeDevice.Auto;
        Backend.IsSoftwareRenderer = true;
        cs.SetTexture(0, "In", rt);
        cs.Dispatch(0, 1, 1, 1);

        Assert.Equal(new[] { "Scale", "Unlisted", "Scale", "Scale" }, Backend.Dispatches.Select(d => d.KernelName));
        Assert.Equal(2, cpu.Dispatches);
    }

    [Fact]
    public void A_copy_of_processor_pixels_stays_on_the_processor_and_other_copies_reach_the_device()
    {
        var cpu = _t.Engine.GetSystem<CpuCompute>();
        cpu.Device = ComputeDevice.Processor;
        var cs = new ComputeShader("CpuComputeTests", Source);
        var a = Target(8, 8);
        var b = Target(8, 8);
        var c = Target(8, 8);
        cs.SetFloat("Factor", 1f);
        cs.SetTexture(0, "In", a);
        cs.SetTexture(0, "Out", b);
        cs.Dispatch(0, 1, 1, 1);

        Graphics.CopyTexture(b, c);
        Assert.Empty(Backend.Blits);
        Assert.Equal(b.cpuCopy!.Data, c.cpuCopy!.Data);
        Assert.True(c.cpuCopy.GpuStale);
        // A texture GL wrote last (as the GL backend marks it), or a picture, is copied by the device.
        a.cpuCopy!.CpuStale = true;
        var picture = new Texture2D(8, 8);
        Graphics.CopyTexture(a, b);
        Graphics.CopyTexture(picture, c);
        Assert.Equal(new Texture[] { a, picture }, Backend.Blits.Where(x => x.IsCopy).Select(x => x.Source));
    }

    [Theory]
    [InlineData(null, ComputeDevice.Auto)]
    [InlineData("cpu", ComputeDevice.Processor)]
    [InlineData(" CPU ", ComputeDevice.Processor)]
    [InlineData("compute", ComputeDevice.Gpu)]
    [InlineData("fragment", ComputeDevice.Gpu)]
    [InlineData("gpu", ComputeDevice.Gpu)]
    [InlineData("bogus", ComputeDevice.Auto)]
    public void The_environment_setting_picks_the_device(string? value, ComputeDevice expected) =>
        Assert.Equal(expected, CpuCompute.ParseEnvironment(value));
}
