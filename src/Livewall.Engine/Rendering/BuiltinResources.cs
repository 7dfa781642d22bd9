namespace Livewall.Engine.Rendering;

/// <summary>
/// Assets every player carries, by path: "Materials/BackgroundColor" (a sprite material that shows its tint),
/// "Sprites/background_color" (a white sprite the colour backgrounds stretch over the view) and
/// "Materials/BackgroundDefault" (the opaque sprite material of picture backgrounds). Each is made once on first load
/// and shared, as loaded assets are, within one engine. A resources mechanism can consult <see cref="TryLoad"/> before its own.
/// </summary>
public static class BuiltinResources
{
    public const string BackgroundColorMaterial = "Materials/BackgroundColor";
    public const string BackgroundDefaultMaterial = "Materials/BackgroundDefault";
    public const string BackgroundColorSprite = "Sprites/background_color";

    private static readonly Dictionary<string, Func<EngineObject>> Factories = new(StringComparer.Ordinal)
    {
        [BackgroundColorMaterial] = () => new Material(BuiltinShaders.SpriteDefault) { Name = "BackgroundColor" },
        // A picture background covers the whole view: drawn opaque, it costs no read of what lies under it.
        [BackgroundDefaultMaterial] = () => new Material(BuiltinShaders.SpriteDefault) { Name = "BackgroundDefault", RenderQueue = 2000 },
        [BackgroundColorSprite] = MakeWhiteSprite,
    };


    /// <summary>Adds or replaces a built-in asset.</summary>
    public static void Register(string path, Func<EngineObject> factory)
    {
        lock (Factories) Factories[path] = factory;
    }

    public static bool Contains(string path)
    {
        lock (Factories) return Factories.ContainsKey(path);
    }

    /// <summary>The asset at <paramref name="path"/>, made on first use; false for unknown paths.</summary>
    public static bool TryLoad(string path, out EngineObject asset)
    {
        Func<EngineObject>? make;
        lock (Factories) Factories.TryGetValue(path, out make);
        if (make is null)
        {
            asset = null!;
            return false;
        }
        var values = RenderState.Current.ResourceValues;
        lock (values)
        {
            if (values.TryGetValue(make, out var existing) && existing is EngineObject e && e)
            {
                asset = e;
                return true;
            }
            asset = make();
            values[make] = asset;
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
