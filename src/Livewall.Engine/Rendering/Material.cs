using System.Numerics;

namespace Livewall.Engine.Rendering;

/// <summary>A shader with named properties (floats, vectors, colours, textures) bound to uniforms by name.</summary>
public sealed class Material : EngineObject
{
    public const string MainTexProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private static long _nextSequence;

    /// <summary>Creation order; the draw order groups equal keys by it, the same way in every run.</summary>
    internal readonly long sequence = Interlocked.Increment(ref _nextSequence);

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName) : this(Shader.Find(shaderName) ?? throw new ArgumentException($"No shader named {shaderName}", nameof(shaderName)))
    {
    }

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader.Name;
        RenderQueue = shader.RenderQueue;
        _vectors[ColorProperty] = Vector4.One;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        Stencil = source.Stencil;
        StencilRef = source.StencilRef;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public Shader Shader { get; set; }

    /// <summary>Draw order: queues below 2500 are opaque and drawn first; the rest blend, back to front.</summary>
    public int RenderQueue { get; set; } = 3000;

    public bool IsOpaque => RenderQueue < 2500;

    /// <summary>How the material's draws use the camera's stencil, which is cleared with its depth.</summary>
    public StencilMode Stencil { get; set; }

    /// <summary>The value <see cref="StencilMode.Write"/> writes and <see cref="StencilMode.Equal"/> compares with, 0 to 255.</summary>
    public int StencilRef { get => _stencilRef; set => _stencilRef = Math.Clamp(value, 0, 255); }

    private int _stencilRef = 1;

    public Texture? MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => _floats[name] = value;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Color value) => _vectors[name] = value.ToVector4();

    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t ? t : null;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);
}

/// <summary>A material's use of the stencil: a draw can mark the pixels it covers, so a later one draws only over them.</summary>
public enum StencilMode
{
    /// <summary>Neither tested nor written.</summary>
    Off,

    /// <summary>Writes <see cref="Material.StencilRef"/> where the draw passes its depth test.</summary>
    Write,

    /// <summary>Draws only where the stencil holds <see cref="Material.StencilRef"/>.</summary>
    Equal,
}
