using System.Text.Json;
using Livewall.Engine.Rendering;

namespace Livewall.Engine;

/// <summary>What an importer gets: the bundle, the entry path, its bytes, and a way to load the assets it names.</summary>
public sealed class AssetImportContext
{
    private readonly Func<string, Type, object?> _load;

    internal AssetImportContext(Bundle bundle, string path, byte[] bytes, Type requestedType, Func<string, Type, object?> load)
    {
        Bundle = bundle;
        Path = path;
        Bytes = bytes;
        RequestedType = requestedType;
        _load = load;
    }

    public Bundle Bundle { get; }

    /// <summary>Entry path from the bundle root, forward slashes ("textures/bg.png").</summary>
    public string Path { get; }

    public byte[] Bytes { get; }

    /// <summary>The type the field (or caller) asked for; an importer may return any type assignable to it.</summary>
    public Type RequestedType { get; }

    /// <summary>File name without folders and without the importer's extension ("bg" for "textures/bg.png").</summary>
    public string BaseName
    {
        get
        {
            var name = Path[(Path.LastIndexOf('/') + 1)..];
            int dot = name.IndexOf('.');
            return dot > 0 ? name[..dot] : name;
        }
    }

    public string Text => TextAsset.DecodeUtf8(Bytes);

    /// <summary>Another asset of the same bundle (a material's shader, a texture); throws when it is missing or fails.</summary>
    public T Load<T>(string path) where T : class => (T)_load(ResolvePath(path), typeof(T))!;

    /// <summary>
    /// A path relative to this entry's folder ("./x.frag", "x.frag"), or from the bundle root ("/shaders/x.frag", or
    /// any path that names no entry next to this one but one from the root).
    /// </summary>
    public string ResolvePath(string path)
    {
        if (path.StartsWith('/')) return path[1..];
        var relative = ResolveRelative(path);
        if (!Bundle.Contains(relative) && !path.StartsWith("./", StringComparison.Ordinal) && !path.StartsWith("../", StringComparison.Ordinal) && Bundle.Contains(path))
            return path;
        return relative;
    }

    private string ResolveRelative(string path)
    {
        int slash = Path.LastIndexOf('/');
        var folder = slash < 0 ? "" : Path[..(slash + 1)];
        var combined = folder + (path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path);
        // Resolve ".." within the bundle only; leaving the root is an error.
        var parts = new List<string>();
        foreach (var p in combined.Split('/'))
        {
            if (p is "" or ".") continue;
            if (p == "..")
            {
                if (parts.Count == 0) throw new InvalidDataException($"{path} leaves the bundle");
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(p);
        }
        return string.Join('/', parts);
    }
}

/// <summary>Turns a bundle entry into an asset; throw (any exception) to report a broken file.</summary>
public delegate object AssetImporter(AssetImportContext context);

/// <summary>
/// Importers by target type and file extension. An asset request (type T, path) picks, among importers whose
/// extension ends the path (case-insensitive; "*" matches any path) and whose target type is assignable to T, the
/// one with the longest extension, then the most derived target type; a later registration of the same pair
/// replaces the earlier one. Built in: pictures (png, jpg, jpeg, webp, bmp, gif) to <see cref="Texture2D"/> and
/// <see cref="Sprite"/>; ".shader" (GLSL with pragmas, see <see cref="Shader.Parse"/>) and ".shader.json" to
/// <see cref="Shader"/>; ".compute" to <see cref="ComputeShader"/>; ".material.json" to <see cref="Material"/>;
/// ".anim.json" to <see cref="AnimationClip"/>; wav, ogg, mp3 to <see cref="AudioClip"/>; mp4, webm, mov, m4v to
/// <see cref="VideoClip"/>; any file to <see cref="TextAsset"/>, string
/// (UTF-8 text) and byte[].
/// </summary>
public static class AssetImporters
{
    private sealed record Entry(Type Target, string Extension, AssetImporter Importer, int Order);

    private static readonly object Gate = new();
    private static readonly List<Entry> Entries = new();
    private static int _order;

    static AssetImporters() => RegisterBuiltIns();

