/*
 * Pins down the order in which the engine calls component hooks, and what happens to objects when
 * they are copied, deactivated, destroyed or carried over a scene change. Small components write
 * tagged entries to the static Recorder.Events, and the tests compare that list with the expected
 * sequence. The constructor empties the list before each test, which works because xUnit runs the
 * tests of one class one after another. Each test makes its TestEngine before its first
 * GameObject, then steps time by calling Frames.
 */
using System.Numerics;

namespace Livewall.Engine.Tests.Core;

/// <summary>
/// Other and Numbers take no part in the recording. They give the copy test a reference to remap
/// and a list to duplicate.
/// </summary>
public sealed class Recorder : Component
{
    public static readonly List<string> Events = new();
    public string Tag = "";
    public Recorder? Other;
    public List<int> Numbers = new();

    /// <summary>
    /// Tag is read when the hook runs. Awake and OnEnable run inside AddComponent, before a caller
    /// can set the tag, so they are written as ":Awake" and ":OnEnable".
    /// </summary>
    private void Add(string e) => Events.Add(Tag + ":" + e);

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void Update() => Add("Update");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public sealed class Thrower : Component
{
    public int Updates;
    protected internal override void Update()
    {
        // Counted before the throw, so the total shows that the engine goes on calling a hook that
        // failed.
        Updates++;
        throw new InvalidOperationException("boom");
    }
}

/// <summary>Makes a new object with a <see cref="Recorder"/> in its first update, as a scene switch does.</summary>
public sealed class Spawner : Component
{
    public int Frames;

    protected internal override void Update()
    {
        // Frames is 0 only in the first update, so just one object is made. Its tag is set after
        // AddComponent returns, too late for Awake and OnEnable but in time for Start.
        if (Frames++ == 0) new GameObject("made").AddComponent<Recorder>().Tag = "made";
    }

    protected internal override void OnGUI() => Recorder.Events.Add("spawner:OnGUI " + Frames);
}

/// <summary>Throws in every update, or in every other one.</summary>
public sealed class FrameThrower : Component
{
    public bool EveryOther;
    private int _n;

    protected internal override void Update()
    {
        // Without EveryOther the first test decides and _n stays 0. With it, calls 0, 2, 4 and so
        // on throw, which is 50 faults in 100 frames, none in consecutive frames.
        if (!EveryOther || _n++ % 2 == 0) throw new InvalidOperationException("broken every frame");
    }
}

public class HookOrderTests
{
    public HookOrderTests() => Recorder.Events.Clear();

    [Fact]
    public void A_hook_that_fails_every_frame_is_written_a_few_times_then_at_each_doubling()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        new GameObject("steady").AddComponent<FrameThrower>();
        new GameObject("now and then").AddComponent<FrameThrower>().EveryOther = true;
        // A hundred frames reach the doubling at 64 and stop short of the next one, 128, which
        // gives the four extra lines expected below.
        t.Frames(100);
        var texts = log.Messages.Where(m => m.Type == LogType.Exception).Select(m => m.Text).ToList();
        // The steady one: frames 1-5, then 8, 16, 32 and 64 with the count; the other fails in no two frames in a
        // row, so each of its 50 faults is written.
        Assert.Equal(Engine.RepeatedFaultLimit + 4 + 50, texts.Count);
        Assert.Contains("InvalidOperationException: broken every frame (in 64 frames in a row)", texts);
    }

