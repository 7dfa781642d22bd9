/*
 * Builds small scenes, runs frames on a TestEngine and compares the engine's RenderSnapshot with
 * the expected order, runs and values. The helpers AddCamera, AddSprite and AddMesh create
 * objects, so they are called while a TestEngine is alive, and Order turns a view's sorted items
 * into names. The snapshot describes the last frame, so a test runs another one after changing the
 * scene and before reading it again. Tint and Labeller supply the image and GUI hooks that the
 * engine calls.
 */
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Rendering;

/// <summary>The frame description the engine hands to its backend: draw order, runs, cameras, lights, filters, labels.</summary>
public class RenderSnapshotTests
{
    /// <summary>
    /// By default the camera stands at z = -10 and looks along +Z, so an object at z lies z + 10 in
    /// front of it: one at 5 is 15 away.
    /// </summary>
    private static Camera AddCamera(string name, float depth = 0f, Vector3? at = null, Vector3? forward = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at ?? new Vector3(0, 0, -10);
        if (forward is { } f) go.Transform.Forward = f;
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    private static SpriteRenderer AddSprite(string name, float z, Material? material = null, Sprite? sprite = null, int order = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        var sr = go.AddComponent<SpriteRenderer>();
        // Without a sprite argument each call makes its own texture, so a test about batching has
        // to pass in a shared sprite.
        sr.Sprite = sprite ?? Sprite.Create(new Texture2D(4, 4));
        if (material is not null) sr.SharedMaterial = material;
        sr.SortingOrder = order;
        return sr;
    }

    private static MeshRenderer AddMesh(string name, float z, Material? material = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        var mr = go.AddComponent<MeshRenderer>();
        if (material is not null) mr.SharedMaterial = material;
        return mr;
    }

    /// <summary>
    /// The names go into an array of their own, so an order taken now can be compared with that of
    /// a later frame.
    /// </summary>
    private static string[] Order(CameraView view)
    {
        var items = view.Items;
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++) names[i] = items[i].Source.Name;
        return names;
    }

    [Fact]
    public void Blended_items_draw_far_to_near_along_the_cameras_forward_and_opaque_meshes_near_to_far_before_them()
    {
        using var te = new TestEngine();
        var cam = AddCamera("cam");
        AddSprite("near", 1f);
        AddSprite("far", 5f);
        AddSprite("middle", 3f);
        AddMesh("meshFar", 4f);
        AddMesh("meshNear", 2f);
        // One material and one depth for both meshes leave only the order of creation to tell them
        // apart.
        var shared = new Material(BuiltinShaders.Standard);
        AddMesh("tieOlder", 6f, shared);
        AddMesh("tieNewer", 6f, shared);
        te.Frames(1);
        // Seen from z = -10 the meshes lie 12, 14 and twice 16 away and draw in that order. The
        // sprites at 15, 13 and 11 follow, farthest first, although some are nearer than a mesh.
        var view = Assert.Single(te.Engine.RenderSnapshot.Cameras);
        // Opaque meshes at one depth: the later-created first, as the first surface at a depth keeps the pixel.
        Assert.Equal(new[] { "meshNear", "meshFar", "tieNewer", "tieOlder", "far", "middle", "near" }, Order(view));

        // Turned round, the same objects are seen from the other side: far and near swap.
        cam.Transform.Position = new Vector3(0, 0, 10);
        // From z = 10 looking back, the ties are 4 away, meshFar 6 and meshNear 8, while the
        // sprites near, middle and far are 9, 7 and 5 away. The ties still put the newer one
        // first.
        cam.Transform.Forward = -Vector3.UnitZ;
        te.Frames(1);
        Assert.Equal(new[] { "tieNewer", "tieOlder", "meshFar", "meshNear", "near", "middle", "far" }, Order(te.Engine.RenderSnapshot.Cameras[0]));
    }

    [Fact]
    public void A_camera_draws_only_the_renderer_layers_of_its_culling_mask_and_hands_on_its_live_background_picture()
    {
        using var te = new TestEngine();
        AddCamera("all");
        var some = AddCamera("some", depth: 1);
        // Layers 3 and 31. Bit 31 is the sign bit of an int, so this mask is negative, and the
        // test covers that the top layer still matches.
        some.CullingMask = (1 << 3) | (1 << 31);
        var picture = new RenderTexture(8, 8);
        some.BackgroundTexture = picture;
        AddSprite("layer0", 1f);
        AddSprite("layer3", 2f).Layer = 3;
        AddMesh("layer31", 3f).Layer = 31;
        AddMesh("layer5", 4f).Layer = 5;
        te.Frames(1);
        // Depth 0 puts the camera "all" at index 0 and depth 1 puts "some" at index 1.
        var views = te.Engine.RenderSnapshot.Cameras;
        Assert.Equal(new[] { "layer31", "layer5", "layer3", "layer0" }, Order(views[0]));
        Assert.Equal(new[] { "layer31", "layer3" }, Order(views[1]));
        Assert.Null(views[0].BackgroundTexture);
        Assert.Same(picture, views[1].BackgroundTexture);

        // A destroyed picture is not handed to the backend.
        EngineObject.Destroy(picture);
        te.Frames(1);
        // The test never clears the camera's BackgroundTexture, so the null here must come from
        // the engine noticing that the texture is destroyed.
        Assert.Null(te.Engine.RenderSnapshot.Cameras[1].BackgroundTexture);
    }

