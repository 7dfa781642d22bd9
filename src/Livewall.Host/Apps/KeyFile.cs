/*
 * Parses ini text in one pass into a dictionary of groups, which the lookups then only read. Load
 * puts a size-limited file read in front of Parse and passes on its failure as null, while Parse
 * skips lines it cannot use. Int and List build on Get, so names match case-sensitively there too.
 */
using System.Text;

namespace Livewall.Host.Apps;

/// <summary>An ini-style key file (icon theme indexes, toolkit settings): groups of "key = value" lines. Read-only, bounded.</summary>
internal sealed class KeyFile
{
    public const int MaxFileBytes = 1024 * 1024;
    private const int MaxGroups = 4096;

    private readonly Dictionary<string, Dictionary<string, string>> _groups = new(StringComparer.Ordinal);

    public static KeyFile? Load(string path)
    {
        var bytes = NativeFiles.ReadRegular(path, MaxFileBytes, out _);
        return bytes is null ? null : Parse(Encoding.UTF8.GetString(bytes));
    }

    public static KeyFile Parse(string text)
    {
        var f = new KeyFile();
        Dictionary<string, string>? group = null;
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            var line = raw.Trim();
            if (line.IsEmpty || line[0] is '#' or ';') continue;
            if (line[0] == '[' && line[^1] == ']')
            {
                var name = line[1..^1].ToString();
                // A repeated header reopens its earlier group, so the keys of both merge.
                if (!f._groups.TryGetValue(name, out group))
                {
                    // Ends the whole parse, so later lines for known groups are dropped too.
                    if (f._groups.Count >= MaxGroups) break;
                    f._groups[name] = group = new Dictionary<string, string>(StringComparer.Ordinal);
                }
                continue;
            }
            int eq = line.IndexOf('=');
            // Drops lines before the first header and lines with an empty key, such as "=x".
            if (group is null || eq <= 0) continue;
            // Splits at the first "=", so "a=b=c" stores "b=c" under "a"; the first of duplicate
            // keys wins.
            group.TryAdd(line[..eq].TrimEnd().ToString(), line[(eq + 1)..].Trim().ToString());
        }
        return f;
    }

    public string? Get(string group, string key) =>
        _groups.TryGetValue(group, out var g) && g.TryGetValue(key, out var v) ? v : null;

    public int Int(string group, string key, int fallback) =>
        int.TryParse(Get(group, key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : fallback;

    public List<string> List(string group, string key, char separator = ',')
    {
        var list = new List<string>();
        // A missing key gives an empty list; "a, ,b" gives "a" and "b".
        foreach (var part in (Get(group, key) ?? "").Split(separator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(part);
        return list;
    }
}
