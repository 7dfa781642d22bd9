using System.Globalization;

namespace Livewall.Engine;

/// <summary>Where the alpha digits stand in an eight-digit hex colour.</summary>
public enum HexAlpha
{
    /// <summary>"#RRGGBBAA", as scene and material files write colours.</summary>
    Last,
    /// <summary>"#AARRGGBB", as the host's colour settings and dialog write them.</summary>
    First,
}

/// <summary>
/// The engine's one hex colour grammar, used by scene files, material files and the desktop host's colour dialog:
/// <code>
/// colour = [spaces] ["#"] digits [spaces]
/// digits = 6 hex digits          RRGGBB, opaque
///        | 8 hex digits          RRGGBBAA (HexAlpha.Last) or AARRGGBB (HexAlpha.First)
/// </code>
/// Hex digits are 0-9, a-f, A-F; nothing else is accepted (no signs, no short "#RGB" form). The system's own
/// colour strings keep their own reader (<c>ColorUtils</c>), whose lenient behaviour is fixed.
/// </summary>
public static class HexColor
{
    public static bool TryParse(ReadOnlySpan<char> text, HexAlpha alpha, out Color colour)
    {
        colour = default;
        var s = text.Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length is not (6 or 8)) return false;
        for (int i = 0; i < s.Length; i++)
            if (!char.IsAsciiHexDigit(s[i])) return false;
        uint v = uint.Parse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        uint r, g, b, a;
        if (s.Length == 6)
        {
            r = v >> 16; g = (v >> 8) & 0xFF; b = v & 0xFF; a = 0xFF;
        }
        else if (alpha == HexAlpha.Last)
        {
            r = v >> 24; g = (v >> 16) & 0xFF; b = (v >> 8) & 0xFF; a = v & 0xFF;
        }
        else
        {
            a = v >> 24; r = (v >> 16) & 0xFF; g = (v >> 8) & 0xFF; b = v & 0xFF;
        }
        colour = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }

    /// <summary>"#" and eight upper-case hex digits in the given order.</summary>
    public static string Format(Color c, HexAlpha alpha)
    {
        var c32 = (Color32)c;
        return alpha == HexAlpha.First
            ? string.Create(CultureInfo.InvariantCulture, $"#{c32.A:X2}{c32.R:X2}{c32.G:X2}{c32.B:X2}")
            : string.Create(CultureInfo.InvariantCulture, $"#{c32.R:X2}{c32.G:X2}{c32.B:X2}{c32.A:X2}");
    }
}
