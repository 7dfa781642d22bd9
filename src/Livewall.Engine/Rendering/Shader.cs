namespace Livewall.Engine.Rendering;

/// <summary>
/// A GLSL program by name: vertex and fragment source (330 core). Built-in shaders and those of loaded bundles
/// are found by name.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    public Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>The backend's compiled program; null until first used.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Lit shaders take the scene's lights.</summary>
    public bool Lit { get; init; }

    public static void Register(Shader shader)
    {
        lock (Registry) Registry[shader.Name] = shader;
    }

    public static Shader? Find(string name)
    {
        lock (Registry) return Registry.TryGetValue(name, out var s) && s ? s : null;
    }
}
