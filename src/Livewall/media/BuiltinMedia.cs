using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Media;

/// <summary>
/// The built-in resources the background presenter loads by path. Made here in code: a tinted sprite shader for
/// both materials and a small white sprite that shows the tint once fitted to the view. Shared by every user,
/// like any loaded resource; made again if someone destroyed one.
/// </summary>
internal static class BuiltinMedia
{
    public const string BackgroundColorMaterial = "Materials/BackgroundColor";
    public const string BackgroundColorSprite = "Sprites/background_color";
    public const string BackgroundDefaultMaterial = "Materials/BackgroundDefault";

    public const string BackgroundShaderName = "Livewall/Background";

    private static readonly Dictionary<string, EngineObject> Cache = new(StringComparer.Ordinal);

    public static Material? LoadMaterial(string path) => Load(path) as Material;

    public static Sprite? LoadSprite(string path) => Load(path) as Sprite;

    public static EngineObject? Load(string path)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var found) && found) return found;
            var made = Make(path);
            if (made is not null) Cache[path] = made;
            return made;
        }
    }

    private static EngineObject? Make(string path) => path switch
    {
        BackgroundColorMaterial => new Material(BackgroundShader()) { Name = "BackgroundColor" },
        BackgroundDefaultMaterial => new Material(BackgroundShader()) { Name = "BackgroundDefault" },
        BackgroundColorSprite => WhiteSprite(),
        _ => null,
    };

    private static Sprite WhiteSprite()
    {
        const int size = 4;
        var texture = new Texture2D(size, size, TextureFormat.Rgba32) { Name = "background_color" };
        var pixels = texture.RawPixels32!;
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(255, 255, 255, 255);
        texture.Apply();
        return Sprite.Create(texture);
    }

    private static Shader BackgroundShader()
    {
        var shader = Shader.Find(BackgroundShaderName);
        if (shader is not null) return shader;
        shader = new Shader(BackgroundShaderName, VertexSource, FragmentSource);
        Shader.Register(shader);
        return shader;
    }

    // Picture times tint; the tint carries a colour background on the white sprite.
    private const string VertexSource = """
        #version 330 core
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330 core
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, uv) * tint * _Color;
        }
        """;
}
