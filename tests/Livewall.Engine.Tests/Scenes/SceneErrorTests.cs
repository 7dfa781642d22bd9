/*
 * Loads scenes and templates that are mostly broken on purpose and checks that LoadScene returns
 * false and logs the file, the JSON path and the reason. SceneErrorTests covers component fields,
 * event bindings, malformed files and broken templates, with a few loads that must succeed;
 * TemplateInstanceTests covers placing templates in a scene with overrides. A test writes a bundle
 * folder through Bundles.SceneDir, loads the bundle, starts a LogCapture and only then loads scene
 * "S", since scene errors are reported at that last step. Error texts are matched by fragment,
 * while paths are matched closely because people use them to find the mistake.
 */
namespace Livewall.Engine.Tests.Scenes;

[Collection(ProcessWide.Name)]
public class SceneErrorTests : IDisposable
{
    /// <summary>
    /// A fresh engine per test case, as xUnit creates the class again for each row of a theory. It
    /// starts with a scene named "Test", which the checks below rely on.
    /// </summary>
    private readonly TestEngine _t = new();
    private readonly string _root;

    public SceneErrorTests()
    {
        Bundles.EnsureRegistered();
        _root = Path.Combine(_t.DataDir, "src");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Wraps the component under test in a scene that is otherwise valid. Target is the third
    /// object, so paths in the expected errors begin with $.objects[2].components[0]; adding an
    /// object ahead of it would shift them all. Controller and Canvas/Slider are there as targets
    /// for references and bindings. Text passed as extraObjects has to begin with its own comma.
    /// </summary>
    private static string Scene(string components, string extraObjects = "") => $$"""
        { "format": 1, "objects": [
          { "name": "Controller", "components": [ { "type": "Handler" } ] },
          { "name": "Canvas", "children": [ { "name": "Slider", "components": [ { "type": "FakeSlider" } ] } ] },
          { "name": "Target", "components": [ {{components}} ] }
          {{extraObjects}}
        ] }
        """;

    /// <summary>
    /// A row gives the component JSON, the exact path to be blamed and a fragment of the message.
    /// The path goes as deep as the mistake: the "x" in the second point is reported at
    /// fields.points[1][1], not at the field. An empty fragment, as for 1e400, accepts any message,
    /// so that row checks the path alone. Kitchen, Handler, FakeSlider, FakeButton and the two Twin
    /// types are test components.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "NoSuchThing" }""", "$.objects[2].components[0].type", "unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "type": "Twin" }""", "$.objects[2].components[0].type", "ambiguous")]
    [InlineData("""{ "type": "System.String" }""", "$.objects[2].components[0].type", "unknown component type \"System.String\"")]
    [InlineData("""{ "type": "Transform" }""", "$.objects[2].components[0].type", "every object has a Transform")]
    [InlineData("""{ "type": "Kitchen", "fields": { "nope": 1 } }""", "$.objects[2].components[0].fields.nope", "Kitchen has no stored field \"nope\"")]
    [InlineData("""{ "type": "Kitchen", "fields": { "count": 1.5 } }""", "$.objects[2].components[0].fields.count", "expected an integer")]
    [InlineData("""{ "type": "Kitchen", "fields": { "speed": 1e400 } }""", "$.objects[2].components[0].fields.speed", "")]
    [InlineData("""{ "type": "Kitchen", "fields": { "speed": 1e300 } }""", "$.objects[2].components[0].fields.speed", "out of range for a float")]
    [InlineData("""{ "type": "Kitchen", "fields": { "count": "3" } }""", "$.objects[2].components[0].fields.count", "expected an integer")]
    [InlineData("""{ "type": "Kitchen", "fields": { "v3": [1, 2] } }""", "$.objects[2].components[0].fields.v3", "expected an array of 3 numbers")]
    [InlineData("""{ "type": "Kitchen", "fields": { "tint": "#12345" } }""", "$.objects[2].components[0].fields.tint", "is not a colour")]
    [InlineData("""{ "type": "Kitchen", "fields": { "mode": "Dusk" } }""", "$.objects[2].components[0].fields.mode", "\"Dusk\" is not a Mode (one of Day, Night)")]
    [InlineData("""{ "type": "Kitchen", "fields": { "points": [[0, 0, 0], [1, "x", 0]] } }""", "$.objects[2].components[0].fields.points[1][1]", "expected a number")]
    [InlineData("""{ "type": "Kitchen", "fields": { "range": { "mid": 1 } } }""", "$.objects[2].components[0].fields.range.mid", "Range has no stored field \"mid\"")]
    [InlineData("""{ "type": "Kitchen", "fields": { "other": "/Canvas/Nothing" } }""", "$.objects[2].components[0].fields.other", "no object \"/Canvas/Nothing\" in this file")]
    [InlineData("""{ "type": "Kitchen", "fields": { "slider": "/Controller" } }""", "$.objects[2].components[0].fields.slider", "/Controller has no FakeSlider")]
    [InlineData("""{ "type": "Kitchen", "fields": { "slider": { "ref": "/Canvas/Slider", "component": "Handler" } } }""", "$.objects[2].components[0].fields.slider.ref", "a Handler does not fit a field of FakeSlider")]
    [InlineData("""{ "type": "Kitchen", "fields": { "texture": "missing.png" } }""", "$.objects[2].components[0].fields.texture", "no asset \"missing.png\"")]
    [InlineData("""{ "type": "Kitchen", "fields": { "texture": "bad.png" } }""", "$.objects[2].components[0].fields.texture", "bad.png")]
    [InlineData("""{ "type": "Kitchen", "fields": { "template": { "template": "none.template.json" } } }""", "$.objects[2].components[0].fields.template.template", "no template file")]
    [InlineData("""{ "type": "Kitchen", "fields": { "material": { "resource": "Materials/Nope" } } }""", "$.objects[2].components[0].fields.material.resource", "no built-in resource \"Materials/Nope\"")]
    [InlineData("""{ "type": "FakeSlider", "fields": { "onValueChanged": [{ "target": "/Controller", "component": "Handler", "method": "Missing" }] } }""", "$.objects[2].components[0].fields.onValueChanged[0].method", "Handler has no method Missing")]
    [InlineData("""{ "type": "FakeSlider", "fields": { "onValueChanged": [{ "target": "/Controller", "component": "Handler", "method": "Hidden" }] } }""", "$.objects[2].components[0].fields.onValueChanged[0].method", "not a public instance method")]
    [InlineData("""{ "type": "FakeSlider", "fields": { "onValueChanged": [{ "target": "/Controller", "component": "Handler", "method": "TwoArgs" }] } }""", "$.objects[2].components[0].fields.onValueChanged[0].method", "must return void and take no parameters or one Single")]
    [InlineData("""{ "type": "FakeSlider", "fields": { "onValueChanged": [{ "target": "/Controller", "component": "Handler", "method": "OnText" }] } }""", "$.objects[2].components[0].fields.onValueChanged[0].method", "must return void and take no parameters or one Single")]
    [InlineData("""{ "type": "FakeButton", "fields": { "onClick": [{ "target": "/Controller", "component": "Handler", "method": "OnSpeedChanged" }] } }""", "$.objects[2].components[0].fields.onClick[0].method", "take no parameters")]
    [InlineData("""{ "type": "FakeButton", "fields": { "onClick": [{ "target": "/Controller", "component": "Handler", "method": "Returns" }] } }""", "$.objects[2].components[0].fields.onClick[0].method", "must return void")]
    [InlineData("""{ "type": "FakeButton", "fields": { "onClick": [{ "target": "/Controller", "component": "Handler", "method": "SetMode", "argument": "Dusk" }] } }""", "$.objects[2].components[0].fields.onClick[0].method", "\"Dusk\" is not a Mode")]
    [InlineData("""{ "type": "FakeButton", "fields": { "onClick": [{ "target": "/Controller", "component": "FakeSlider", "method": "Set" }] } }""", "$.objects[2].components[0].fields.onClick[0].component", "/Controller has no FakeSlider")]
    [InlineData("""{ "type": "FakeButton", "fields": { "onClick": [{ "target": "/Nowhere", "method": "SetActive" }] } }""", "$.objects[2].components[0].fields.onClick[0].target", "no object \"/Nowhere\"")]
    [InlineData("""{ "type": "Handler", "enabled": "yes" }""", "$.objects[2].components[0].enabled", "expected true or false")]
    [InlineData("""{ "type": "Handler", "colour": 1 }""", "$.objects[2].components[0].colour", "unknown key \"colour\"")]
    public void Error_names_the_file_and_json_path_and_keeps_the_current_scene(string component, string jsonPath, string message)
    {
        // bad.png exists but holds text, so its row fails on decoding, whereas missing.png fails
        // on lookup. The file is written for every row, and the rows that do not refer to it are
        // unaffected.
        var dir = Bundles.SceneDir(_root, Scene(component), ("bad.png", "not a picture"));
        // The bundle itself opens despite the broken scene; the refusal comes from LoadScene.
        Assert.NotNull(_t.Engine.SceneManager.LoadBundleFromDirectory(dir));
        // Belongs to the scene that is active before the load, and shows whether a failed load has
        // already torn that scene down.
        var keep = new GameObject("Current");
        using var log = new LogCapture();

        Assert.False(_t.Engine.SceneManager.LoadScene("S"));

        // The colon after the path matters: without it, an error reported deeper down, such as at
        // points[1][1] when points was expected, would also match.
        Assert.Contains(log.Errors, e => e.StartsWith($"S.scene.json: {jsonPath}: ", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
        // An engine object converts to false once it is destroyed, so this checks that it is still
        // alive and not merely non-null.
        Assert.True(keep);
        Assert.Equal("Test", _t.Engine.SceneManager.ActiveSceneName);
        Assert.Null(GameObject.FindIncludingInactive("Controller"));   // nothing of the broken scene is left
    }

    /// <summary>
    /// These rows break the file's structure instead of one component. Two objects named A are
    /// accepted as such; the error falls on the reference "/A", which cannot tell them apart. The
    /// last row is cut off and has no JSON path, so its error starts with a line number.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "a/b" } ] }""", "$.objects[0].name", "cannot contain '/'")]
    [InlineData("""{ "objects": [ { "name": "A", "rotaton": [0, 0, 0] } ] }""", "$.objects[0].rotaton", "unknown key \"rotaton\"")]
    [InlineData("""{ "format": 2, "objects": [] }""", "$.format", "unsupported format 2")]
    [InlineData("""{ "object": {} }""", "$.object", "unknown key")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "A" }, { "name": "B", "components": [ { "type": "Kitchen", "fields": { "other": "/A" } } ] } ] }""", "$.objects[2].components[0].fields.other", "names more than one object")]
    [InlineData("""{ "objects": [ { "name": "A", "active": 1 } """, "line ", "not valid JSON")]
    public void Malformed_scene_files_are_refused_with_their_path(string json, string jsonPath, string message)
    {
        var dir = Bundles.SceneDir(_root, json);
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        using var log = new LogCapture();
        Assert.False(_t.Engine.SceneManager.LoadScene("S"));
        // No colon is added after the path here, because the row for invalid JSON expects "line "
        // followed by a number that the test leaves open.
        Assert.Contains(log.Errors, e => e.StartsWith($"S.scene.json: {jsonPath}", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Spark is valid and comes before the broken Kitchen, so it would be left behind if objects
    /// were built and woken as they are read. Kitchen has two bad fields, and both must be logged:
    /// loading has to go on checking after the first error.
    /// </summary>
    [Fact]
    public void A_broken_scene_runs_no_hooks_and_lists_every_error()
    {
        var dir = Bundles.SceneDir(_root, """
            { "objects": [ { "name": "A", "components": [
              { "type": "Spark" },
              { "type": "Kitchen", "fields": { "count": "x", "speed": "y" } } ] } ] }
            """);
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        using var log = new LogCapture();
        var sparks = new List<Spark>();
        Assert.False(_t.Engine.SceneManager.LoadScene("S"));
        Assert.Contains(log.Errors, e => e.Contains(".fields.count:", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains(".fields.speed:", StringComparison.Ordinal));
        // Fills the list passed in. Inactive objects are included so that a half-built object left
        // switched off would be found too.
        EngineObject.FindObjectsOfType(sparks, includeInactive: true);
        Assert.Empty(sparks);
    }

    [Fact]
    public void Broken_template_is_reported_under_its_own_file()
    {
        // The template points to a child it does not have. Paths inside a template start at its
        // own root, here /X, and not at the scene.
        var dir = Bundles.SceneDir(_root,
            """{ "objects": [ { "name": "A", "components": [ { "type": "Kitchen", "fields": { "template": { "template": "t/X.template.json" } } } ] } ] }""",
            ("t/X.template.json", """{ "object": { "name": "X", "components": [ { "type": "Spark", "fields": { "core": "/X/Gone" } } ] } }"""));
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        using var log = new LogCapture();
        Assert.False(_t.Engine.SceneManager.LoadScene("S"));
        // One mistake gives two errors: the cause under the template's file, and a second at the
        // scene field that asked for the template. Someone reading either file can find the way to
        // the problem.
        Assert.Contains(log.Errors, e => e.StartsWith("t/X.template.json: $.object.components[0].fields.core: no object \"/X/Gone\"", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.StartsWith("S.scene.json: $.objects[0].components[0].fields.template.template: template", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_saved_with_a_byte_order_mark_load()
    {
        // The scene text here is a placeholder that makes SceneDir create the folder; S.scene.json
        // is overwritten below in an encoding that SceneDir is not asked for.
        var dir = Bundles.SceneDir(_root, "{}");
        Directory.CreateDirectory(Path.Combine(dir, "m"));
        // With this flag WriteAllText puts the bytes EF BB BF at the start of the file. A JSON
        // reader given the raw bytes would stumble on them, so they have to be skipped for the
        // scene and for the material it refers to.
        var bom = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        File.WriteAllText(Path.Combine(dir, "S.scene.json"), """{ "objects": [ { "name": "A", "components": [ { "type": "Kitchen", "fields": { "material": "m/x.material.json" } } ] } ] }""", bom);
        File.WriteAllText(Path.Combine(dir, "m", "x.material.json"), """{ "shader": "Unlit/Color" }""", bom);
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        using var log = new LogCapture();
        Assert.True(_t.Engine.SceneManager.LoadScene("S"), log.All);
        Assert.Equal("Unlit/Color", GameObject.Find("A")!.GetComponent<Kitchen>()!.material!.Shader.Name);
    }

    /// <summary>
    /// The short name Twin is ambiguous, as a row above shows. The name with its namespace picks
    /// one of the two types.
    /// </summary>
    [Fact]
    public void Full_type_name_resolves_what_the_short_name_cannot()
    {
        var dir = Bundles.SceneDir(_root, """{ "objects": [ { "name": "A", "components": [ { "type": "Livewall.Engine.Tests.Scenes.Other.Twin" } ] } ] }""");
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        Assert.True(_t.Engine.SceneManager.LoadScene("S"));
        Assert.NotNull(GameObject.Find("A")!.GetComponent<Other.Twin>());
    }
}

/// <summary>
/// Places templates in scenes as instances. Checks which values come from the template and which
/// from the scene, and that references and bindings stay within the right copy.
/// </summary>
[Collection(ProcessWide.Name)]
public class TemplateInstanceTests : IDisposable
{
    /// <summary>
    /// Both references are written from the template's root, /Spark, although an instance can have
    /// another name and sit deeper in the scene. Type arguments such as GetComponent&lt;Spark&gt;
    /// still mean the component, since a constant is not considered where a type is expected.
    /// </summary>
    private const string Spark = """
        { "object": { "name": "Spark", "position": [0, 1, 0], "components": [
            { "type": "Handler" },
            { "type": "Spark", "fields": { "core": "/Spark/Core", "range": { "min": 3, "max": 4 } } },
            { "type": "FakeButton", "fields": { "onClick": [{ "target": "/Spark", "component": "Handler", "method": "OnClick" }] } } ],
          "children": [ { "name": "Core" } ] } }
        """;

    private readonly TestEngine _t = new();
    private readonly string _root;

    public TemplateInstanceTests()
    {
        Bundles.EnsureRegistered();
        _root = Path.Combine(_t.DataDir, "src");
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Scene_places_template_instances_with_overrides_and_can_point_into_them()
    {
        // The first instance gets a new name, a position and an override; the empty target means
        // the root of the instance. The second keeps the template's name, is inactive, and adds a
        // component and a child. Two Kitchens point to /Sparks/A/Core, an object that the scene
        // file does not list itself, so paths have to be resolved against the expanded instances.
        var dir = Bundles.SceneDir(_root, """
            { "objects": [
              { "name": "Sparks", "children": [
                { "template": "t/Spark.template.json", "name": "A", "position": [5, 0, 0],
                  "overrides": [ { "target": "", "component": "Spark", "fields": { "range": { "min": 7 } } } ] },
                { "template": "t/Spark.template.json", "active": false,
                  "components": [ { "type": "Kitchen", "fields": { "other": "/Sparks/A/Core" } } ],
                  "children": [ { "name": "Extra" } ] } ] },
              { "name": "User", "components": [ { "type": "Kitchen", "fields": { "otherTransform": "/Sparks/A/Core", "slider": null } } ] } ] }
            """, ("t/Spark.template.json", Spark));
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        using var log = new LogCapture();
        Assert.True(_t.Engine.SceneManager.LoadScene("S"), log.All);

        var a = GameObject.Find("Sparks/A")!;
        // The scene's position replaces the template's (0, 1, 0) and is not added to it, which
        // would give (5, 1, 0).
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), a.Transform.LocalPosition);
        var sa = a.GetComponent<Spark>()!;
        Assert.True(sa.Awoken);
        Assert.Equal((7f, 4f), (sa.range.min, sa.range.max));            // override on top of the template's values
        // /Spark/Core in the template has become this instance's own Core.
        Assert.Same(a.Transform.Find("Core"), sa.core);
        Assert.Same(a.Transform.Find("Core"), GameObject.Find("User")!.GetComponent<Kitchen>()!.otherTransform);

        // Found under the name Spark, as the scene gives none, and with the search that includes
        // inactive objects, because this instance is switched off.
        var b = GameObject.FindIncludingInactive("Sparks/Spark")!;
        Assert.False(b.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), b.Transform.LocalPosition);
        Assert.Same(a.Transform.Find("Core")!.GameObject, b.GetComponent<Kitchen>()!.other);
        Assert.NotNull(b.Transform.Find("Extra"));
        // Still the template's 3: the 7 set on A must not leak into the template or its other
        // instances.
        Assert.Equal(3f, b.GetComponent<Spark>()!.range.min);

        // The binding targets /Spark in the template, so it must call the handler on A and leave
        // the one on the second instance alone.
        a.GetComponent<FakeButton>()!.onClick.Invoke();
        Assert.Equal(new[] { "click" }, a.GetComponent<Handler>()!.Calls);
        Assert.Empty(b.GetComponent<Handler>()!.Calls);
        Assert.Equal(2, _t.Engine.SceneManager.ActiveScene!.Roots.Count);   // nothing left in another scene
    }

    /// <summary>
    /// An override without a target applies to the instance's root, which is why the second row
    /// says that Spark has no Kitchen. The last row places a template that contains itself; it has
    /// to be refused, since expanding it would never end.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "template": "t/Spark.template.json", "overrides": [ { "target": "Nope", "component": "Spark" } ] } ] }""", "$.objects[0].overrides[0].target", "no object \"Nope\" inside the instance")]
    [InlineData("""{ "objects": [ { "template": "t/Spark.template.json", "overrides": [ { "component": "Kitchen" } ] } ] }""", "$.objects[0].overrides[0].component", "Spark has no Kitchen")]
    [InlineData("""{ "objects": [ { "template": "t/Spark.template.json", "overrides": [ { "component": "Spark", "fields": { "range": 1 } } ] } ] }""", "$.objects[0].overrides[0].fields.range", "expected an object for Range")]
    [InlineData("""{ "objects": [ { "template": "t/None.template.json" } ] }""", "$.objects[0].template", "no template file")]
    [InlineData("""{ "objects": [ { "name": "X", "overrides": [] } ] }""", "$.objects[0].overrides", "goes with \"template\"")]
    [InlineData("""{ "objects": [ { "template": "t/Loop.template.json" } ] }""", "$.object.children[0].template", "would contain an instance of itself")]
    public void Instance_errors_name_their_path(string json, string jsonPath, string message)
    {
        var dir = Bundles.SceneDir(_root, json, ("t/Spark.template.json", Spark),
            ("t/Loop.template.json", """{ "object": { "name": "L", "children": [ { "template": "t/Loop.template.json" } ] } }"""));
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        using var log = new LogCapture();
        Assert.False(_t.Engine.SceneManager.LoadScene("S"));
        // The file name is left open because the self-containing template is blamed at a path
        // within its own file, while the other rows are blamed in the scene.
        Assert.Contains(log.Errors, e => e.Contains($": {jsonPath}: ", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
    }
}
