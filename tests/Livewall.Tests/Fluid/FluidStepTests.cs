/*
 * Drives a Fluid component inside a headless TestEngine and checks what it asks of the GPU, not
 * the pixels it produces. The constructor builds a camera object carrying the Fluid. Each test
 * changes fields or input, then calls Frame, which clears the backend's records, steps the engine
 * once and hands back that frame's dispatches and blits in issue order. Checks read fixed
 * positions in those lists, so a changed step order shifts their indices. The simulation buffers
 * live in the static Fluid.VFB, shared by all Fluid instances, and Dispose clears it after each
 * test.
 */
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using StableFluids;

namespace Livewall.Tests.Fluids;

/// <summary>The stable fluid's set-up and frame step as the null backend records them, on a 1080 × 2340 screen.</summary>
public sealed class FluidStepTests : IDisposable
{
    private const int W = 1080, H = 2340;
    private readonly TestEngine _t = new(W, H);
    private readonly Fluid _fluid;
    private readonly Texture2D _initial = new(4, 4) { Name = "initial" };

    /// <summary>
    /// The shaders and the picture are assigned after AddComponent but before the first frame, so
    /// the buffers must not be built while the component is being added. The fixed seed makes the
    /// random pushes repeat from run to run.
    /// </summary>
    public FluidStepTests()
    {
        var go = new GameObject("Main Camera");
        go.AddComponent<Camera>();
        _fluid = go.AddComponent<Fluid>();
        _fluid._compute = FluidAssets.Compute();
        _fluid._shader = FluidAssets.ImageShader();
        _fluid._initial = _initial;
        _fluid.SeedRandom(7);
    }

    /// <summary>
    /// The cast holds because the test engine renders through the null backend; its records and its
    /// software-renderer switches are reached through here.
    /// </summary>
    private NullRenderBackend Backend => (NullRenderBackend)_t.Engine.Renderer;

    private InputState In => _t.Engine.Input;

