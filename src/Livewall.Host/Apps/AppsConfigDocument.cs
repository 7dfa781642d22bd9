using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Livewall.Host.Apps;

/// <summary>The launcher options the apps configuration carries with "bg_path".</summary>
public sealed record LauncherOptions(string BackgroundPath, string BackgroundColour, bool ClickOpenApp, float Size, float Gravity)
{
    /// <summary>What a launcher does without options, as the dialog starts: 6 columns and gravity 8 (2D), size and gravity 0.5 (3D).</summary>
    public static LauncherOptions Defaults(bool is3d) => is3d
        ? new LauncherOptions("", "#FF000000", true, 0.5f, 0.5f)
        : new LauncherOptions("", "#FF1E2936", true, 0.5f, 0.4f);
}

/// <summary>One app of the configuration.</summary>
public sealed record ConfiguredApp(string PackageName, string Name, string SpriteFile);

/// <summary>
/// The apps configuration as the host writes and reads it: {"apps": [{"packageName", "name", "spriteFile"}...]}
/// and, when options are set, "bg_path" with "backgroundColor", "clickOpenApp", "size" and "gravity".
/// The colour is always written, so the dialog finds the user's colour again even while a picture is chosen.
/// </summary>
public sealed class AppsConfigDocument
{
    public const int MaxTextLength = 512 * 1024;
    public const int MaxApps = 1000;

    public List<ConfiguredApp> Apps { get; } = new();

    /// <summary>Null: the document has no "bg_path", so the launcher keeps its own defaults.</summary>
    public LauncherOptions? Options { get; set; }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("apps");
            foreach (var a in Apps)
            {
                w.WriteStartObject();
                w.WriteString("packageName", a.PackageName);
                w.WriteString("name", a.Name);
                w.WriteString("spriteFile", a.SpriteFile);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (Options is { } o)
            {
                w.WriteString("bg_path", o.BackgroundPath);
                w.WriteString("backgroundColor", o.BackgroundColour);
                w.WriteBoolean("clickOpenApp", o.ClickOpenApp);
                w.WriteNumber("size", Round(o.Size));
                w.WriteNumber("gravity", Round(o.Gravity));
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // Slider values to three places: 0.5, not 0.5000000149.
    private static double Round(float v) => Math.Round((double)v, 3);

    /// <summary>
    /// Reads a configuration the host stored or was handed; null (with the reason) when it is not an object with an
    /// "apps" array. App objects without a string "packageName" are left out; missing options take the defaults.
    /// </summary>
    public static AppsConfigDocument? TryParse(string? json, bool is3d, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "empty"; return null; }
        if (json.Length > MaxTextLength) { error = "longer than " + MaxTextLength + " characters"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            if (!root.TryGetProperty("apps", out var apps) || apps.ValueKind != JsonValueKind.Array) { error = "no \"apps\" array"; return null; }
            var result = new AppsConfigDocument();
            foreach (var a in apps.EnumerateArray())
            {
                if (result.Apps.Count >= MaxApps) break;
                if (a.ValueKind != JsonValueKind.Object || Str(a, "packageName") is not { } id) continue;
                result.Apps.Add(new ConfiguredApp(id, Str(a, "name") ?? id, Str(a, "spriteFile") ?? ""));
            }
            if (Str(root, "bg_path") is { } bg)
            {
                var d = LauncherOptions.Defaults(is3d);
                result.Options = new LauncherOptions(
                    bg,
                    Str(root, "backgroundColor") ?? d.BackgroundColour,
                    root.TryGetProperty("clickOpenApp", out var c) && c.ValueKind is JsonValueKind.True or JsonValueKind.False ? c.GetBoolean() : d.ClickOpenApp,
                    Num(root, "size") ?? d.Size,
                    Num(root, "gravity") ?? d.Gravity);
            }
            return result;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    private static string? Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float? Num(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) return null;
        // The dialog's sliders run from 0 to 1; a hand-edited absurd value is brought back into that range.
        return double.IsFinite(d) ? Math.Clamp((float)d, 0f, 1f) : null;
    }

    /// <summary>A number for a log line or a label, invariant.</summary>
    internal static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