    [Fact]
    public void Queue_comes_first_then_sorting_order_then_distance()
    {
        using var te = new TestEngine();
        AddCamera("cam");
        // Queue 2000 moves these sprites among the opaque items, ahead of the blended ones,
        // although their sorting order of 9 is the highest in the scene.
        var opaqueSprite = new Material(BuiltinShaders.SpriteDefault) { RenderQueue = 2000 };
        AddSprite("frontOrder5", 1f, order: 5);
        AddSprite("backOrder0", 9f, order: 0);
        AddSprite("opaqueOrder9", 2f, opaqueSprite, order: 9);
        AddSprite("opaqueFar", 8f, opaqueSprite, order: 9);
        AddMesh("mesh", 3f);
        // The two opaque sprites share order 9, so distance decides between them: 18 away goes
        // before 12, the reverse of opaque meshes.
        te.Frames(1);
        // Opaque before blended whatever the sorting order; opaque quads that write no depth keep painter's order.
        Assert.Equal(new[] { "mesh", "opaqueFar", "opaqueOrder9", "backOrder0", "frontOrder5" }, Order(te.Engine.RenderSnapshot.Cameras[0]));
    }

    [Fact]
    public void Equal_keys_keep_creation_order_across_frames_and_group_by_material_into_runs()
    {
        using var te = new TestEngine();
        AddCamera("cam");
        // Both sprites are drawn with one material below, so the texture is what separates their
        // runs.
        var texA = Sprite.Create(new Texture2D(4, 4) { Name = "a" });
        var texB = Sprite.Create(new Texture2D(4, 4) { Name = "b" });
        var mat = new Material(BuiltinShaders.SpriteDefault);
        for (int i = 0; i < 3; i++) AddSprite("a" + i, 5f, mat, texA);
        AddSprite("b0", 4f, mat, texB);
        AddMesh("m", 3f, new Material(BuiltinShaders.Standard) { RenderQueue = 3000 });   // a blended mesh splits the batch
        AddSprite("b1", 2f, mat, texB);
        AddSprite("b2", 1f, mat, texB);
        te.Frames(1);
        var view = te.Engine.RenderSnapshot.Cameras[0];
        var first = Order(view);
        Assert.Equal(new[] { "a0", "a1", "a2", "b0", "m", "b1", "b2" }, first);
        var runs = view.Runs.ToArray();
        // Each run is first index, count and whether it is batched. a0 to a2 share a texture and
        // form (0, 3); b0 has another texture and starts a new run. The mesh stands alone,
        // unbatched, and keeps b0 from joining b1 and b2, because joining them would change the
        // draw order.
        Assert.Equal(new[] { (0, 3, true), (3, 1, true), (4, 1, false), (5, 2, true) }, runs.Select(r => (r.First, r.Count, r.Batched)).ToArray());
        Assert.Same(texA.Texture, runs[0].Texture);
        Assert.Same(texB.Texture, runs[3].Texture);
        // a0 to a2 have equal sort keys, so an unstable sort could swap them between frames and
        // make overlapping sprites flicker.
        te.Frames(3);
        Assert.Equal(first, Order(te.Engine.RenderSnapshot.Cameras[0]));
    }

    [Fact]
    public void Cameras_come_in_ascending_depth_with_ties_in_enabling_order_and_only_live_ones()
    {
        using var te = new TestEngine();
        AddCamera("top", 2f);
        AddCamera("tieFirst", 0f);
        AddCamera("bottom", -1f);
        AddCamera("tieSecond", 0f);
        // These two have the lowest depths and would head the list if cameras that are disabled or
        // asleep were let in.
        AddCamera("off", -5f).Enabled = false;
        AddCamera("asleep", -6f).GameObject.SetActive(false);
        te.Frames(1);
        var names = te.Engine.RenderSnapshot.Cameras.Select(v => v.Camera.Name).ToArray();
        Assert.Equal(new[] { "bottom", "tieFirst", "tieSecond", "top" }, names);
    }

    [Fact]
    public void Lights_are_packed_with_intensity_and_cut_at_the_shaders_limits()
    {
        using var te = new TestEngine();
        // Two lights more than the shader takes, so the count below shows that the surplus is cut.
        for (int i = 0; i < BuiltinShaders.MaxPointLights + 2; i++)
        {
            var go = new GameObject("p" + i);
            go.Transform.Position = new Vector3(i, 0, 0);
            var l = go.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 3f;
            l.Color = new Color(1f, 0.5f, 0f, 1f);
            l.Intensity = 2f;
        }
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Transform.Forward = -Vector3.UnitY;
        // Its type is left at the default, as with the sun, so it would raise the directional
        // count to 2 if inactive lights were packed.
        var off = new GameObject("off").AddComponent<Light>();
        off.GameObject.SetActive(false);
        te.Frames(1);
        var lights = te.Engine.RenderSnapshot.Lights;
        Assert.Equal(BuiltinShaders.MaxPointLights, lights.PointCount);
        Assert.Equal(1, lights.DirectionalCount);
        // Colour times intensity: (1, 0.5, 0) * 2 gives (2, 1, 0), without alpha.
        Assert.Equal(new[] { 2f, 1f, 0f }, lights.PointColors[..3]);
        // Positions are packed as three floats per light, so index 3 is the X of the second light,
        // which stands at x = 1.
        Assert.Equal(1f, lights.PointPositions[3]);
        Assert.Equal(3f, lights.PointRanges[0]);
        // Index 1 is the Y of the first direction, and the sun points straight down.
        Assert.Equal(-1f, lights.DirectionalDirections[1], 5);
        Assert.Equal(RenderSettings.AmbientLight, lights.Ambient);
    }