    public static void Register(Type targetType, string extension, AssetImporter importer)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        ArgumentNullException.ThrowIfNull(importer);
        if (string.IsNullOrEmpty(extension)) throw new ArgumentException("An extension is needed (\"*\" for any file).", nameof(extension));
        if (extension != "*" && !extension.StartsWith('.')) extension = "." + extension;
        lock (Gate)
        {
            Entries.RemoveAll(e => e.Target == targetType && string.Equals(e.Extension, extension, StringComparison.OrdinalIgnoreCase));
            Entries.Add(new Entry(targetType, extension, importer, _order++));
        }
    }

    public static void Register<T>(string extension, Func<AssetImportContext, T> importer) where T : class =>
        Register(typeof(T), extension, ctx => importer(ctx));

    /// <summary>The importer for a request, or null when no registered one fits.</summary>
    public static AssetImporter? Find(Type requested, string path) => Find(requested, path, out _);

    /// <summary>Also gives the importer's registered target type, which keys the per-bundle cache.</summary>
    internal static AssetImporter? Find(Type requested, string path, out Type? target)
    {
        target = null;
        lock (Gate)
        {
            Entry? best = null;
            foreach (var e in Entries)
            {
                if (!requested.IsAssignableFrom(e.Target)) continue;
                if (e.Extension != "*" && !path.EndsWith(e.Extension, StringComparison.OrdinalIgnoreCase)) continue;
                if (best is null || Better(e, best)) best = e;
            }
            target = best?.Target;
            return best?.Importer;
        }
    }

    /// <summary>Whether some importer yields <paramref name="type"/> (so a string in a scene file names an asset of it).</summary>
    public static bool IsAssetType(Type type)
    {
        if (type == typeof(string) || type == typeof(object)) return false;
        lock (Gate)
        {
            foreach (var e in Entries)
                if (type.IsAssignableFrom(e.Target)) return true;
        }
        return false;
    }

    private static bool Better(Entry a, Entry b)
    {
        int la = a.Extension == "*" ? 0 : a.Extension.Length, lb = b.Extension == "*" ? 0 : b.Extension.Length;
        if (la != lb) return la > lb;
        if (a.Target != b.Target)
        {
            if (b.Target.IsAssignableFrom(a.Target)) return true;
            if (a.Target.IsAssignableFrom(b.Target)) return false;
        }
        return a.Order > b.Order;
    }

    private static void RegisterBuiltIns()
    {
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg", ".webp", ".bmp", ".gif" })
        {
            Register(typeof(Texture2D), ext, ctx => DecodePicture(ctx.Bytes, ctx.BaseName));
            Register(typeof(Sprite), ext, ctx => Sprite.Create(ctx.Load<Texture2D>("/" + ctx.Path)));
        }
        Register(typeof(Shader), ".shader.json", ImportShader);
        Register(typeof(Shader), ".shader", ctx => Shader.Parse(ctx.BaseName, ctx.Text));
        Register(typeof(ComputeShader), ".compute", ctx => new ComputeShader(ctx.BaseName, ctx.Text));
        Register(typeof(Material), ".material.json", ImportMaterial);
        Register(typeof(AnimationClip), ".anim.json", ctx => AnimationClip.Parse(ctx.BaseName, ctx.Bytes));
        foreach (var ext in new[] { "wav", "ogg", "mp3" })
            Register(typeof(AudioClip), "." + ext, ctx => new AudioClip(ctx.BaseName, ctx.Bytes, ext));
        foreach (var ext in new[] { "mp4", "webm", "mov", "m4v" })
            Register(typeof(VideoClip), "." + ext, ctx => new VideoClip(ctx.BaseName, ctx.Bytes, ext));
        Register(typeof(TextAsset), "*", ctx => new TextAsset(ctx.BaseName, ctx.Bytes));
        Register(typeof(string), "*", ctx => ctx.Text);
        Register(typeof(byte[]), "*", ctx => ctx.Bytes);
    }

    private static Texture2D DecodePicture(byte[] bytes, string name)
    {
        var tex = ImageDecoding.Decode(bytes);
        tex.Name = name;
        return tex;
    }

