using System.Globalization;
using System.Text;

namespace Livewall.Engine.Rendering;

/// <summary>Vertex and fragment source of one pass, complete GLSL 330 core.</summary>
public sealed record ShaderPass(string VertexSource, string FragmentSource);

/// <summary>
/// A GLSL program by name with one or more passes. Material properties bind to uniforms of the same name
/// (float, vec4 for vectors and colours, sampler2D for textures); see <see cref="BuiltinShaders"/> for the
/// attribute, varying and uniform names every shader gets. Built-in shaders and those of loaded bundles are
/// found by name.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private readonly ShaderPass[] _passes;

    /// <summary>One pass; an empty vertex source takes the default vertex stage.</summary>
    public Shader(string name, string vertexSource, string fragmentSource)
        : this(name, new[] { new ShaderPass(Complete(vertexSource.Length == 0 ? BuiltinShaders.DefaultVertex : vertexSource, -1), Complete(fragmentSource, -1)) })
    {
    }

    public Shader(string name, IReadOnlyList<ShaderPass> passes)
    {
        if (passes.Count == 0) throw new ArgumentException("A shader needs a pass.", nameof(passes));
        Name = name;
        _passes = passes.ToArray();
    }

    public string VertexSource => _passes[0].VertexSource;

    public string FragmentSource => _passes[0].FragmentSource;

    public IReadOnlyList<ShaderPass> Passes => _passes;

    public int PassCount => _passes.Length;

    private int _defaultVertex;   // 0 not yet known, 1 yes, 2 no

    /// <summary>
    /// Every pass takes the default vertex stage, so a vertex lands where the engine put it: the renderer may then
    /// leave out quads it can see fall wholly outside the view.
    /// </summary>
    public bool HasDefaultVertexStage
    {
        get
        {
            if (_defaultVertex == 0)
            {
                bool all = true;
                for (int p = 0; p < _passes.Length && all; p++)
                {
                    var v = _passes[p].VertexSource;
                    all = v == Complete(BuiltinShaders.DefaultVertex, -1) || v == Complete(BuiltinShaders.DefaultVertex, p);
                }
                _defaultVertex = all ? 1 : 2;
            }
            return _defaultVertex == 1;
        }
    }

    /// <summary>The backend's compiled programs; null until first used.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Lit shaders take the scene's lights.</summary>
    public bool Lit { get; init; }

    /// <summary>
    /// Meshes drawn with this shader neither test nor write depth: for an opaque surface that covers the view on
    /// its own, whose camera then need not clear depth (a full-screen write and read on a software rasteriser).
    /// </summary>
    public bool IgnoresDepth { get; init; }

    /// <summary>
    /// The passes again for drawing particles as point sprites, one vertex a dot (see <see cref="PointStages"/>);
    /// null when the shader has not opted in with "#pragma points".
    /// </summary>
    public IReadOnlyList<ShaderPass>? PointPasses { get; init; }

    /// <summary>Render queue of materials made from this shader: below 2500 is opaque.</summary>
    public int RenderQueue { get; init; } = 3000;

    public static void Register(Shader shader)
    {
        BuiltinShaders.EnsureRegistered();
        lock (Registry) Registry[shader.Name] = shader;
    }

    internal static void RegisterBuiltin(Shader shader)
    {
        lock (Registry) Registry.TryAdd(shader.Name, shader);
    }

    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        lock (Registry) return Registry.TryGetValue(name, out var s) && s ? s : null;
    }

    /// <summary>
    /// Reads a shader asset: GLSL with directives on their own lines. "#pragma vertex" and "#pragma fragment"
    /// start the two stages (without a vertex stage the default one is used and the whole text is the fragment
    /// stage); "#pragma passes N" compiles the stages N times with PASS defined as 0 to N−1; "#pragma lit" takes
    /// the lights; "#pragma queue Q" sets the render queue; "#pragma points" lets particles be drawn as point
    /// sprites (<see cref="PointPasses"/>), "#pragma points F" with only the middle F (0 to 1) of each dot drawn,
    /// for glows that fade out before the rim; "#pragma nodepth" draws without depth (<see cref="IgnoresDepth"/>). A stage without "#version" gets "#version 330 core".
    /// </summary>
    public static Shader Parse(string name, string text)
    {
        int passes = 1, queue = 3000;
        bool lit = false, points = false, nodepth = false;
        float pointFraction = 1f;
        var vertex = new StringBuilder();
        var fragment = new StringBuilder();
        bool sawVertex = false;
        StringBuilder? current = fragment;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var t = line.Trim();
            if (t.StartsWith("#pragma ", StringComparison.Ordinal))
            {
                var parts = t.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                switch (parts.Length > 1 ? parts[1] : "")
                {
                    case "vertex": current = vertex; sawVertex = true; continue;
                    case "fragment": current = fragment; continue;
                    case "passes" when parts.Length > 2 && int.TryParse(parts[2], out var n) && n is > 0 and <= 16: passes = n; continue;
                    case "lit": lit = true; continue;
                    case "nodepth": nodepth = true; continue;
                    case "points":
                        points = true;
                        if (parts.Length > 2 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0f && f <= 1f)
                            pointFraction = f;
                        continue;
                    case "queue" when parts.Length > 2 && int.TryParse(parts[2], out var q): queue = q; continue;
                }
            }
            current.Append(line).Append('\n');
        }
        if (fragment.Length == 0 || fragment.ToString().Trim().Length == 0) throw new FormatException($"Shader {name} has no fragment stage.");
        var vs = sawVertex ? vertex.ToString() : BuiltinShaders.DefaultVertex;
        var fs = fragment.ToString();
        var list = new ShaderPass[passes];
        for (int p = 0; p < passes; p++)
            list[p] = new ShaderPass(Complete(vs, passes > 1 ? p : -1), Complete(fs, passes > 1 ? p : -1));
        ShaderPass[]? pointList = null;
        if (points)
        {
            pointList = new ShaderPass[passes];
            for (int p = 0; p < passes; p++) pointList[p] = PointStages(list[p], pointFraction);
        }
        return new Shader(name, list) { Lit = lit, RenderQueue = queue, PointPasses = pointList, IgnoresDepth = nodepth };
    }

    /// <summary>
    /// A pass turned into a point-sprite program. The vertex stage runs as written (POINT_SPRITES defined) and then
    /// sets the point's size from the "vertexPointSize" attribute, the dot's width in pixels. The fragment stage's
    /// "in vec2 fragTexCoord;" line becomes the position in the sprite, 0 to 1 from the lower left like a quad's
    /// texture coordinates. A dot under a pixel is drawn one pixel wide with its coordinates stretched to match,
    /// so the shader sees coordinates outside 0 to 1 where a quad would not have covered the pixel: a shader that
    /// opts in draws nothing there. With <paramref name="fraction"/> under 1 the point is that much narrower than
    /// the dot and the coordinates are scaled to match: the pixels it covers look as on the quad, the rim past it
    /// is left out (a rasteriser shades every pixel of the square, so the cut saves the faint ring's work).
    /// </summary>
    internal static ShaderPass PointStages(ShaderPass pass, float fraction = 1f)
    {
        string part = Math.Clamp(fraction, 1e-3f, 1f).ToString("R", CultureInfo.InvariantCulture);
        if (!part.Contains('.') && !part.Contains('E')) part += ".0";
        string vs = Insert(pass.VertexSource, "#define POINT_SPRITES 1\n#define main livewallShaderMain\n") + """

            #undef main
            in float vertexPointSize;
            flat out float livewallPointScale;
            void main()
            {
                livewallShaderMain();
                float size = max(vertexPointSize, 1e-6);
                gl_PointSize = max(size * FRACTION, 1.0);
                livewallPointScale = gl_PointSize / size;
            }

            """.Replace("FRACTION", part, StringComparison.Ordinal);
        // One line for one line, so the compiler's line numbers stay those of the asset.
        var fragment = new StringBuilder();
        bool reads = false;
        var lines = pass.FragmentSource.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0) fragment.Append('\n');
            if (lines[i].Trim() == "in vec2 fragTexCoord;") { fragment.Append("flat in float livewallPointScale;"); reads = true; }
            else fragment.Append(lines[i]);
        }
        string defines = "#define POINT_SPRITES 1\n"
            + (reads ? "#define fragTexCoord (0.5 + (gl_PointCoord - 0.5) * livewallPointScale)\n" : "");
        return new ShaderPass(vs, Insert(fragment.ToString(), defines));
    }

    /// <summary>Puts <paramref name="lines"/> right after the version line of a completed stage.</summary>
    private static string Insert(string completed, string lines)
    {
        int nl = completed.IndexOf('\n');
        return nl < 0 ? completed + "\n" + lines : completed[..(nl + 1)] + lines + completed[(nl + 1)..];
    }

    /// <summary>Adds the version line when missing and the PASS define after it.</summary>
    internal static string Complete(string source, int pass)
    {
        string body = source;
        string version = "#version 330 core";
        var trimmed = source.TrimStart();
        if (trimmed.StartsWith("#version", StringComparison.Ordinal))
        {
            int nl = trimmed.IndexOf('\n');
            version = nl < 0 ? trimmed : trimmed[..nl].TrimEnd('\r');
            body = nl < 0 ? "" : trimmed[(nl + 1)..];
        }
        var sb = new StringBuilder(version).Append('\n');
        if (pass >= 0) sb.Append("#define PASS ").Append(pass).Append('\n');
        // Keeps the compiler's line numbers in step with the asset.
        sb.Append("#line 1\n");
        return sb.Append(body).ToString();
    }
}
