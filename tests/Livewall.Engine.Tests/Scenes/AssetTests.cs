/*
 * Follows assets from their source to the object a component or caller receives: registered
 * resource providers, importers chosen by file extension, shaders, materials, compute shaders and
 * pictures. A typical test writes a bundle folder below the engine's data directory, loads it
 * through the scene manager, then reads assets from the bundle or from components of a loaded
 * scene. Identity is checked as often as content, because an asset is meant to be made once and
 * shared. Failures are expected as a null result plus a log entry, so a LogCapture has to be open
 * before the failing call.
 */
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Scenes;

[Collection(ProcessWide.Name)]
public class AssetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own engine and
    /// data directory, and Dispose ends them after it.
    /// </summary>
    private readonly TestEngine _t = new();
    private readonly string _root;

    public AssetTests()
    {
        Bundles.EnsureRegistered();
        // Field initialisers run before the constructor body, so the engine already exists here
        // and can give its directory.
        _root = Path.Combine(_t.DataDir, "src");
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Resources_come_from_registered_providers_once_until_destroyed()
    {
        int made = 0;
        // The counter in the name and in the assertions tells a cached texture from one the
        // provider has just made.
        Resources.Register("Tests/Tex", () => { made++; return new Texture2D(1, 1) { Name = "t" + made }; });
        // Registration is static and outlives the engine of this test, so the finally block takes
        // it back even when an assertion fails.
        try
        {
            var a = Resources.Load<Texture2D>("Tests/Tex");
            Assert.NotNull(a);
            // Asking for the base type and adding slashes at both ends must still hit the cached
            // object, without a second call of the provider.
            Assert.Same(a, Resources.Load<Texture>("/Tests/Tex/"));
            Assert.Equal(1, made);

            using var log = new LogCapture();
            Assert.Null(Resources.Load<Shader>("Tests/Tex"));           // wrong type
            Assert.Null(Resources.Load<Texture2D>("Tests/Missing"));
            Assert.Equal(2, log.Warnings.Count);

            // A destroyed object must not be handed out again, so the next load calls the provider
            // a second time and made goes from 1 to 2.
            EngineObject.DestroyImmediate(a);
            var b = Resources.Load<Texture2D>("Tests/Tex");
            Assert.NotSame(a, b);
            Assert.Equal(2, made);

            // Scene files name them with {"resource": path}.
            var dir = Bundles.SceneDir(_root, """{ "objects": [ { "name": "A", "components": [ { "type": "Kitchen", "fields": { "texture": { "resource": "Tests/Tex" } } } ] } ] }""");
            _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
            Assert.True(_t.Engine.SceneManager.LoadScene("S"));
            // The scene gets the object that Load returned last, so both routes share one cache.
            Assert.Same(b, GameObject.Find("A")!.GetComponent<Kitchen>()!.texture);
        }
        finally { Resources.Unregister("Tests/Tex"); }
    }

    [Fact]
    public void Registered_importers_serve_new_asset_types_and_the_longest_extension_wins()
    {
        // The name ease.curve.json ends in both registered extensions, while plain.json matches
        // only this one. The key -1 marks curves made here, so the test can tell which importer
        // ran.
        AssetImporters.Register<Curve>(".json", _ => new Curve { Keys = [-1] });
        AssetImporters.Register<Curve>(".curve.json", ctx =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(ctx.Bytes);
            // ToArray reads the numbers at once. A lazy sequence would be walked only after the
            // document has been disposed.
            return new Curve { Keys = doc.RootElement.EnumerateArray().Select(e => e.GetSingle()).ToArray() };
        });
        var dir = Bundles.SceneDir(_root,
            """{ "objects": [ { "name": "A", "components": [ { "type": "CurveUser", "fields": { "curve": "c/ease.curve.json" } } ] }, { "name": "B", "components": [ { "type": "CurveUser", "fields": { "curve": "plain.json" } } ] } ] }""",
            ("c/ease.curve.json", "[0, 0.5, 1]"), ("plain.json", "{}"));
        var bundle = _t.Engine.SceneManager.LoadBundleFromDirectory(dir)!;
        Assert.True(_t.Engine.SceneManager.LoadScene("S"));
        var curve = GameObject.Find("A")!.GetComponent<CurveUser>()!.curve!;
        Assert.Equal(new[] { 0f, 0.5f, 1f }, curve.Keys);
        Assert.Equal(new[] { -1f }, GameObject.Find("B")!.GetComponent<CurveUser>()!.curve!.Keys);
        Assert.Same(curve, bundle.LoadAsset<Curve>("c/ease.curve.json"));   // imported once per bundle

        using var log = new LogCapture();
        // An importer for .json exists, but it makes curves. The type asked for takes part in the
        // choice, so this fails with an error that names type and path.
        Assert.Null(bundle.LoadAsset<Texture2D>("plain.json"));
        Assert.Contains(log.Errors, e => e.Contains("no importer makes a Texture2D from \"plain.json\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Importers_load_dependencies_relative_to_their_file_and_stay_inside_the_bundle()
    {
        // Paths count from the folder of the file that holds them: from fx, "src/glow.vert" is
        // fx/src/glow.vert and "../common/glow.frag" is common/glow.frag. "../../x.vert" climbs
        // one level above the root and has to be refused.
        var dir = Bundles.SceneDir(_root, """{ "objects": [] }""",
            ("fx/glow.shader.json", """{ "vertex": "src/glow.vert", "fragment": "../common/glow.frag", "lit": true }"""),
            ("fx/src/glow.vert", "V"), ("common/glow.frag", "F"),
            ("fx/wave.shader", "#pragma passes 2\nvoid main() { }\n"),
            ("fx/escape.shader.json", """{ "vertex": "../../x.vert", "fragment": "../common/glow.frag" }"""));
        // Opened before the bundle loads, because shaders are registered during the load and the
        // error of the escaping one may be logged then.
        using var log = new LogCapture();
        var bundle = _t.Engine.SceneManager.LoadBundleFromDirectory(dir)!;
        var glow = Shader.Find("glow")!;                                  // named after its file, registered at load
        Assert.True(glow.Lit);
        // Generated lines come before the asset's own text, so only the end of the source is
        // compared.
        Assert.EndsWith("\nV", glow.VertexSource.TrimEnd());
        Assert.EndsWith("\nF", glow.FragmentSource.TrimEnd());
        var single = Shader.Find("wave")!;                               // one-file GLSL form
        Assert.Equal(2, single.PassCount);
        Assert.Contains("void main() { }", single.Passes[1].FragmentSource);
        Assert.Contains(log.Errors, e => e.Contains("fx/escape.shader.json", StringComparison.Ordinal) && e.Contains("leaves the bundle", StringComparison.Ordinal));
        // One bad shader is left out, while the bundle and its other shaders stay usable.
        Assert.Null(Shader.Find("escape"));
        // A leading slash counts from the bundle root.
        Assert.Equal("F", bundle.LoadAsset<string>("/common/glow.frag"));
    }

    [Fact]
    public void Materials_and_compute_shaders_import_from_their_files()
    {
        var dir = Bundles.SceneDir(_root,
            """{ "objects": [ { "name": "A", "components": [ { "type": "Kitchen", "fields": { "material": "m/glow.material.json" } } ] } ] }""",
            ("m/glow.material.json", """{ "shader": "Unlit/Texture", "renderQueue": 2000, "properties": { "_Color": "#FF000080", "_Speed": 1.5, "_Offset": [0, 1, 0, 2], "_MainTex": "tex/a.png", "_Mask": { "asset": "/tex/a.png" } } }"""),
            ("m/own.material.json", """{ "shader": "own.shader" }"""),
            ("m/own.shader", "void main() { }\n"),
            ("m/bad.material.json", """{ "shader": "No/Such" }"""),
            ("k/step.compute", "#pragma kernel Advect\n#pragma kernel Project\n"));
        Directory.CreateDirectory(Path.Combine(dir, "tex"));
        // Copied before the bundle is loaded, so that both texture references of the material have
        // a file to find.
        File.Copy(Path.Combine(Bundles.FixtureDir("demo"), "textures", "dot.png"), Path.Combine(dir, "tex", "a.png"));
        var bundle = _t.Engine.SceneManager.LoadBundleFromDirectory(dir)!;
        Assert.True(_t.Engine.SceneManager.LoadScene("S"));

        var m = GameObject.Find("A")!.GetComponent<Kitchen>()!.material!;
        Assert.Equal("Unlit/Texture", m.Shader.Name);
        Assert.Equal(2000, m.RenderQueue);
        // The last two hex digits are alpha: 0x80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.GetColor("_Color"));
        Assert.Equal(1.5f, m.GetFloat("_Speed"));
        Assert.Equal(new System.Numerics.Vector4(0, 1, 0, 2), m.GetVector("_Offset"));
        var tex = bundle.LoadAsset<Texture2D>("tex/a.png");                // root path, as no "m/tex/a.png" exists
        Assert.Same(tex, m.MainTexture);
        // The plain path and the {"asset": path} form lead to the same file, so both must give the
        // one shared texture.
        Assert.Same(tex, m.GetTexture("_Mask"));
        // Here the shader is a file next to the material and is named after that file; the other
        // material names its shader without any such file in the bundle.
        Assert.Equal("own", bundle.LoadAsset<Material>("m/own.material.json")!.Shader.Name);
        Assert.Equal(new[] { "Advect", "Project" }, bundle.LoadAsset<ComputeShader>("k/step.compute")!.KernelNames);

        // Opened only after the good loads, so the error found below comes from the request for
        // the bad material.
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset<Material>("m/bad.material.json"));
        Assert.Contains(log.Errors, e => e.Contains("no shader named \"No/Such\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Bundle_pictures_import_bottom_row_first_with_straight_alpha_and_broken_ones_are_named()
    {
        var bundle = _t.Engine.SceneManager.LoadBundleFromDirectory(Bundles.FixtureDir("demo"))!;
        var tex = bundle.LoadAsset<Texture2D>("textures/dot.png")!;
        Assert.Equal(("dot", 2, 2), (tex.Name, tex.Width, tex.Height));
        // With the bottom row first and a width of 2, index 1 is x = 1, y = 0. Premultiplied alpha
        // would have turned the 255 into about 128.
        Assert.Equal(new Color32(255, 255, 255, 128), tex.RawPixels32![1]);   // bottom-right keeps its colour under half alpha

        var dir = Bundles.SceneDir(_root, """{ "objects": [] }""", ("p/broken.png", "GIF89a broken"));
        var other = _t.Engine.SceneManager.LoadBundleFromDirectory(dir)!;
        using var log = new LogCapture();
        // A sprite is asked for, yet the error speaks of Texture2D, because the picture itself has
        // to be imported first. The bundle around it loads normally.
        Assert.Null(other.LoadAsset<Sprite>("p/broken.png"));
        Assert.Contains(log.Errors, e => e.Contains("asset \"p/broken.png\" could not be imported as Texture2D", StringComparison.Ordinal));
    }
}
