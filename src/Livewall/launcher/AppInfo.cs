using System.Text.Json;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Media;

namespace Common;

/// <summary>
/// One app of a launcher wallpaper, as the host's apps configuration lists it. The icon pictures are read on first
/// use, so a long list parses quickly and the launchers spread the file reads over their staggered additions.
/// A picture that loaded is kept; one that failed is tried again at the next read. Main thread only.
/// </summary>
public class AppInfo
{
    /// <summary>Flat icons are decoded into this many pixels square, whatever the file's size.</summary>
    public const int SpriteSize = 192;

    private Sprite? _sprite;
    private Texture2D? _Texture2D;

    public string packageName { get; set; } = "";

    public string name { get; set; } = "";

    /// <summary>The flat launcher's icon, 192 × 192; empty while the file cannot be read.</summary>
    public Sprite? sprite
    {
        get
        {
            if (!_sprite)
            {
                _sprite = IsPictureFile(spriteFile, out var why)
                    ? SpriteLoad.LoadFile(spriteFile, SpriteSize, SpriteSize)
                    : Failed(why);
            }
            return _sprite ? _sprite : null;
        }
        set => _sprite = value;
    }

    /// <summary>The 3D launcher's icon at the file's own size; empty while the file cannot be read.</summary>
    public Texture2D? texture2d
    {
        get
        {
            if (!_Texture2D && !string.IsNullOrEmpty(spriteFile))
            {
                if (IsPictureFile(spriteFile, out var why))
                {
                    try { _Texture2D = SpriteLoad.LoadTexture(spriteFile, 0, 0); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
                    {
                        Log.Warning("app icon " + spriteFile + ": " + ex.Message);
                    }
                }
                else Failed(why);
            }
            return _Texture2D ? _Texture2D : null;
        }
        set => _Texture2D = value;
    }

    /// <summary>Absolute path of the icon picture file.</summary>
    public string spriteFile { get; set; } = "";

    /// <summary>
    /// The apps of an apps configuration, in the order of its "apps" array, as new records. Throws
    /// <see cref="InvalidDataException"/> when the text is not JSON, its top level is not an object, "apps" is
    /// missing or not an array, or an app lacks one of its three keys or has a non-string value there.
    /// </summary>
    public static List<AppInfo> ParseJson(string json)
    {
        using var doc = Parse(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("apps", out var apps)) throw new InvalidDataException("the apps configuration has no \"apps\"");
        if (apps.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"apps\" of the apps configuration is not an array");
        var list = new List<AppInfo>(apps.GetArrayLength());
        int i = 0;
        foreach (var app in apps.EnumerateArray())
        {
            if (app.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"apps[{i}] is not an object");
            list.Add(new AppInfo
            {
                packageName = AppString(app, "packageName", i),
                name = AppString(app, "name", i),
                spriteFile = AppString(app, "spriteFile", i),
            });
            i++;
        }
        return list;
    }

    /// <summary>The text as a JSON document whose top level is an object.</summary>
    internal static JsonDocument Parse(string? json)
    {
        if (json is null) throw new InvalidDataException("the apps configuration is empty");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex) { throw new InvalidDataException("the apps configuration is not JSON: " + ex.Message, ex); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new InvalidDataException("the apps configuration is not a JSON object");
        }
        return doc;
    }

    /// <summary>A required string option of the configuration.</summary>
    internal static string OptionString(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) throw new InvalidDataException($"the apps configuration has no \"{key}\"");
        if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"\"{key}\" of the apps configuration is not a string");
        return v.GetString()!;
    }

    /// <summary>A required true / false option of the configuration.</summary>
    internal static bool OptionBool(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) throw new InvalidDataException($"the apps configuration has no \"{key}\"");
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"\"{key}\" of the apps configuration is not true or false"),
        };
    }

    /// <summary>
    /// A required number option: written with a fraction or an exponent it is read as a double, otherwise as a
    /// 32-bit integer (so 1 and 1.0 are the same); either becomes a float. An integer beyond 32 bits is read
    /// as a double rather than wrapped.
    /// </summary>
    internal static float OptionNumber(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) throw new InvalidDataException($"the apps configuration has no \"{key}\"");
        if (v.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"\"{key}\" of the apps configuration is not a number");
        var raw = v.GetRawText();
        bool isDouble = raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0;
        if (!isDouble && v.TryGetInt32(out int n)) return n;
        return (float)v.GetDouble();
    }

    private static string AppString(JsonElement app, string key, int index)
    {
        if (!app.TryGetProperty(key, out var v)) throw new InvalidDataException($"apps[{index}] has no \"{key}\"");
        if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"\"{key}\" of apps[{index}] is not a string");
        return v.GetString()!;
    }

    /// <summary>
    /// Only a non-empty regular file is opened: a pipe or a device named as an icon would block the frame or
    /// never end (both report a length of 0).
    /// </summary>
    private static bool IsPictureFile(string path, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(path))
        {
            why = "no picture file";
            return false;
        }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) why = "no such file";
            else if (info.Length <= 0) why = "not a picture file (empty, a pipe or a device)";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = ex.Message;
        }
        return why.Length == 0;
    }

    /// <summary>
    /// Frees the pictures this record loaded; the launchers call it when its icon goes, since a new configuration
    /// brings new records and nothing else holds these.
    /// </summary>
    internal void ReleasePictures()
    {
        if (!Livewall.Engine.Engine.HasCurrent) return;
        if (_sprite)
        {
            EngineObject.Destroy(_sprite!.Texture);
            EngineObject.Destroy(_sprite);
        }
        if (_Texture2D) EngineObject.Destroy(_Texture2D);
        _sprite = null;
        _Texture2D = null;
    }

    private Sprite? Failed(string why)
    {
        Log.Warning("app icon " + spriteFile + ": " + why);
        return null;
    }
}
