using System.Text;

namespace Livewall.Host.Apps;

/// <summary>
/// The "[Desktop Entry]" group of a Desktop Entry file: its keys with their raw values, localized keys
/// ("Name[de_DE]") kept under their full name. Other groups (desktop actions) are skipped.
/// </summary>
public sealed class DesktopEntry
{
    public const string MainGroup = "Desktop Entry";

    /// <summary>Larger files are not read: real entries, translations included, stay far below.</summary>
    public const int MaxFileBytes = 512 * 1024;

    /// <summary>Keys kept from the main group; the rest is ignored.</summary>
    public const int MaxKeys = 4096;

    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    private DesktopEntry() { }

    public int Count => _keys.Count;

    /// <summary>Reads a file; null (with the reason) when it is not a regular file, too big, or has no main group.</summary>
    public static DesktopEntry? Load(string path, out string? error)
    {
        var bytes = NativeFiles.ReadRegular(path, MaxFileBytes, out error);
        if (bytes is null) return null;
        return Parse(Encoding.UTF8.GetString(bytes), out error);
    }

    public static DesktopEntry? Parse(string text, out string? error)
    {
        error = null;
        var entry = new DesktopEntry();
        bool inMain = false, sawMain = false;
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            var line = rawLine.Trim();
            if (line.IsEmpty || line[0] == '#') continue;
            if (line[0] == '[')
            {
                if (line[^1] != ']')
                {
                    error = "a group header without ']'";
                    return null;
                }
                var name = line[1..^1].ToString();
                if (name == MainGroup)
                {
                    if (sawMain)
                    {
                        error = "two [" + MainGroup + "] groups";
                        return null;
                    }
                    sawMain = inMain = true;
                }
                else inMain = false;
                continue;
            }
            if (!inMain) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue; // not a key line: ignore rather than refuse the entry
            var key = line[..eq].TrimEnd().ToString();
            var value = line[(eq + 1)..].TrimStart().ToString();
            if (entry._keys.Count >= MaxKeys) break;
            entry._keys.TryAdd(key, value); // a repeated key: the first one counts
        }
        if (!sawMain)
        {
            error = "no [" + MainGroup + "] group";
            return null;
        }
        return entry;
    }

    public string? Raw(string key) => _keys.TryGetValue(key, out var v) ? v : null;

    /// <summary>A string value with its escapes (\s \n \t \r \\) resolved.</summary>
    public string? String(string key) => Raw(key) is { } v ? Unescape(v) : null;

    /// <summary>A boolean: only "true" is true.</summary>
    public bool Boolean(string key) => Raw(key) == "true";

    /// <summary>A list of strings separated by ';' (an escaped "\;" stays in the item).</summary>
    public List<string> List(string key)
    {
        var list = new List<string>();
        var v = Raw(key);
        if (v is null) return list;
        var sb = new StringBuilder();
        for (int i = 0; i < v.Length; i++)
        {
            char c = v[i];
            if (c == '\\' && i + 1 < v.Length && v[i + 1] == ';')
            {
                sb.Append(';');
                i++;
            }
            else if (c == ';')
            {
                if (sb.Length > 0) list.Add(Unescape(sb.ToString()));
                sb.Clear();
            }
            else sb.Append(c);
        }
        if (sb.Length > 0) list.Add(Unescape(sb.ToString()));
        return list;
    }

    /// <summary>
    /// A localestring value for a POSIX locale "lang_COUNTRY.ENCODING@MODIFIER": tried as lang_COUNTRY@MODIFIER,
    /// lang_COUNTRY, lang@MODIFIER, lang, then the key without a locale. The encoding plays no part.
    /// </summary>
    public string? Localized(string key, string? locale)
    {
        foreach (var suffix in LocaleVariants(locale))
            if (String(key + "[" + suffix + "]") is { } v) return v;
        return String(key);
    }

    /// <summary>The locale names a localized key may carry, best first; none for "C", "POSIX" or no locale.</summary>
    public static List<string> LocaleVariants(string? locale)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(locale) || locale == "C" || locale == "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal)) return list;
        string rest = locale, modifier = "", country = "";
        int at = rest.IndexOf('@');
        if (at >= 0) { modifier = rest[(at + 1)..]; rest = rest[..at]; }
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        int us = rest.IndexOf('_');
        if (us >= 0) { country = rest[(us + 1)..]; rest = rest[..us]; }
        string lang = rest;
        if (lang.Length == 0) return list;
        if (country.Length > 0 && modifier.Length > 0) list.Add(lang + "_" + country + "@" + modifier);
        if (country.Length > 0) list.Add(lang + "_" + country);
        if (modifier.Length > 0) list.Add(lang + "@" + modifier);
        list.Add(lang);
        return list;
    }

    public static string Unescape(string v)
    {
        if (v.IndexOf('\\') < 0) return v;
        var sb = new StringBuilder(v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            char c = v[i];
            if (c != '\\' || i + 1 >= v.Length)
            {
                sb.Append(c);
                continue;
            }
            char n = v[++i];
            switch (n)
            {
                case 's': sb.Append(' '); break;
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case '\\': sb.Append('\\'); break;
                default: sb.Append('\\').Append(n); break; // not a string escape: the quoting rules may want it
            }
        }
        return sb.ToString();
    }
}
