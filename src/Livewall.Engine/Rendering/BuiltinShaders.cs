namespace Livewall.Engine.Rendering;

/// <summary>
/// The shaders every player has, registered by name on first lookup, and the names shaders share with the
/// renderer. Vertex inputs: vertexPosition (location 0), vertexTexCoord (1), vertexNormal (2), vertexColor (3).
/// Uniforms set by the renderer: mvp, matModel, matNormal (mat4), _Time (t/20, t, 2t, 3t), _ScreenParams
/// (width, height, 1 + 1/width, 1 + 1/height), _WorldSpaceCameraPos (vec3), and for every texture property NAME
/// also NAME_TexelSize (1/w, 1/h, w, h). The default vertex stage passes fragTexCoord, fragColor, fragNormal
/// (world) and fragWorldPos. Lit shaders get _AmbientLight, _DirLightCount, _DirLightDir[4], _DirLightColor[4],
/// _PointLightCount, _PointLightPos[8], _PointLightColor[8] and _PointLightRange[8] (colours premultiplied by
/// intensity; directions are the way the light travels).
/// </summary>
public static class BuiltinShaders
{
    public const int MaxDirectionalLights = 4;
    public const int MaxPointLights = 8;

    public const string SpriteDefault = "Sprites/Default";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string Standard = "Standard";
    public const string Diffuse = "Legacy Shaders/Diffuse";

    /// <summary>The lights of <see cref="Standard"/> worked out per vertex: for large flat surfaces on a fine mesh, where per-pixel lighting costs most and shows least.</summary>
    public const string VertexLit = "Legacy Shaders/VertexLit";
    public const string ParticlesDefault = "Particles/Default";
    public const string Blit = "Hidden/Blit";

    private static readonly object Gate = new();
    private static bool _registered;
    private static Material? _sprite, _lit, _line, _particle;

    public const string DefaultVertex = """
        #version 330 core
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorldPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SpriteFragment = """
        #version 330 core
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """;

    private const string ColorFragment = """
        #version 330 core
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * _Color;
        }
        """;

    private const string TextureFragment = """
        #version 330 core
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * _Color;
        }
        """;

    private const string BlitFragment = """
        #version 330 core
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord);
        }
        """;

    /// <summary>Lambert diffuse with ambient, directional and point lights.</summary>
    public const string LitFragment = """
        #version 330 core
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorldPos;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _AmbientLight;
        uniform int _DirLightCount;
        uniform vec3 _DirLightDir[4];
        uniform vec3 _DirLightColor[4];
        uniform int _PointLightCount;
        uniform vec3 _PointLightPos[8];
        uniform vec3 _PointLightColor[8];
        uniform float _PointLightRange[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(_MainTex, fragTexCoord) * fragColor * _Color;
            vec3 n = normalize(fragNormal);
            vec3 light = _AmbientLight.rgb;
            for (int i = 0; i < _DirLightCount; i++)
                light += _DirLightColor[i] * max(dot(n, -_DirLightDir[i]), 0.0);
            for (int i = 0; i < _PointLightCount; i++)
            {
                vec3 d = _PointLightPos[i] - fragWorldPos;
                float dist = length(d);
                float range = max(_PointLightRange[i], 1e-5);
                float k = clamp(1.0 - (dist * dist) / (range * range), 0.0, 1.0);
                light += _PointLightColor[i] * (k * k) * max(dot(n, d / max(dist, 1e-5)), 0.0);
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    /// <summary>The default vertex stage with the Lambert lighting of <see cref="LitFragment"/> done here and passed on as fragLight.</summary>
    public const string VertexLitVertex = """
        #version 330 core
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _AmbientLight;
        uniform int _DirLightCount;
        uniform vec3 _DirLightDir[4];
        uniform vec3 _DirLightColor[4];
        uniform int _PointLightCount;
        uniform vec3 _PointLightPos[8];
        uniform vec3 _PointLightColor[8];
        uniform float _PointLightRange[8];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 light = _AmbientLight.rgb;
            for (int i = 0; i < _DirLightCount; i++)
                light += _DirLightColor[i] * max(dot(n, -_DirLightDir[i]), 0.0);
            for (int i = 0; i < _PointLightCount; i++)
            {
                vec3 d = _PointLightPos[i] - world;
                float dist = length(d);
                float range = max(_PointLightRange[i], 1e-5);
                float k = clamp(1.0 - (dist * dist) / (range * range), 0.0, 1.0);
                light += _PointLightColor[i] * (k * k) * max(dot(n, d / max(dist, 1e-5)), 0.0);
            }
            fragLight = light;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330 core
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(_MainTex, fragTexCoord) * fragColor * _Color;
            finalColor = vec4(base.rgb * fragLight, base.a);
        }
        """;

    /// <summary>Registers the built-in shaders once (called by <see cref="Shader.Find"/>).</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            Shader.RegisterBuiltin(new Shader(SpriteDefault, DefaultVertex, SpriteFragment));
            Shader.RegisterBuiltin(new Shader(ParticlesDefault, DefaultVertex, SpriteFragment));
            Shader.RegisterBuiltin(new Shader(UnlitColor, DefaultVertex, ColorFragment) { });
            Shader.RegisterBuiltin(new Shader(UnlitTexture, DefaultVertex, TextureFragment));
            Shader.RegisterBuiltin(new Shader(Blit, DefaultVertex, BlitFragment));
            var lit = new Shader(Standard, new[] { new ShaderPass(Shader.Complete(DefaultVertex, -1), Shader.Complete(LitFragment, -1)) }) { Lit = true, RenderQueue = 2000 };
            Shader.RegisterBuiltin(lit);
            Shader.RegisterBuiltin(new Shader(Diffuse, lit.Passes) { Lit = true, RenderQueue = 2000 });
            Shader.RegisterBuiltin(new Shader(VertexLit, new[] { new ShaderPass(Shader.Complete(VertexLitVertex, -1), Shader.Complete(VertexLitFragment, -1)) }) { Lit = true, RenderQueue = 2000 });
        }
    }

    /// <summary>Material of sprite renderers without one.</summary>
    public static Material DefaultSpriteMaterial => _sprite ??= new Material(SpriteDefault) { Name = "Sprites-Default" };

    /// <summary>Material of mesh renderers without one.</summary>
    public static Material DefaultLitMaterial => _lit ??= new Material(Standard) { Name = "Default-Material" };

    /// <summary>Material of line renderers without one.</summary>
    public static Material DefaultLineMaterial => _line ??= new Material(SpriteDefault) { Name = "Default-Line" };

    /// <summary>Material of particle renderers without one: a soft round dot.</summary>
    public static Material DefaultParticleMaterial => _particle ??= new Material(ParticlesDefault) { Name = "Default-Particle", MainTexture = SoftDot(64) };

    /// <summary>A white disc whose alpha falls off smoothly to the rim.</summary>
    public static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size) { Name = "Default-Particle" };
        var px = t.RawPixels32!;
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathX.Clamp01(1f - d);
                a = a * a * (3f - 2f * a);
                px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        t.Apply(false);
        return t;
    }
}
