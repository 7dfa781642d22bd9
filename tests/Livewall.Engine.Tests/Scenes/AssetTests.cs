using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Scenes;

public class AssetTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly string _root;

    public AssetTests()
    {
        Bundles.EnsureRegistered();
        _root = Path.Combine(_t.DataDir, "src");
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Resources_come_from_registered_providers_once_until_destroyed()
    {
        int made = 0;
        Resources.Register("Tests/Tex", () => { made++; return new Texture2D(1, 1) { Name = "t" + made }; });
        try
        {
            var a = Resources.Load<Texture2D>("Tests/Tex");
            Assert.NotNull(a);
            Assert.Same(a, Resources.Load<Texture>("/Tests/Tex/"));
            Assert.Equal(1, made);

            using var log = new LogCapture();
            Assert.Null(Resources.Load<Shader>("Tests/Tex"));           // wrong type
            Assert.Null(Resources.Load<Texture2D>("Tests/Missing"));
            Assert.Equal(2, log.Warnings.Count);

            EngineObject.DestroyImmediate(a);
            var b = Resources.Load<Texture2D>("Tests/Tex");
            Assert.NotSame(a, b);
            Assert.Equal(2, made);

            // Scene files name them with {"resource": path}.
            var dir = Bundles.SceneDir(_root, """{ "objects": [ { "name": "A", "components": [ { "type": "Kitchen", "fields": { "texture": { "resource": "Tests/Tex" } } } ] } ] }""");
            _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
            Assert.True(_t.Engine.SceneManager.LoadScene("S"));
            Assert.Same(b, GameObject.Find("A")!.GetComponent<Kitchen>()!.texture);
        }
        finally { Resources.Unregister("Tests/Tex"); }
    }

    [Fact]
    public void Registered_importers_serve_new_asset_types_and_the_longest_extension_wins()
    {
        AssetImporters.Register<Curve>(".json", _ => new Curve { Keys = [-1] });
        AssetImporters.Register<Curve>(".curve.json", ctx =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(ctx.Bytes);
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
        Assert.Null(bundle.LoadAsset<Texture2D>("plain.json"));
        Assert.Contains(log.Errors, e => e.Contains("no importer makes a Texture2D from \"plain.json\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Importers_load_dependencies_relative_to_their_file_and_stay_inside_the_bundle()
    {
        var dir = Bundles.SceneDir(_root, """{ "objects": [] }""",
            ("fx/glow.shader.json", """{ "vertex": "src/glow.vert", "fragment": "../common/glow.frag", "lit": true }"""),
            ("fx/src/glow.vert", "V"), ("common/glow.frag", "F"),
            ("fx/escape.shader.json", """{ "vertex": "../../x.vert", "fragment": "../common/glow.frag" }"""));
        using var log = new LogCapture();
        var bundle = _t.Engine.SceneManager.LoadBundleFromDirectory(dir)!;
        var glow = Shader.Find("glow")!;                                  // named after its file, registered at load
        // Sources keep their text; the shader may put a version line in front.
        Assert.Equal((true, true, true), (glow.VertexSource.EndsWith("\nV", StringComparison.Ordinal), glow.FragmentSource.EndsWith("\nF", StringComparison.Ordinal), glow.Lit));
        Assert.Contains(log.Errors, e => e.Contains("fx/escape.shader.json", StringComparison.Ordinal) && e.Contains("leaves the bundle", StringComparison.Ordinal));
        Assert.Null(Shader.Find("escape"));
        Assert.Equal("F", bundle.LoadAsset<string>("/common/glow.frag"));
    }

    [Fact]
    public void Picture_decoding_refuses_what_is_not_a_picture()
    {
        Assert.Throws<InvalidDataException>(() => ImageDecoding.Decode("GIF89a broken"u8));
        var png = File.ReadAllBytes(Path.Combine(Bundles.FixtureDir("demo"), "textures", "dot.png"));
        var tex = ImageDecoding.Decode(png);
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.Equal(new Color32(255, 255, 255, 128), tex.RawPixels32![1]);   // bottom-right keeps its alpha, unpremultiplied
    }
}