    /// <summary>
    /// {"shader": "Unlit/Texture" or a bundle shader file, "renderQueue": 3000, "properties": {"_Color": "#FF000080",
    /// "_Speed": 1.5, "_Offset": [0, 1, 0, 0], "_MainTex": "textures/bg.png"}}. A number is a float, a "#" string a
    /// colour, an array of up to 4 numbers a vector, any other string (or {"asset": ..}) a texture of the bundle.
    /// </summary>
    private static Material ImportMaterial(AssetImportContext ctx)
    {
        using var doc = JsonDocument.Parse(TextAsset.WithoutBom(ctx.Bytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a material file holds one JSON object");
        Shader? shader = null;
        int? queue = null;
        JsonElement props = default;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader":
                    var s = p.Value.GetString() ?? "";
                    shader = s.EndsWith(".shader", StringComparison.OrdinalIgnoreCase) || s.EndsWith(".shader.json", StringComparison.OrdinalIgnoreCase)
                        ? ctx.Load<Shader>(s)
                        : Shader.Find(s) ?? throw new InvalidDataException($"no shader named \"{s}\"");
                    break;
                case "renderQueue": queue = p.Value.GetInt32(); break;
                case "properties": props = p.Value; break;
                default: throw new InvalidDataException($"unknown material key \"{p.Name}\"");
            }
        }
        if (shader is null) throw new InvalidDataException("a material needs \"shader\"");
        var m = new Material(shader) { Name = ctx.BaseName };
        if (queue is { } q) m.RenderQueue = q;
        if (props.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in props.EnumerateObject())
            {
                var v = p.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.Number:
                        m.SetFloat(p.Name, v.GetSingle());
                        break;
                    case JsonValueKind.String when v.GetString()!.StartsWith('#'):
                        if (!HexColor.TryParse(v.GetString()!, HexAlpha.Last, out var c)) throw new InvalidDataException($"property {p.Name}: \"{v.GetString()}\" is not a colour");
                        m.SetColor(p.Name, c);
                        break;
                    case JsonValueKind.String:
                        m.SetTexture(p.Name, ctx.Load<Texture2D>(v.GetString()!));
                        break;
                    case JsonValueKind.Object when v.TryGetProperty("asset", out var a):
                        m.SetTexture(p.Name, ctx.Load<Texture2D>(a.GetString() ?? ""));
                        break;
                    case JsonValueKind.Array when v.GetArrayLength() is >= 1 and <= 4:
                        var f = new float[4];
                        int i = 0;
                        foreach (var x in v.EnumerateArray()) f[i++] = x.GetSingle();
                        m.SetVector(p.Name, new System.Numerics.Vector4(f[0], f[1], f[2], f[3]));
                        break;
                    default:
                        throw new InvalidDataException($"property {p.Name}: expected a number, colour, vector or texture");
                }
            }
        }
        else if (props.ValueKind != JsonValueKind.Undefined) throw new InvalidDataException("\"properties\" is an object");
        return m;
    }

    /// <summary>{"name": "Fluid/Advect", "vertex": "advect.vert", "fragment": "advect.frag", "lit": false}; paths relative to the file.</summary>
    private static Shader ImportShader(AssetImportContext ctx)
    {
        using var doc = JsonDocument.Parse(TextAsset.WithoutBom(ctx.Bytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a shader file holds one JSON object");
        string name = ctx.BaseName;
        string? vertex = null, fragment = null;
        bool lit = false;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = p.Value.GetString() ?? name; break;
                case "vertex": vertex = ctx.Load<string>(p.Value.GetString() ?? ""); break;
                case "fragment": fragment = ctx.Load<string>(p.Value.GetString() ?? ""); break;
                case "lit": lit = p.Value.GetBoolean(); break;
                default: throw new InvalidDataException($"unknown shader key \"{p.Name}\"");
            }
        }
        if (vertex is null || fragment is null) throw new InvalidDataException("a shader needs \"vertex\" and \"fragment\"");
        return new Shader(name, vertex, fragment) { Lit = lit };
    }
}
