namespace Livewall.Engine.Rendering;

/// <summary>
/// Assets every player carries, by path: "Materials/BackgroundColor" (a sprite material that shows its tint),
/// "Sprites/background_color" (a white sprite the colour backgrounds stretch over the view) and
/// "Materials/BackgroundDefault" (the sprite material of picture backgrounds). Each is made once on first load
/// and shared, as loaded assets are. A resources mechanism can consult <see cref="TryLoad"/> before its own.
/// </summary>
public static class BuiltinResources
{
    public const string BackgroundColorMaterial = "Materials/BackgroundColor";
    public const string BackgroundDefaultMaterial = "Materials/BackgroundDefault";
    public const string BackgroundColorSprite = "Sprites/background_color";

    private static readonly Dictionary<string, Func<EngineObject>> Factories = new(StringComparer.Ordinal)
    {
        [BackgroundColorMaterial] = () => new Material(BuiltinShaders.SpriteDefault) { Name = "BackgroundColor" },
        [BackgroundDefaultMaterial] = () => new Material(BuiltinShaders.SpriteDefault) { Name = "BackgroundDefault" },
        [BackgroundColorSprite] = MakeWhiteSprite,
    };

    private static readonly Dictionary<string, EngineObject> Loaded = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a built-in asset.</summary>
    public static void Register(string path, Func<EngineObject> factory)
    {
        lock (Loaded)
        {
            Factories[path] = factory;
            Loaded.Remove(path);
        }
    }

    public static bool Contains(string path)
    {
        lock (Loaded) return Factories.ContainsKey(path);
    }

    /// <summary>The asset at <paramref name="path"/>, made on first use; false for unknown paths.</summary>
    public static bool TryLoad(string path, out EngineObject asset)
    {
        lock (Loaded)
        {
            if (Loaded.TryGetValue(path, out var existing) && existing)
            {
                asset = existing;
                return true;
            }
            if (!Factories.TryGetValue(path, out var make))
            {
                asset = null!;
                return false;
            }
            asset = make();
            Loaded[path] = asset;
            return true;
        }
    }

    public static T? Load<T>(string path) where T : EngineObject => TryLoad(path, out var a) ? a as T : null;

    private static Sprite MakeWhiteSprite()
    {
        var tex = new Texture2D(16, 16) { Name = "background_color", FilterMode = TextureFilterMode.Point };
        var px = tex.RawPixels32!;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(255, 255, 255, 255);
        tex.Apply(false);
        // 16 pixels per unit: one world unit square, so the presenter's fit scales it to cover the view.
        return Sprite.Create(tex, 16f);
    }
}
