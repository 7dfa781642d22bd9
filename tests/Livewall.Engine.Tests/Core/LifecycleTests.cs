/*
 * Checks when components wake, start, update and end, in which order they run, and how a Transform
 * follows its parents. Probes write their hooks to a list owned by the test instance, so nothing
 * is shared with other tests. The generic Add helper wires a probe to that list before its first
 * hook runs, and Of then picks out the entries of one tag. Tests step the engine by a fixed frame
 * time, mostly 0.02 s, which equals one fixed step; the very first frame runs none.
 */
using System.Numerics;

namespace Livewall.Engine.Tests.Core;

/// <summary>Writes its hooks into the list it is given (one list per test, so tests may run side by side).</summary>
public class Probe : Component
{
    /// <summary>
    /// While this is null the hooks write nothing, so a probe has to be wired before Awake or its
    /// first entries are lost.
    /// </summary>
    public List<string>? Log;
    public string Tag = "";
    public Action<Probe>? OnUpdate;

    protected void Add(string e) => Log?.Add(Tag + ":" + e);

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");

    protected internal override void Update()
    {
        Add("Update");
        // Runs after the entry is written, so whatever the script causes comes later in the log
        // than this probe's own Update.
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

/// <summary>
/// Lower numbers run first. A probe without the attribute falls between -10 and 10, as the order
/// test shows.
/// </summary>
[UpdateOrder(-10)]
public sealed class EarlyProbe : Probe { }

[UpdateOrder(10)]
public sealed class LateProbe : Probe { }

public sealed class PlainProbe : Probe { }

public class LifecycleTests
{
    private readonly List<string> _log = new();

    /// <summary>Adds a probe wired to this test's list before its first hook, as a scene loader would.</summary>
    private T Add<T>(GameObject go, string tag) where T : Probe, new()
    {
        // AddComponent would otherwise run Awake and OnEnable at once, with no list or tag set.
        // They run when the deferral ends, before this method returns to its caller. The finally
        // block ends the deferral even if adding throws, so the engine is not left holding back
        // later activations.
        go.Engine.BeginDeferredActivation();
        try
        {
            var p = go.AddComponent<T>();
            p.Log = _log;
            p.Tag = tag;
            return p;
        }
        finally { go.Engine.EndDeferredActivation(); }
    }

    /// <summary>
    /// The colon is part of the match, so a tag does not also pick up longer tags that begin with
    /// it.
    /// </summary>
    private string[] Of(string tag) => _log.Where(e => e.StartsWith(tag + ":", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_component_disabled_before_its_first_frame_gets_no_Start_until_it_is_enabled()
    {
        using var t = new TestEngine();
        var p = Add<PlainProbe>(new GameObject("a"), "a");
        // Awake and OnEnable have already run inside Add, so this writes OnDisable. Start is still
        // owed and comes only after the second OnEnable, while Awake is not repeated.
        p.Enabled = false;
        t.Frames(5, 0.02f);
        Assert.DoesNotContain("a:Start", _log);
        Assert.DoesNotContain("a:Update", _log);
        Assert.DoesNotContain("a:FixedUpdate", _log);

        p.Enabled = true;
        t.Frames(1, 0.02f);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update" }, Of("a"));
    }

    [Fact]
    public void An_object_made_in_an_update_starts_before_its_first_fixed_step_and_misses_none()
    {
        using var t = new TestEngine();
        PlainProbe? made = null;
        var maker = Add<PlainProbe>(new GameObject("maker"), "maker");
        maker.OnUpdate = self =>
        {
            // The maker updates in both frames, and this check keeps it from making a second
            // object.
            if (made is not null) return;
            made = Add<PlainProbe>(new GameObject("made"), "made");
        };
        t.Frames(1, 0.02f);        // frame 0: the maker makes it in its update
        Assert.NotNull(made);
        t.Frames(1, 0.02f);        // frame 1: one fixed step
        Assert.Equal(new[] { "made:Awake", "made:OnEnable", "made:Start", "made:FixedUpdate", "made:Update" }, Of("made"));
    }

    [Fact]
    public void Fixed_steps_never_reach_a_component_before_its_Start()
    {
        using var t = new TestEngine();
        var go = new GameObject("inactive");
        go.SetActive(false);
        Add<PlainProbe>(go, "p");
        // A frame of 0.05 s holds two and a half steps of 0.02 s, so frames run two or three.
        t.Frames(3, 0.05f);        // several steps per frame while it sleeps
        Assert.Empty(Of("p"));
        go.SetActive(true);
        double before = t.Engine.Clock.FixedTime;
        t.Frames(1, 0.05f);
        // The number of steps depends on the time left over from earlier frames, so it is worked
        // out from the fixed clock. Rounding absorbs floating-point error in the difference.
        int steps = (int)Math.Round((t.Engine.Clock.FixedTime - before) / 0.02);
        var hooks = Of("p");
        Assert.True(steps >= 2);
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start" }.Concat(Enumerable.Repeat("p:FixedUpdate", steps)).Append("p:Update"), hooks);
    }

    [Fact]
    public void A_parent_activated_leaves_a_child_that_is_itself_inactive_asleep()
    {
        using var t = new TestEngine();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        // Both flags are switched off, the child's first. Turning the parent back on must not
        // touch the child's own flag, and the grandchild, active in itself, stays asleep beneath
        // it.
        child.SetActive(false);
        parent.SetActive(false);
        Add<PlainProbe>(child, "child");
        Add<PlainProbe>(grandchild, "grandchild");
        Add<PlainProbe>(parent, "parent");

        parent.SetActive(true);
        t.Frames(2, 0.02f);
        Assert.Empty(Of("child"));
        Assert.Empty(Of("grandchild"));
        Assert.Contains("parent:Update", _log);
        Assert.False(child.ActiveInHierarchy);

        // Activation passes down the tree: the grandchild's own flag was on all along, so it wakes
        // together with the child.
        child.SetActive(true);
        t.Frames(1, 0.02f);
        Assert.Equal(new[] { "child:Awake", "child:OnEnable", "child:Start", "child:FixedUpdate", "child:Update" }, Of("child"));
        Assert.Contains("grandchild:Start", _log);
    }

    [Fact]
    public void A_component_removed_and_added_again_within_one_update_ends_the_old_and_starts_the_new()
    {
        using var t = new TestEngine();
        var go = new GameObject("a");
        var old = Add<PlainProbe>(go, "old");
        PlainProbe? fresh = null;
        // A LateProbe updates after the plain one, so the old component has had its Update by the
        // time the swap destroys it.
        var swapper = Add<LateProbe>(go, "swapper");
        t.Frames(1, 0.02f);
        swapper.OnUpdate = _ =>
        {
            if (fresh is not null) return;
            EngineObject.Destroy(old);
            fresh = Add<PlainProbe>(go, "fresh");
            // Both components are on the object at this point, and the lookup gives the one added
            // first. After the frame ends the same call gives the new one.
            Assert.Same(old, go.GetComponent<PlainProbe>()); // the old one goes at the end of the frame
        };
        _log.Clear();
        t.Frames(1, 0.02f);
        Assert.Equal(new[] { "old:FixedUpdate", "old:Update", "old:OnDisable", "old:OnDestroy" }, Of("old"));
        // The new one starts before the frame it was made in is drawn; its updates come from the next frame on.
        Assert.Equal(new[] { "fresh:Awake", "fresh:OnEnable", "fresh:Start" }, Of("fresh"));
        Assert.Same(fresh, go.GetComponent<PlainProbe>());

        _log.Clear();
        t.Frames(2, 0.02f);
        Assert.Empty(Of("old"));
        Assert.Equal(new[] { "fresh:FixedUpdate", "fresh:Update", "fresh:FixedUpdate", "fresh:Update" }, Of("fresh"));
    }

    [Fact]
    public void Components_run_by_their_stated_update_order_and_ties_keep_the_order_they_came_in()
    {
        using var t = new TestEngine();
        var go = new GameObject("a");
        // Added out of order and across several objects on purpose, so that neither the order of
        // adding nor the owning object can explain the result. Only plain1 and plain2 tie, and
        // they keep the order in which they were added.
        Add<LateProbe>(go, "late");
        Add<PlainProbe>(go, "plain1");
        Add<EarlyProbe>(new GameObject("b"), "early");
        Add<PlainProbe>(new GameObject("c"), "plain2");
        _log.Clear();
        t.Frames(1, 0.02f);
        var expected = new[] { "early", "plain1", "plain2", "late" };
        Assert.Equal(expected.Select(s => s + ":Start"), _log.Where(e => e.EndsWith(":Start", StringComparison.Ordinal)));
        _log.Clear();
        t.Frames(1, 0.02f);
        // The phases do not mix: the fixed step goes through all four probes before the first
        // Update.
        Assert.Equal(expected.Select(s => s + ":FixedUpdate").Concat(expected.Select(s => s + ":Update")), _log);

        // One enabled while the loop runs takes its place from the next frame on, once.
        var plain1 = (PlainProbe)go.Components[2];
        var early2 = new GameObject("d");
        plain1.OnUpdate = _ =>
        {
            // A new object already holds one component, so a count above 1 means the probe has
            // been added. The same slot explains why plain1, added second, sits at index 2.
            if (early2.Components.Count > 1) return;
            Add<EarlyProbe>(early2, "early2");
        };
        t.Frames(1, 0.02f);
        // Drops the entries of the frame in which early2 was added; the next frame shows it in its
        // sorted place, ahead of the probe that made it.
        _log.Clear();
        t.Frames(1, 0.02f);
        Assert.Equal(new[] { "early:Update", "early2:Update", "plain1:Update", "plain2:Update", "late:Update" },
            _log.Where(e => e.EndsWith(":Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_child_reads_its_parents_moves_through_the_cached_world_pose_and_counts_them()
    {
        using var t = new TestEngine();
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid").Transform;
        var leaf = new GameObject("leaf").Transform;
        mid.SetParent(root);
        leaf.SetParent(mid);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), leaf.Position);
        // Taken after the first read, so the world pose is already cached when the parents begin
        // to move.
        int v = leaf.Version;

        root.Position = new Vector3(0, 5, 0);               // read before, moved after: the cache must drop
        Assert.Equal(new Vector3(1, 5, 0), leaf.Position);
        // A quarter turn about Z swings the leaf's offset from (1,0,0) to (0,1,0), giving (0,6,0)
        // on top of the root's 5. Doubling the scale then stretches the offset to 2, giving
        // (0,7,0).
        mid.LocalRotation = MathX.FromEulerDegrees(new Vector3(0, 0, 90));
        AssertNear(new Vector3(0, 6, 0), leaf.Position);
        mid.LocalScale = new Vector3(2, 2, 2);
        AssertNear(new Vector3(0, 7, 0), leaf.Position);
        AssertNear(new Vector3(2, 2, 2), leaf.LossyScale);
        AssertNear(Vector3.Zero, leaf.InverseTransformPoint(leaf.Position));
        Assert.Equal(v + 3, leaf.Version);                    // one per move of a parent

        leaf.SetParent(null);                                // keeps the world pose, now on its own
        AssertNear(new Vector3(0, 7, 0), leaf.Position);
        int detached = leaf.Version;
        // Detaching counts as a change as well, so the comparison after the root's move starts
        // from the version read here.
        Assert.True(detached > v + 3);
        root.Position = Vector3.Zero;
        AssertNear(new Vector3(0, 7, 0), leaf.Position);
        Assert.Equal(detached, leaf.Version);                 // the old parent's moves are no longer its own
    }

    /// <summary>
    /// Compares by distance because rotations leave small float errors; the cases without rotation
    /// above use exact equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
