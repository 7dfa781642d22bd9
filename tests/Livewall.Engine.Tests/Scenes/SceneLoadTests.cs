/*
 * Loads the "demo" fixture bundle, packed or as a folder, and checks the finished scene: field
 * values, references, assets, event bindings and template copies. LoadDemo creates the engine and
 * opens the bundle but loads no scene, so tests call LoadScene("Demo") themselves and may first
 * add objects to the scene already there. The expected values are those stored in the fixture, so
 * the two have to be changed together.
 */
using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Scenes;

[Collection(ProcessWide.Name)]
public class SceneLoadTests
{
    public SceneLoadTests() => Bundles.EnsureRegistered();

    /// <summary>
    /// Ownership of the engine passes to the caller, which has to dispose it; the tests do so with
    /// a using declaration right after the call.
    /// </summary>
    private static (TestEngine T, Bundle B) LoadDemo(bool packed = true)
    {
        var t = new TestEngine();
        var sm = t.Engine.SceneManager;
        var b = packed ? sm.LoadBundleFromFile(Bundles.Packed("demo")) : sm.LoadBundleFromDirectory(Bundles.FixtureDir("demo"));
        Assert.NotNull(b);
        return (t, b!);
    }

    /// <summary>
    /// Goes through the fixture's Controller, whose Kitchen component has a field of about every
    /// storable kind, then checks the references and assets it points to.
    /// </summary>
    [Fact]
    public void Packed_scene_sets_every_kind_of_field_and_wires_references_before_awake()
    {
        var (t, bundle) = LoadDemo();
        using var _ = t;
        using var log = new LogCapture();
        Assert.Equal(new[] { "Demo" }, bundle.SceneNames);
        Assert.True(t.Engine.SceneManager.LoadScene("Demo"), log.All);
        Assert.Empty(log.Errors);
        Assert.Equal("Demo", t.Engine.SceneManager.ActiveSceneName);

        var controller = GameObject.Find("Controller")!;
        Assert.Equal(new Vector3(1, 2, 0), controller.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), controller.Transform.LocalScale);
        Assert.Equal(90f, controller.Transform.LocalEulerAngles.Y, 3);
        var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        Assert.Equal(7f, cam.OrthographicSize);

        var k = controller.GetComponent<Kitchen>()!;
        Assert.True(k.flag);
        Assert.Equal(-3, k.count);
        Assert.Equal(5000000000L, k.big);
        Assert.Equal(0.25f, k.speed);
        Assert.Equal(1e-3, k.ratio);
        Assert.Equal("hello", k.label);
        Assert.Equal(new Vector2(1, 2), k.v2);
        Assert.Equal(new Vector3(1, 0, 3), k.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.v4);
        Assert.Equal(90f, MathX.ToEulerDegrees(k.q).X, 3);
        // An alpha of 128 out of 255, slightly more than one half, so comparing with 0.5 would
        // fail.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), k.tint);
        Assert.Equal(new Color(0, 0.5f, 1, 1), k.tint2);
        Assert.Equal(new Color32(10, 20, 30, 255), k.tint32);
        Assert.Equal(Mode.Night, k.mode);
        Assert.Equal(Bits.A | Bits.C, k.flags);
        Assert.Equal(new[] { 1, 2, 3 }, k.ints);
        Assert.Equal(new[] { new Vector3(0, 1, 0), new Vector3(2, 3, 4) }, k.points);
        Assert.Equal(0.5f, k.range.min);
        Assert.Equal(1f, k.range.max); // unlisted nested field keeps its default
        Assert.Equal(2f, Assert.Single(k.ranges).max);
        Assert.Equal(42f, k.Secret);

        Assert.Same(GameObject.Find("Canvas/Panel"), k.other);
        Assert.Same(GameObject.Find("Canvas")!.Transform, k.otherTransform);
        var slider = GameObject.Find("Canvas/Panel/Slider")!.GetComponent<FakeSlider>()!;
        Assert.Same(slider, k.slider);
        Assert.Same(slider, k.anyComponent);
        Assert.Same(controller.GetComponent<Handler>(), Assert.Single(k.handlers));
        Assert.Same(controller.GetComponent<Handler>(), k.clickable);
        // Kitchen records this text in its Awake. It contains the names of two referenced objects
        // and the label, so references and plain fields must both be set before any Awake runs.
        Assert.Equal("Panel|Slider|hello", k.SeenInAwake);