    [Fact]
    public void An_object_made_during_a_frame_starts_before_that_frame_is_drawn_and_updates_from_the_next()
    {
        using var t = new TestEngine();
        new GameObject("spawner").AddComponent<Spawner>();
        t.Frames(1);
        Assert.Equal(new[] { ":Awake", ":OnEnable", "made:Start", "spawner:OnGUI 1" }, Recorder.Events);
        t.Frames(1);
        // The first four entries belong to the first frame. Fixed steps are filtered out because
        // this test is only about Update, and their number depends on the frame time.
        Assert.Equal(new[] { "made:Update", "spawner:OnGUI 2" }, Recorder.Events.Skip(4).Where(e => !e.EndsWith(":FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Lifecycle_runs_hooks_in_order_for_create_frame_physics_and_destroy()
    {
        using var t = new TestEngine();
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Tag = "a";
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Events); // tag set after AddComponent returned
        Recorder.Events.Clear();

        t.Frames(1, 0.02f);               // frame 0: no physics time yet
        t.Frames(1, 0.02f);               // frame 1: one fixed step
        // Start runs once, ahead of the first Update. In the second frame the fixed step comes
        // before Update.
        Assert.Equal(new[] { "a:Start", "a:Update", "a:FixedUpdate", "a:Update" }, Recorder.Events);

        Recorder.Events.Clear();
        EngineObject.Destroy(go);
        Assert.True(go);                  // still alive until the end of the frame
        // A frame of zero length adds no fixed step. The doomed object still gets its Update, then
        // OnDisable and OnDestroy at the end of the frame.
        t.Frames(1, 0.0f);
        Assert.Equal(new[] { "a:Update", "a:OnDisable", "a:OnDestroy" }, Recorder.Events);
        Assert.False(go);
        // The variable still holds a reference. The engine's own equality and bool conversion make
        // a destroyed object read as null.
        Assert.True(go == null);
    }

    [Fact]
    public void Copy_wakes_the_copy_after_wiring_and_remaps_inner_references()
    {
        using var t = new TestEngine();
        var outside = new GameObject("outside").AddComponent<Recorder>();
        outside.Tag = "o";
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        var r1 = root.AddComponent<Recorder>();
        var r2 = child.AddComponent<Recorder>();
        // One reference points inside the copied tree and the other outside it. The first must
        // lead to the copied child, while the second must keep its target.
        r1.Tag = "r1"; r1.Other = r2; r1.Numbers.Add(7);
        r2.Tag = "r2"; r2.Other = outside;
        Recorder.Events.Clear();

        var copy = EngineObject.Instantiate(root);
        var c1 = copy.GetComponent<Recorder>()!;
        var c2 = copy.Transform.Find("child")!.GameObject.GetComponent<Recorder>()!;
        Assert.Same(c2, c1.Other);
        Assert.Same(outside, c2.Other);
        // The list must be a new one with equal contents; a shared list would let a change to the
        // copy reach the source.
        Assert.NotSame(r1.Numbers, c1.Numbers);
        Assert.Equal(new[] { 7 }, c1.Numbers);
        // Both copies are awake before either is enabled, and they already carry their tags.
        Assert.Equal(new[] { "r1:Awake", "r2:Awake", "r1:OnEnable", "r2:OnEnable" }, Recorder.Events);
    }

    [Fact]
    public void Inactive_parent_defers_awake_until_activation_and_disables_children()
    {
        using var t = new TestEngine();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The parent is inactive, so AddComponent runs no hooks. Awake waits for the activation,
        // and by then the tag is set.
        child.AddComponent<Recorder>().Tag = "c";
        Assert.Empty(Recorder.Events);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Recorder.Events);
        parent.SetActive(false);
        Assert.Equal("c:OnDisable", Recorder.Events[^1]);
        // Find passes over objects that are inactive through a parent, even though the child's own
        // flag is still on. The other lookup takes a path and finds them.
        Assert.Null(GameObject.Find("c"));
        Assert.NotNull(GameObject.FindIncludingInactive("p/c"));
    }

    [Fact]
    public void Hook_error_is_logged_with_stack_and_the_loop_goes_on()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var thrower = new GameObject("x").AddComponent<Thrower>();
        var rec = new GameObject("y").AddComponent<Recorder>();
        rec.Tag = "y";
        // Three faults in a row stay under the limit for repeated faults, so each one is logged.
        // The recorder's three updates show that a throw does not cost other components their
        // turn.
        t.Frames(3);
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, Recorder.Events.Count(e => e == "y:Update"));
        var ex = log.Messages.Where(s => s.Type == LogType.Exception).ToList();
        Assert.Equal(3, ex.Count);
        Assert.Contains("boom", ex[0].Text);
        Assert.Contains("Thrower", ex[0].Stack);
    }

    [Fact]
    public void Destroyed_references_read_as_absent_and_persistent_objects_survive_scene_replacement()
    {
        using var t = new TestEngine();
        var keep = new GameObject("Loom");
        EngineObject.DontDestroyOnLoad(keep);
        var boot = new GameObject("boot").AddComponent<Recorder>();
        var next = t.Engine.SceneManager.CreateScene("Next");
        // The boot object belongs to the replaced scene and is destroyed with it. Only the object
        // marked by DontDestroyOnLoad is still found by name.
        t.Engine.SceneManager.ReplaceAllScenes(next);
        Assert.True(boot == null);
        Assert.False(boot);
        Assert.True(keep);
        Assert.Same(keep, GameObject.Find("Loom"));
        Assert.Equal("Next", t.Engine.SceneManager.ActiveSceneName);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void Transform_round_trips_world_and_local_and_reparenting_keeps_or_resets_pose()
    {
        using var t = new TestEngine();
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(1, 2, 3);
        p.EulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").Transform;
        c.Position = new Vector3(5, 0, 0);

        c.SetParent(p, worldPositionStays: true);
        AssertNear(new Vector3(5, 0, 0), c.Position);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), c.LocalScale);
        // Worked through: (5,0,0) less the parent's position is (4,-2,-3). Undoing the 90 degree
        // turn gives (3,-2,4), and halving for the scale gives (1.5,-1,2).
        AssertNear(p.InverseTransformPoint(new Vector3(5, 0, 0)), c.LocalPosition);

        c.SetParent(null, false);
        c.LocalPosition = new Vector3(5, 0, 0);
        // The first reparenting left a local scale of 0.5, so the scale is reset before the second
        // case.
        c.LocalScale = Vector3.One;
        c.SetParent(p, worldPositionStays: false);
        AssertNear(new Vector3(5, 0, 0), c.LocalPosition);
        // 90 degrees about Y turns local +X into world -Z (left-handed), scaled by 2.
        AssertNear(new Vector3(1, 2, 3 - 10), c.Position);

        var e = new Vector3(30, 45, 60);
        // Compared in degrees, so the tolerance is wider than for positions.
        AssertNear(e, MathX.ToEulerDegrees(MathX.FromEulerDegrees(e)), 1e-3f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
