/*
 * Checks the parts of rendering that scene code touches: material copies, compute dispatches,
 * image filters, labels and debug lines, lights, screenshots and line renderers. A test builds its
 * objects inside a TestEngine and, where hooks or delayed destruction matter, runs frames with
 * te.Frames. Results are read from the records of the NullRenderBackend or from static lists such
 * as Gui.Labels. The private components Filter and Overlay supply the hooks that the engine calls
 * during those frames.
 */
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Rendering;

[Collection(ProcessWide.Name)]
public class RenderModelTests
{
    [Fact]
    public void A_renderer_hands_out_its_own_material_on_first_use()
    {
        using var te = new TestEngine();
        var asset = new Material(BuiltinShaders.SpriteDefault) { Color = Color.Red };
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        a.SharedMaterial = asset;
        b.SharedMaterial = asset;
        // Assigning the shared material makes no copy, and EffectiveMaterial hands back the asset
        // itself. Reading Material below is what makes the copy.
        Assert.False(a.HasMaterialInstance);
        Assert.Same(asset, a.EffectiveMaterial);

        var own = a.Material!;
        Assert.NotSame(asset, own);
        Assert.Same(own, a.Material);           // made once
        Assert.Same(own, a.SharedMaterial);     // the shared slot now shows the copy, as in the editor
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, asset.Color);   // the asset and the other renderer are untouched
        Assert.Same(asset, b.EffectiveMaterial);

        a.SharedMaterial = asset;               // assigning drops the copy
        Assert.False(a.HasMaterialInstance);
        // The dropped copy is destroyed by the end of this frame; the local reference still lets
        // the test ask for its state.
        te.Frames(1);
        Assert.True(own.IsDestroyed);