        Assert.Equal(2, k.texture!.Width);
        // Rows are stored from the bottom up. With a width of 2, index 0 starts the bottom row and
        // index 2 the row above it.
        Assert.Equal(new Color32(0, 0, 255, 255), k.texture.RawPixels32![0]);   // bottom-left
        Assert.Equal(new Color32(255, 0, 0, 255), k.texture.RawPixels32![2]);   // top-left
        Assert.Same(k.texture, k.sprite!.Texture);                               // one import per bundle
        Assert.Same(k.texture, k.anyTexture);
        Assert.Equal("hello notes\n", k.text);
        Assert.Equal("hello notes\n"u8.ToArray(), k.bytes);
        Assert.Equal("hello notes\n", k.textAsset!.Text);
        Assert.Equal("Test/Flat", k.shader!.Name);
        // A shader from the bundle can also be found by name, and gives the same object as the
        // field.
        Assert.Same(k.shader, Shader.Find("Test/Flat"));
        Assert.Contains("gl_Position", k.shader.VertexSource);
        Assert.Null(k.none);

        // The button is inactive, so a plain Find would not return it.
        var button = GameObject.FindIncludingInactive("Canvas/Panel/Button")!;
        Assert.False(button.ActiveSelf);
        Assert.False(button.GetComponent<FakeButton>()!.Enabled);
    }

    [Fact]
    public void Folder_bundle_loads_the_same_scene()
    {
        var (t, bundle) = LoadDemo(packed: false);
        using var _ = t;
        // Entries of a folder bundle are named by their path relative to the folder, with forward
        // slashes.
        Assert.Contains("templates/Spark.template.json", bundle.EntryNames);
        Assert.True(t.Engine.SceneManager.LoadScene("Demo"));
        Assert.Equal(42f, GameObject.Find("Controller")!.GetComponent<Kitchen>()!.Secret);
    }

    [Fact]
    public void Bound_slider_and_button_events_call_their_handlers()
    {
        var (t, _) = LoadDemo();
        using var __ = t;
        Assert.True(t.Engine.SceneManager.LoadScene("Demo"));
        var handler = GameObject.Find("Controller")!.GetComponent<Handler>()!;
        var slider = GameObject.Find("Canvas/Panel/Slider")!.GetComponent<FakeSlider>()!;
        var button = GameObject.FindIncludingInactive("Canvas/Panel/Button")!.GetComponent<FakeButton>()!;

        // One change runs two bindings in order: the first passes the slider's value on, the
        // second calls a method that takes none.
        slider.Set(0.75f);
        Assert.Equal(new[] { "speed:0.75", "click" }, handler.Calls);
        handler.Calls.Clear();

        int codeListener = 0;
        button.onClick.AddListener(() => codeListener++);
        // Invoke is called on the event itself, so it works although the button is inactive and
        // disabled. Apart from the handler calls, its bindings switch off the panel, and the
        // listener added in code runs as well.
        button.onClick.Invoke();
        Assert.Equal(new[] { "click", "mode:Night", "pick-string:abc", "pick-int:7" }, handler.Calls);
        Assert.Equal(1, codeListener);
        Assert.Null(GameObject.Find("Canvas/Panel"));                             // SetActive(false) on the object itself
        Assert.NotNull(GameObject.FindIncludingInactive("Canvas/Panel"));

        // A binding whose target is gone is skipped.
        EngineObject.DestroyImmediate(handler);
        // The destroyed handler is still an ordinary C# object, so its list can be read to show
        // that no call arrived.
        handler.Calls.Clear();
        slider.Set(0.1f);
        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void Template_is_inert_and_two_copies_get_their_own_remapped_references_and_bindings()
    {
        var (t, _) = LoadDemo();
        using var __ = t;
        Assert.True(t.Engine.SceneManager.LoadScene("Demo"));
        var template = GameObject.Find("Controller")!.GetComponent<Kitchen>()!.template!;
        var spark = template.GetComponent<Spark>()!;
        // Awoken staying false shows that the template is held as data and not as a live part of
        // the scene.
        Assert.False(spark.Awoken);                                 // templates get no hooks
        Assert.Null(GameObject.FindIncludingInactive("Spark"));     // and no search sees them
        Assert.Same(template, spark.self);                          // a template may name itself
        Assert.Same(template.Transform.Find("Core"), spark.core);

        // Two copies are made so that anything shared, between them or with the template, shows up
        // in the checks below.
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        foreach (var copy in new[] { a, b })
        {
            var s = copy.GetComponent<Spark>()!;
            Assert.True(s.Awoken);
            Assert.True(copy.ActiveInHierarchy);
            Assert.Same(copy.Transform.Find("Core"), s.core);      // inner reference follows the copy
            Assert.Same(copy, s.self);                              // a self-reference is inside the tree, so it follows too
            Assert.Equal(new Vector3(0, 1, 0), copy.Transform.LocalPosition);
            Assert.Equal(new[] { "a", "b" }, s.tags);
            Assert.NotSame(spark.tags, s.tags);
            Assert.NotSame(spark.range, s.range);                   // [Serializable] nested record copied
            Assert.Equal(3f, s.range.min);
        }
        // Changing one copy's nested record must leave the other at the template's 3.
        a.GetComponent<Spark>()!.range.min = 9;
        Assert.Equal(3f, b.GetComponent<Spark>()!.range.min);

        // Each copy's button calls its own handler; listeners added to one copy stay there.
        int onA = 0;
        a.GetComponent<FakeButton>()!.onClick.AddListener(() => onA++);
        b.GetComponent<FakeButton>()!.onClick.Invoke();
        Assert.Equal(0, onA);
        Assert.Equal(new[] { "click" }, b.GetComponent<Handler>()!.Calls);
        Assert.Empty(a.GetComponent<Handler>()!.Calls);
        Assert.Empty(template.GetComponent<Handler>()!.Calls);
        Assert.NotSame(template.GetComponent<FakeButton>()!.onClick, a.GetComponent<FakeButton>()!.onClick);
    }

    /// <summary>
    /// Only the slider is copied, while the handler it calls is on Controller, outside the copied
    /// tree. Such a target stays as it is, in contrast to the template test, where targets inside
    /// the tree follow the copy.
    /// </summary>
    [Fact]
    public void Copy_of_a_scene_object_keeps_bindings_to_targets_outside_the_copy()
    {
        var (t, _) = LoadDemo();
        using var __ = t;
        Assert.True(t.Engine.SceneManager.LoadScene("Demo"));
        var handler = GameObject.Find("Controller")!.GetComponent<Handler>()!;
        var slider = GameObject.Find("Canvas/Panel/Slider")!;
        var copy = EngineObject.Instantiate(slider).GetComponent<FakeSlider>()!;
        // Bindings from the scene file are not counted as listeners: the count is 0, yet Set makes
        // two calls.
        Assert.Equal(0, copy.onValueChanged.ListenerCount);
        copy.Set(0.5f);
        Assert.Equal(new[] { "speed:0.5", "click" }, handler.Calls);
    }

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_but_keeps_persistent_objects()
    {
        var (t, _) = LoadDemo();
        using var __ = t;
        // Both objects are made in the scene that is active before Demo, so DontDestroyOnLoad is
        // what decides their different fates.
        var old = new GameObject("Old");
        var keep = new GameObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        Assert.True(t.Engine.SceneManager.LoadScene("Demo"));
        // A destroyed object converts to false although the variable still holds it.
        Assert.False(old);
        Assert.True(keep);
        Assert.Single(t.Engine.SceneManager.LoadedScenes);
        t.Frames(2);
        Assert.True(t.Engine.SceneManager.LoadScene("Demo"));        // loading again builds a fresh copy
        // A Controller left over from the first load would make two roots with this name.
        Assert.Single(t.Engine.SceneManager.ActiveScene!.Roots, r => r.Name == "Controller");
    }
}