    private sealed class Tint : Component
    {
        /// <summary>
        /// Has no usable default: the test must set it before the first frame calls the hook.
        /// </summary>
        public List<string> Seen = null!;
        public string Tag = "";
        public bool Throw;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Seen.Add($"{Tag}:{source.Name}->{destination?.Name ?? "screen"}");
            // Throws after noting the call but before the blit, so a broken filter leaves its
            // destination unwritten.
            if (Throw) throw new InvalidOperationException("broken filter");
            Graphics.Blit(source, destination);
        }
    }

    private sealed class Labeller : Component
    {
        protected internal override void OnGUI() => Gui.Label(new Rect(1, 2, 30, 10), "hello");
    }

    [Fact]
    public void Filters_run_in_order_into_the_cameras_output_and_a_broken_one_passes_its_image_on()
    {
        using var te = new TestEngine();
        var backend = (NullRenderBackend)te.Engine.Renderer;
        var cam = AddCamera("cam");
        cam.TargetTexture = new RenderTexture(8, 8) { Name = "out" };
        var seen = new List<string>();
        var a = cam.GameObject.AddComponent<Tint>();
        a.Seen = seen; a.Tag = "a"; a.Throw = true;
        var b = cam.GameObject.AddComponent<Tint>();
        b.Seen = seen; b.Tag = "b";
        new GameObject("gui").AddComponent<Labeller>();
        // The first frame gets the components started. Its records are then cleared so that the
        // checks see a single frame.
        te.Frames(1);
        backend.ClearRecords();
        seen.Clear();
        te.Frames(1);

        // A filter that has another one after it writes to an intermediate image; the last one
        // gets the camera's own target.
        Assert.Equal(new[] { "a:CameraImage->CameraImage", "b:CameraImage->out" }, seen);
        // The broken filter's input was copied on; then b's own blit into the camera's texture.
        Assert.Collection(backend.Blits,
            x => Assert.True(x.Source.Name == "CameraImage" && x.Destination?.Name == "CameraImage" && x.Material is null),
            x => Assert.Equal("out", x.Destination?.Name));
        var view = te.Engine.RenderSnapshot.Cameras[0];
        // The filter that threw stays in the list, so one failure does not remove it.
        Assert.Equal(new Component[] { a, b }, view.Filters);
        // The engine ran the GUI hooks itself: the labels are in the snapshot the backend got.
        var label = Assert.Single(te.Engine.RenderSnapshot.Labels);
        Assert.Equal("hello", label.Text);
        // Both frames count, as ClearRecords leaves this counter alone.
        Assert.Equal(2, backend.FramesRendered);
    }

    [Fact]
    public void Registries_belong_to_one_engine()
    {
        Camera first;
        int made = 0;
        const string slot = "Tests/PerEngineValue";
        // The running number tells which call of the provider made a list: the first engine gets 1
        // and the second gets 2.
        Resources.Register(slot, () => new List<int> { ++made });
        using (var te = new TestEngine())
        {
            var value = Resources.Load<List<int>>(slot);
            // A second load in the same engine returns the stored value without asking the
            // provider again.
            Assert.Same(value, Resources.Load<List<int>>(slot));
            first = AddCamera("old");
            Gui.Label(new Rect(0, 0, 1, 1), "old label");
            DebugDraw.Line(Vector3.Zero, Vector3.One);
            Assert.Contains(first, Camera.AllEnabled);
        }
        using var other = new TestEngine();
        // The first engine was disposed at the end of the block above; its camera, label and line
        // were never removed one by one.
        Assert.Empty(Camera.AllEnabled);
        Assert.Empty(Renderer.AllEnabled);
        Assert.Empty(Gui.Labels);
        Assert.Equal(0, DebugDraw.CurrentLines.Length);
        var mat = BuiltinResources.Load<Material>(BuiltinResources.BackgroundColorMaterial);
        Assert.NotNull(mat);
        Assert.Same(mat, BuiltinResources.Load<Material>(BuiltinResources.BackgroundColorMaterial));
        // The provider is shared; the value it made belongs to the engine that asked first.
        Assert.Equal(new[] { 2 }, Resources.Load<List<int>>(slot));
        // The registration is not tied to an engine, so it is taken back here to keep the slot out
        // of other tests.
        Resources.Unregister(slot);
    }
}