        // With no material assigned the renderer falls back to the common default, which must be
        // copied before a change just like an asset.
        var c = new GameObject("c").AddComponent<MeshRenderer>();
        Assert.Same(BuiltinShaders.DefaultLitMaterial, c.EffectiveMaterial);
        var cOwn = c.Material!;
        Assert.NotSame(BuiltinShaders.DefaultLitMaterial, cOwn);
        EngineObject.Destroy(c.GameObject);
        te.Frames(1);
        Assert.True(cOwn.IsDestroyed);          // a renderer's copy goes with it
    }

    private const string Kernels = """
        #pragma kernel Advect
        #pragma kernel Jacobi
        void main() {}
        """;

    [Fact]
    public void The_null_backend_records_each_dispatch_with_the_bindings_and_parameters_of_that_moment()
    {
        using var te = new TestEngine();
        var backend = (NullRenderBackend)te.Engine.Renderer;
        var cs = new ComputeShader("Fluid", Kernels);
        Assert.Equal(1, cs.FindKernel("Jacobi"));
        Assert.Throws<ArgumentException>(() => cs.FindKernel("Missing"));
        // With two kernels, index 2 is out of range. A negative group count throws as well,
        // whereas a count of zero further down is skipped without an error.
        Assert.Throws<ArgumentOutOfRangeException>(() => cs.Dispatch(2, 1, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => cs.Dispatch(0, -1, 1, 1));

        var v1 = new RenderTexture(16, 8, RenderTextureFormat.RgHalf) { EnableRandomWrite = true };
        var v2 = new RenderTexture(16, 8, RenderTextureFormat.RgHalf) { EnableRandomWrite = true };
        cs.SetFloat("DeltaTime", 0.5f);
        cs.SetVector("ForceOrigin", new Vector4(1, 2, 0, 0));
        cs.SetFloat(1, "DeltaTime", 0.25f);      // the kernel's own value wins there
        cs.SetTexture(0, "U_in", v1);
        cs.SetTexture(0, "W_out", v2);
        cs.Dispatch(0, 2, 1, 1);
        cs.SetTexture(0, "U_in", v2);            // later binding changes must not rewrite the record
        cs.SetFloat("DeltaTime", 0.75f);
        cs.Dispatch(1, 2, 1, 1);
        cs.Dispatch(1, 0, 1, 1);                 // empty: skipped

        Assert.Equal(2, backend.Dispatches.Count);
        var first = backend.Dispatches[0];
        Assert.Equal(("Fluid", 0, "Advect", 2, 1, 1), (first.Shader, first.Kernel, first.KernelName, first.GroupsX, first.GroupsY, first.GroupsZ));
        Assert.Same(v1, first.Textures["U_in"]);
        Assert.Same(v2, first.Textures["W_out"]);
        // The record keeps 0.5, the value at dispatch time, although the shader was set to 0.75
        // afterwards.
        Assert.Equal(0.5f, first.Floats["DeltaTime"]);
        Assert.Equal(new Vector4(1, 2, 0, 0), first.Vectors["ForceOrigin"]);
        var second = backend.Dispatches[1];
        Assert.Equal("Jacobi", second.KernelName);
        // Kernel 1 keeps its own 0.25 even though the shader-wide value was set to 0.75 after it:
        // the order of the two calls does not matter.
        Assert.Equal(0.25f, second.Floats["DeltaTime"]);
        // Texture bindings belong to one kernel, and U_in was bound for kernel 0 only.
        Assert.False(second.Textures.ContainsKey("U_in"));

        // Ten more dispatches against a limit of 4: the list must stay bounded yet not end up
        // empty. The range leaves open how many old records are dropped at a time.
        backend.MaxRecords = 4;
        for (int i = 0; i < 10; i++) cs.Dispatch(0, 1, 1, 1);
        Assert.InRange(backend.Dispatches.Count, 1, 4);
    }

    /// <summary>
    /// Notes the arguments of each call and then blits with pass 1, so its material needs a shader
    /// with at least two passes.
    /// </summary>
    private sealed class Filter : Component
    {
        public Material? Material;
        public readonly List<(RenderTexture Src, RenderTexture? Dst)> Calls = new();

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((source, destination));
            Graphics.Blit(source, destination, Material, 1);
        }
    }

    [Fact]
    public void Image_filters_run_after_the_camera_and_their_blits_are_recorded()
    {
        using var te = new TestEngine(200, 100);
        var backend = (NullRenderBackend)te.Engine.Renderer;
        var cam = new GameObject("cam").AddComponent<Camera>();
        var filter = cam.GameObject.AddComponent<Filter>();
        filter.Material = new Material(Shader.Parse("TwoPass", "#pragma passes 2\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n"));
        te.Frames(2); // the hook needs a started component
        Assert.NotEmpty(filter.Calls);
        // The last call is taken, as the test does not fix how many were made over the two frames.
        var (src, dst) = filter.Calls[^1];
        Assert.Equal((200, 100), (src.Width, src.Height));
        Assert.Null(dst);                         // the screen
        var blit = backend.Blits[^1];
        Assert.Same(src, blit.Source);
        Assert.Equal(1, blit.Pass);
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.Blit(src, null, filter.Material, 2));

        // With a target texture the filter's source takes the target's size instead of the
        // screen's, and its destination is that texture instead of null. One frame is enough now
        // that the filter has started.
        var target = new RenderTexture(50, 50);
        cam.TargetTexture = target;
        te.Frames(1);
        Assert.Same(target, filter.Calls[^1].Dst);
        Assert.Equal((50, 50), (filter.Calls[^1].Src.Width, filter.Calls[^1].Src.Height));
    }

    /// <summary>
    /// Adds one debug line per update and, while Draw is set, one label per GUI pass, so leftovers
    /// from an earlier frame would show up as a higher count.
    /// </summary>
    private sealed class Overlay : Component
    {
        public bool Draw = true;

        protected internal override void Update() => DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);

        protected internal override void OnGUI()
        {
            if (Draw) Gui.Label(new Rect(540, 100, 300, 300), "FPS: 60", 40, Color.Blue);
        }
    }

    [Fact]
    public void Gui_labels_and_debug_lines_last_one_frame()
    {
        using var te = new TestEngine();
        var o = new GameObject("o").AddComponent<Overlay>();
        // Two frames run, but one label and one line are expected: those of the first frame must
        // be gone.
        te.Frames(2);
        var label = Assert.Single(Gui.Labels);
        Assert.Equal(("FPS: 60", 40), (label.Text, label.FontSize));
        Assert.Equal(new Rect(540, 100, 300, 300), label.Rect);
        Assert.Equal(1, DebugDraw.CurrentLines.Length);
        // Draw alone holds back the label; disabling the component is what keeps Update from
        // adding another line.
        o.Draw = false;
        o.Enabled = false;
        te.Frames(1);
        Assert.Empty(Gui.Labels);
        Assert.Equal(0, DebugDraw.CurrentLines.Length);
    }

    [Fact]
    public void Lights_shine_only_while_enabled_on_an_active_object()
    {
        using var te = new TestEngine();
        var sun = new GameObject("sun").AddComponent<Light>();
        var lamp = new GameObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        Assert.Contains(sun, Light.AllEnabled);
        // The two lights go dark in different ways: one through its inactive object, the other
        // through its own Enabled flag.
        sun.GameObject.SetActive(false);
        lamp.Enabled = false;
        Assert.DoesNotContain(sun, Light.AllEnabled);
        Assert.DoesNotContain(lamp, Light.AllEnabled);
        sun.GameObject.SetActive(true);
        Assert.Contains(sun, Light.AllEnabled);
    }

    [Fact]
    public void Screenshots_land_in_the_data_folders_screenshot_folder_at_one_to_four_times_the_size()
    {
        using var te = new TestEngine();
        var backend = (NullRenderBackend)te.Engine.Renderer;
        // A relative name is placed under the screenshot folder. An absolute path is kept as
        // given, and its factor of 9 is cut to 4.
        ScreenCapture.CaptureScreenshot("shot_12.5.png", 2);
        ScreenCapture.CaptureScreenshot("/tmp/x.png", 9);
        Assert.Equal(new ScreenshotRequest(Path.Combine(te.DataDir, "Screenshots", "shot_12.5.png"), 2), backend.Screenshots[0]);
        Assert.Equal(new ScreenshotRequest("/tmp/x.png", 4), backend.Screenshots[1]);
        // Relative names may not climb out of the folder. In the second name the first .. only
        // cancels a, and the next one leaves the folder.
        Assert.Throws<ArgumentException>(() => ScreenCapture.CaptureScreenshot("../settings.db"));
        Assert.Throws<ArgumentException>(() => ScreenCapture.CaptureScreenshot("a/../../x.png"));
        // Still two: the refused names threw before anything was recorded.
        Assert.Equal(2, backend.Screenshots.Count);
    }

    [Fact]
    public void Line_renderers_grow_and_convert_local_points()
    {
        using var te = new TestEngine();
        var lr = new GameObject("l").AddComponent<LineRenderer>();
        lr.Transform.Position = new Vector3(1, 0, 0);
        // Five positions allow the indices 0 to 4, so 4 is accepted here and 5 throws at the end.
        lr.PositionCount = 5;
        lr.SetPosition(4, new Vector3(0, 2, 0));
        Assert.Equal(new Vector3(0, 2, 0), lr.GetWorldPosition(4));
        // The stored point stays (0, 2, 0); only its reading changes. As a local point it is moved
        // by the object's position: (1, 0, 0) + (0, 2, 0) = (1, 2, 0).
        lr.UseWorldSpace = false;
        Assert.Equal(new Vector3(1, 2, 0), lr.GetWorldPosition(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => lr.SetPosition(5, Vector3.Zero));
    }
}