    /// <summary>
    /// VFB is static and outlives the engine, so without these nulls the next test would start with
    /// buffers that belong to a disposed engine.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        Fluid.VFB.V1 = Fluid.VFB.V2 = Fluid.VFB.V3 = Fluid.VFB.P1 = Fluid.VFB.P2 = null;
    }

    /// <summary>Runs one frame and returns its dispatches and blits.</summary>
    private (IReadOnlyList<DispatchRecord> D, IReadOnlyList<BlitRecord> B) Frame(float dt = 1f / 60f)
    {
        // Clearing first keeps the lists to this one frame; ToList then copies them, so a later
        // call to Frame cannot empty a result still being compared.
        Backend.ClearRecords();
        _t.Frames(1, dt);
        return (Backend.Dispatches.ToList(), Backend.Blits.ToList());
    }

    /// <summary>
    /// Converts pixels to the fluid's input units: the screen centre is zero and both axes are
    /// divided by the height, which keeps distances equal in x and y. Pixel (360, 1000) gives (-180
    /// / 2340, -170 / 2340), about (-0.077, -0.073).
    /// </summary>
    private static Vector2 InputUnits(float px, float py) => new((px - W * 0.5f) / H, (py - H * 0.5f) / H);

    /// <summary>
    /// The grid is 512 cells wide and its height follows the screen's shape: 512 × 2340 / 1080 is
    /// about 1109.3. That is rounded up to whole groups of 8 cells, giving 139 groups and 1112
    /// rows, while the width gives 512 / 8 = 64 groups.
    /// </summary>
    [Fact]
    public void Set_up_allocates_half_float_buffers_and_copies_the_picture_into_the_dye()
    {
        var (_, blits) = Frame();
        Assert.Equal((64, 139, 512, 1112), (_fluid.ThreadCountX, _fluid.ThreadCountY, _fluid.ResolutionX, _fluid.ResolutionY));
        foreach (var v in new[] { Fluid.VFB.V1, Fluid.VFB.V2, Fluid.VFB.V3 })
            Assert.Equal((512, 1112, RenderTextureFormat.RgHalf, 0, true, true), (v!.Width, v.Height, v.Format, v.DepthBits, v.EnableRandomWrite, v.IsCreated));
        foreach (var p in new[] { Fluid.VFB.P1, Fluid.VFB.P2 })
            Assert.Equal((512, 1112, RenderTextureFormat.RHalf, true), (p!.Width, p.Height, p.Format, p.IsCreated));
        foreach (var c in new[] { _fluid.ColorRT1, _fluid.ColorRT2 })
            Assert.Equal((W, H, RenderTextureFormat.RgbaHalf, true), (c!.Width, c.Height, c.Format, c.EnableRandomWrite));
        // Three velocity, two pressure and two dye buffers; an eighth would mean that set-up had
        // allocated something twice.
        Assert.Equal(7, Backend.RenderTexturesCreated);
        Assert.Same(_fluid._shader, _fluid.ShaderSheet!.Shader);
        // The first blit is the plain copy of the picture; the dye of this frame went into the second buffer and was swapped in.
        Assert.Same(_initial, blits[0].Source);
        Assert.Null(blits[0].Material);
        Assert.Same(_fluid.ColorRT2, blits[0].Destination);
    }

    [Fact]
    public void One_frame_is_84_dispatches_in_order_with_the_named_bindings_and_group_counts()
    {
        // With no automatic stir and no button down nothing pushes, so the dye pass is the plain
        // carry and the force is not random.
        _fluid._autoTime = 0;
        // The first frame also does the set-up and its picture copy. It is run apart so that the
        // next one shows the steady sequence with three blits.
        Frame();
        var v1 = Fluid.VFB.V1!; var v2 = Fluid.VFB.V2!; var v3 = Fluid.VFB.V3!; var p1 = Fluid.VFB.P1!; var p2 = Fluid.VFB.P2!;
        // The two dye buffers swap roles within a frame, so the current one has to be remembered
        // before stepping.
        var dyeBefore = _fluid.ColorRT1!;
        var (d, b) = Frame(0.02f);

        // One advection, 40 diffusion sweeps, one force, one pressure set-up, 40 pressure sweeps
        // and one finish make 84. The index blocks used below follow from that: 0, 1 to 40, 41,
        // 42, 43 to 82, and 83.
        Assert.Equal(84, d.Count);
        var expected = new List<int> { Fluid.Kernels.Advect };
        expected.AddRange(Enumerable.Repeat(Fluid.Kernels.Jacobi2, 40));
        expected.Add(Fluid.Kernels.Force);
        expected.Add(Fluid.Kernels.PSetup);
        expected.AddRange(Enumerable.Repeat(Fluid.Kernels.Jacobi1, 40));
        expected.Add(Fluid.Kernels.PFinish);
        Assert.Equal(expected, d.Select(r => r.Kernel));
        Assert.Equal(new[] { "Advect", "Force", "PSetup", "PFinish", "Jacobi1", "Jacobi2" }, _fluid._compute!.KernelNames);
        Assert.All(d, r => Assert.Equal((64, 139, 1), (r.GroupsX, r.GroupsY, r.GroupsZ)));

        void Bound(DispatchRecord r, params (string Name, Texture Tex)[] binds)
        {
            foreach (var (name, tex) in binds) Assert.Same(tex, r.Textures[name]);
        }
        Bound(d[0], ("U_in", v1), ("W_out", v2));
        Assert.Equal(0.02f, d[0].Floats["DeltaTime"]);
        Assert.True(d[0].Floats.ContainsKey("Time"));
        float dx = 1f / 1112;
        // The diffusion coefficient is the cell size squared over viscosity times frame time:
        // about 8.087e-7 / 2e-8 = 40.4, so Beta is about 44.4. The cell size is one over the
        // grid's height, not its width.
        float a = dx * dx / (1e-6f * 0.02f);
        // The sweeps alternate between V2 and V3, each reading what the one before wrote. The
        // count is even, so the last one (i = 39) writes V2, which is where the force step then
        // reads. An odd count would leave the newest result in V3. V1 stays the fixed right-hand
        // side throughout.
        for (int i = 0; i < 40; i++)
        {
            var r = d[1 + i];
            Bound(r, ("B2_in", v1), ("X2_in", i % 2 == 0 ? v2 : v3), ("X2_out", i % 2 == 0 ? v3 : v2));
            Assert.Equal(a, r.Floats["Alpha"], 3);
            Assert.Equal(4 + a, r.Floats["Beta"], 3);
        }
        Bound(d[41], ("W_in", v2), ("W_out", v3));
        Assert.Equal(200f, d[41].Floats["ForceExponent"]);
        Bound(d[42], ("W_in", v3), ("DivW_out", v2), ("P_out", p1));
        // The same alternation for pressure: sweep 39 writes P1, the buffer the finish step reads.
        // V2 now holds the divergence and must stay untouched until the sweeps are done, while V3
        // keeps the forced velocity for the finish.
        for (int i = 0; i < 40; i++)
        {
            var r = d[43 + i];
            Bound(r, ("B1_in", v2), ("X1_in", i % 2 == 0 ? p1 : p2), ("X1_out", i % 2 == 0 ? p2 : p1));
            Assert.Equal(-dx * dx, r.Floats["Alpha"]);
            Assert.Equal(4f, r.Floats["Beta"]);
        }
        Bound(d[83], ("W_in", v3), ("P_in", p1), ("U_out", v1));

        // Blits: the V2 → V1 copy, the dye pass from the old dye into the partner, and the display pass of the new dye.
        Assert.Equal(3, b.Count);
        // The diffusion sweeps overwrite V2 but need the advected field as their constant term,
        // hence this copy into V1.
        Assert.True(b[0].IsCopy);
        Assert.Same(v2, b[0].Source);
        Assert.Same(v1, b[0].Destination);
        // Nothing pushes: the dye is carried without the fresh-dye spot.
        Assert.Equal((dyeBefore, Fluid.Passes.Carry), (b[1].Source, b[1].Pass));
        Assert.Same(_fluid.ShaderSheet, b[1].Material);
        Assert.Same(_fluid.ColorRT1, b[1].Destination);    // swapped: the partner now holds the current dye
        Assert.Same(dyeBefore, _fluid.ColorRT2);
        // The camera's image is the dye's size here, so the dye is shown one texel a pixel.
        Assert.Equal((_fluid.ColorRT1, Fluid.Passes.ShowSameSize), (b[2].Source, b[2].Pass));
        // The dye is carried by V1, the field the finish step has just written.
        Assert.Same(v1, _fluid.ShaderSheet!.GetTexture("_VelocityField"));
        Assert.Equal(200f, _fluid.ShaderSheet.GetFloat("_ForceExponent"));
    }

    /// <summary>
    /// The hue is the time's fraction of a 2.5 s turn. A third of a turn (2.5 / 3 s) is green, two
    /// thirds blue, a sixth yellow with red and green both full, and a whole turn is red again.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]                // red, then round the wheel every 2.5 s
    [InlineData(2.5f / 3f, 0f, 1f, 0f)]
    [InlineData(5f / 3f, 0f, 0f, 1f)]
    [InlineData(2.5f / 6f, 1f, 1f, 0f)]
    [InlineData(2.5f, 1f, 0f, 0f)]
    public void Fresh_dye_turns_round_the_hue_wheel(float time, float r, float g, float b)
    {
        var c = StableFluids.Fluid.DyeColour(time);
        Assert.Equal(r, c.X, 3);
        Assert.Equal(g, c.Y, 3);
        Assert.Equal(b, c.Z, 3);
    }

    /// <summary>
    /// Compares a frame on the device with one on the processor. With the automatic stir off and no
    /// touch the force stays zero; a random push would differ between the two frames and break the
    /// comparison of vectors.
    /// </summary>
    [Fact]
    public void Compute_on_the_processor_runs_the_same_dispatches_in_the_same_order_and_keeps_the_copy()
    {
        FluidCpuKernels.Register();
        _fluid._autoTime = 0;
        var cpu = _t.Engine.GetSystem<CpuCompute>();
        cpu.Device = ComputeDevice.Gpu;
        // This frame absorbs the set-up and its picture copy, so the GPU frame compared below is a
        // steady one.
        Frame(0.02f);
        var (gpuD, gpuB) = Frame(0.02f);
        var seen = new List<DispatchRecord>();
        // Processor dispatches do not reach the backend's records, so the observer captures each
        // one in the same record form to make the two lists comparable.
        cpu.Observer = (s, k, x, y, z) => seen.Add(DispatchRecord.Capture(s, k, x, y, z));
        cpu.Device = ComputeDevice.Processor;
        var (cpuD, cpuB) = Frame(0.02f);

        Assert.Empty(cpuD);
        // The counter stands at one frame's worth although three frames ran: dispatches sent to
        // the GPU are not counted here.
        Assert.Equal(84, cpu.Dispatches);
        Assert.Equal(gpuD.Count, seen.Count);
        // Bindings are sorted by name before comparing because dictionary order carries no
        // meaning. The buffers themselves can be compared by identity, since both runs of sweeps
        // end in the buffer they started from.
        for (int i = 0; i < seen.Count; i++)
        {
            var (g, c) = (gpuD[i], seen[i]);
            Assert.Equal((g.KernelName, g.GroupsX, g.GroupsY, g.GroupsZ), (c.KernelName, c.GroupsX, c.GroupsY, c.GroupsZ));
            Assert.Equal(g.Textures.OrderBy(t => t.Key).Select(t => (t.Key, t.Value)), c.Textures.OrderBy(t => t.Key).Select(t => (t.Key, t.Value)));
            // "Time" is the clock; every other parameter is the same frame for frame.
            Assert.Equal(g.Floats.Where(f => f.Key != "Time").OrderBy(f => f.Key), c.Floats.Where(f => f.Key != "Time").OrderBy(f => f.Key));
            Assert.Equal(g.Vectors.OrderBy(v => v.Key), c.Vectors.OrderBy(v => v.Key));
        }
        // The V2 → V1 copy stays with the processor's pixels; the dye and display passes still reach the device.
        Assert.Equal(gpuB.Where(b => !b.IsCopy).Select(b => (b.Material, b.Pass)), cpuB.Select(b => (b.Material, b.Pass)));
        Assert.Contains(gpuB, b => b.IsCopy);
    }

    /// <summary>
    /// The input states of the table: the automatic stir without and with a touch, then, with the
    /// stir off, button 0 held, button 1 held, and nothing held.
    /// </summary>
    public enum Case { AutoNoTouch, AutoTouch, Push, Drag, Idle }

    /// <summary>
    /// Two things are checked for each state: the force handed to the compute step and the origin
    /// of the fresh-dye spot handed to the image shader. The automatic stir pushes at the screen
    /// centre until a touch moves it to the pointer.
    /// </summary>
    [Theory]
    [InlineData(Case.AutoNoTouch)]
    [InlineData(Case.AutoTouch)]
    [InlineData(Case.Push)]
    [InlineData(Case.Drag)]
    [InlineData(Case.Idle)]
    public void Force_and_dye_follow_the_state_table(Case c)
    {
        bool auto = c is Case.AutoNoTouch or Case.AutoTouch;
        if (!auto) _fluid._autoTime = 0;
        var start = new Vector2(300, 900);
        var end = new Vector2(360, 1000);
        In.PointerPosition = start;
        In.SetButton(0, c is Case.AutoTouch or Case.Push);
        In.SetButton(1, c == Case.Drag);
        // Settles the remembered input at the start point, so that the move to the end point falls
        // wholly into the first measured frame.
        Frame();
        In.PointerPosition = end;
        var forces = new List<Vector4>();
        Vector4 origin = default, dyeOrigin = default;
        for (int i = 0; i < 3; i++)
        {
            var (d, b) = Frame();
            // Fresh dye only while something pushes; otherwise the cheaper pass that carries the dye alone.
            var dyePass = b.First(x => ReferenceEquals(x.Material, _fluid.ShaderSheet));
            Assert.Equal(c is Case.AutoNoTouch or Case.AutoTouch or Case.Push ? Fluid.Passes.Dye : Fluid.Passes.Carry, dyePass.Pass);
            // Position 41 is the force step, after the advection and the 40 diffusion sweeps.
            var force = d[41];
            forces.Add(force.Vectors["ForceVector"]);
            origin = force.Vectors["ForceOrigin"];
            dyeOrigin = _fluid.ShaderSheet!.GetVector("_ForceOrigin");
            // The origin just used is kept as the previous input, from which the next frame's
            // stroke is measured.
            Assert.Equal(_fluid.PreviousInput, new Vector2(origin.X, origin.Y));
        }
        var at = c == Case.AutoNoTouch ? Vector2.Zero : InputUnits(end.X, end.Y);
        Assert.Equal(new Vector4(at.X, at.Y, 0, 0), origin);
        bool pushing = c is Case.AutoNoTouch or Case.AutoTouch or Case.Push;
        if (pushing)
        {
            // Pushes are random in direction and length, so only the bound of 7.5 is checked, with
            // a little room for float rounding.
            Assert.All(forces, f => Assert.True(f.Length() <= 7.5f + 1e-4f && f.Z == 0 && f.W == 0, f.ToString()));
            Assert.Equal(3, forces.Distinct().Count());     // a new direction every frame
            Assert.Equal(new Vector4(at.X, at.Y, 0, 0), dyeOrigin);
        }
        else
        {
            // The drag stroke is the pointer's move over the frame (only the first frame after the move has one).
            var stroke = c == Case.Drag ? (InputUnits(end.X, end.Y) - InputUnits(start.X, start.Y)) * 300f : Vector2.Zero;
            // The move of (60, 100) pixels is (60, 100) / 2340 in input units, and times 300 a
            // force of about (7.69, 12.82). Idle expects zero from the same lines.
            Assert.Equal(stroke.X, forces[0].X, 3);
            Assert.Equal(stroke.Y, forces[0].Y, 3);
            Assert.Equal(Vector4.Zero, forces[2]);
            // Without a push the spot's origin is moved by FarAway on both axes, which takes it
            // off the picture.
            Assert.Equal(new Vector4(at.X + Fluid.FarAway, at.Y + Fluid.FarAway, 0, 0), dyeOrigin);
        }
    }

    /// <summary>
    /// Four frames of 0.02 s use up 0.08 s of the 0.1 s, so the stir still pushes in each of them.
    /// The fifth is left unchecked because rounding decides it, and the sixth must be still.
    /// </summary>
    [Fact]
    public void The_automatic_stir_ends_after_auto_time_of_frame_time()
    {
        _fluid._autoTime = 0.1f;
        for (int i = 0; i < 4; i++)
            Assert.NotEqual(Vector4.Zero, Frame(0.02f).D[41].Vectors["ForceVector"]);
        // 0.1 s runs out in the fifth frame (give or take float steps); from then on no push without a touch.
        Frame(0.02f);
        Assert.Equal(Vector4.Zero, Frame(0.02f).D[41].Vectors["ForceVector"]);
        Assert.Equal(Fluid.FarAway, _fluid.ShaderSheet!.GetVector("_ForceOrigin").X);
    }

    /// <summary>
    /// The diffusion coefficient divides by the frame time, so an unguarded zero would give an
    /// infinite Alpha and, through 4 + Alpha, an infinite Beta.
    /// </summary>
    [Fact]
    public void A_zero_frame_time_keeps_the_diffusion_coefficients_finite()
    {
        var (d, _) = Frame(0f);
        Assert.True(float.IsFinite(d[1].Floats["Alpha"]) && float.IsFinite(d[1].Floats["Beta"]));
    }

    /// <summary>
    /// The step given to the shaders is capped at 1/30 s, which makes Alpha about 8.087e-7 /
    /// 3.33e-8 = 24.3. The stir's clock takes the full 0.25 s instead and falls from 2 to 1.75, so
    /// slow frames do not stretch the stir.
    /// </summary>
    [Fact]
    public void A_long_frame_simulates_at_most_a_thirtieth_of_a_second_but_the_stir_counts_all_of_it()
    {
        var (d, _) = Frame(0.25f);
        Assert.Equal(1f / 30f, d[0].Floats["DeltaTime"]);
        float dx = 1f / 1112;
        Assert.Equal(dx * dx / (1e-6f / 30f), d[1].Floats["Alpha"], 2);
        Assert.Equal(1f / 30f, _fluid.ShaderSheet!.GetFloat("_DeltaTime"));
        Assert.Equal(1.75f, _fluid._autoTime, 4);
    }

    /// <summary>
    /// The object is inactive while the component is added, so that the field is already set when
    /// activation runs the clamp. Negative values are raised too, and 12 itself passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(4, 12)]
    [InlineData(-3, 12)]
    [InlineData(12, 12)]
    [InlineData(100, 100)]
    public void A_grid_below_twelve_cells_is_raised_to_twelve(int given, int used)
    {
        var go = new GameObject("Other");
        go.SetActive(false);
        var f = go.AddComponent<Fluid>();
        f._resolution = given;
        go.SetActive(true);
        Assert.Equal(used, f._resolution);
        DestroyImmediateSafe(go);
    }

    /// <summary>
    /// On a software renderer the smaller of the two grids wins: 512 against 128 gives 128, but 100
    /// against 128 stays 100, so the limit never refines a grid. A software grid of 0 means no
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(false, 512, 128, 512)]
    [InlineData(true, 512, 128, 128)]
    [InlineData(true, 100, 128, 100)]
    [InlineData(true, 512, 0, 512)]
    public void A_software_renderer_takes_the_smaller_grid_a_gpu_keeps_the_scene_grid(bool software, int grid, int softwareGrid, int used)
    {
        Backend.IsSoftwareRenderer = software;
        var go = new GameObject("Other");
        go.SetActive(false);
        var f = go.AddComponent<Fluid>();
        f._resolution = grid;
        f._softwareResolution = softwareGrid;
        go.SetActive(true);
        Assert.Equal(used, f._resolution);
        Backend.IsSoftwareRenderer = false;
        DestroyImmediateSafe(go);
    }

    private static void DestroyImmediateSafe(GameObject go) => EngineObject.DestroyImmediate(go);

    /// <summary>
    /// The references are gathered before the destroy because the static fields are null
    /// afterwards, and the checks come one frame after it. All seven buffers made at set-up must be
    /// released.
    /// </summary>
    [Fact]
    public void Destroying_releases_every_buffer_and_the_material()
    {
        Frame();
        var textures = new[] { Fluid.VFB.V1!, Fluid.VFB.V2!, Fluid.VFB.V3!, Fluid.VFB.P1!, Fluid.VFB.P2!, _fluid.ColorRT1!, _fluid.ColorRT2! };
        var sheet = _fluid.ShaderSheet!;
        EngineObject.Destroy(_fluid.GameObject);
        Frame();
        Assert.All(textures, t => Assert.True(t.IsDestroyed && !t.IsCreated));
        Assert.True(sheet.IsDestroyed);
        Assert.Equal(7, Backend.RenderTexturesReleased);
        Assert.Null(Fluid.VFB.V1);
    }

    /// <summary>
    /// The grid keeps its width of 512 and takes its height from the new shape: 512 × 1080 / 1920 =
    /// 288 rows, or 36 groups of 8. The dye follows the screen exactly.
    /// </summary>
    [Fact]
    public void A_new_screen_size_gets_buffers_of_that_size()
    {
        Frame();
        _t.Engine.Screen.Resize(1920, 1080);
        var (d, _) = Frame();
        Assert.Equal((64, 36), (d[0].GroupsX, d[0].GroupsY));
        Assert.Equal((512, 288), (Fluid.VFB.V1!.Width, Fluid.VFB.V1.Height));
        Assert.Equal((1920, 1080), (_fluid.ColorRT1!.Width, _fluid.ColorRT1.Height));
    }

    /// <summary>
    /// On a software renderer the dye's scale is the smaller of the render scale and grid × texels
    /// per cell / screen width. A grid of 128 with 3 texels gives 384 / 1080, hence 384 × 832. A
    /// grid of 12 would give 36 texels, so the floor of a quarter applies: 270 × 585. A limit of 0
    /// or NaN is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 512, 0f, 1080, 2340)]      // a GPU: the dye is the screen's size
    [InlineData(false, 1f, 128, 3f, 1080, 2340)]      // and the software limit does not apply
    [InlineData(true, 0.5f, 512, 0f, 540, 1170)]      // a software rasteriser's render scale
    [InlineData(true, 0.5f, 512, 3f, 540, 1170)]      // a fine grid: the render scale is the smaller limit
    [InlineData(true, 0.5f, 128, 3f, 384, 832)]       // a coarse grid: three texels a cell
    [InlineData(true, 1f, 128, 3f, 384, 832)]
    [InlineData(true, 0.5f, 12, 3f, 270, 585)]        // never below the renderer's smallest scale
    [InlineData(true, 0.5f, 128, float.NaN, 540, 1170)]
    public void The_dye_is_the_screen_at_the_render_scale_held_to_texels_a_grid_cell(bool software, float renderScale, int grid, float texelsPerCell, int w, int h)
    {
        Backend.IsSoftwareRenderer = software;
        Backend.RenderScale = renderScale;
        _fluid._resolution = grid;
        _fluid._softwareDyeTexelsPerCell = texelsPerCell;
        var (_, b) = Frame();
        Assert.Equal((w, h), (_fluid.ColorRT1!.Width, _fluid.ColorRT1.Height));
        Assert.Equal((w, h), (_fluid.ColorRT2!.Width, _fluid.ColorRT2.Height));
        // The camera is not scaled: its image is the screen's size, and a smaller dye is stretched over it with a
        // filtered read; one of the screen's size is shown one texel a pixel.
        var show = b[^1];
        Assert.Same(_fluid.ColorRT1, show.Source);
        Assert.Equal(w == W ? Fluid.Passes.ShowSameSize : Fluid.Passes.Show, show.Pass);

        // A new render scale or limit resizes the dye on the next frame.
        Backend.RenderScale = 1f;
        // Zero lifts the texel limit, so with a render scale of 1 the dye must return to the full
        // screen size.
        _fluid._softwareDyeTexelsPerCell = 0;
        Frame();
        Assert.Equal((W, H), (_fluid.ColorRT1!.Width, _fluid.ColorRT1.Height));
    }

    /// <summary>
    /// Ownership of the static buffers passes to the Fluid that set up last. When an earlier one is
    /// destroyed it must leave them alone, or the remaining one would step on freed textures.
    /// </summary>
    [Fact]
    public void A_second_fluid_takes_the_buffers_and_the_first_one_leaving_does_not_free_them()
    {
        Frame();
        var go = new GameObject("Second");
        go.AddComponent<Camera>();
        var second = go.AddComponent<Fluid>();
        second._compute = FluidAssets.Compute();
        second._shader = FluidAssets.ImageShader();
        Frame();
        // Read after the second fluid's first frame, so this is the new owner's buffer and not the
        // first one's.
        var v1 = Fluid.VFB.V1!;
        EngineObject.Destroy(_fluid.GameObject);
        var (d, _) = Frame();
        Assert.False(v1.IsDestroyed);
        Assert.Equal(84, d.Count);     // only the owner steps
    }
}
