using Livewall.Engine;

namespace Livewall.Media;

/// <summary>Colour strings of the host's colour picker: a leading character, then #AARRGGBB's eight hex digits.</summary>
public static class ColorUtils
{
    /// <summary>
    /// Alpha from positions 1-2, red, green, blue from 3-8; position 0 and anything after 8 are not looked at.
    /// Absent or shorter strings give opaque white (the error goes to standard output); digits that are not
    /// hexadecimal give transparent black.
    /// </summary>
    public static Color ConverARGB(string? hexString)
    {
        if (TryParseArgb(hexString, out var color)) return color;
        Console.WriteLine($"ConverARGB: \"{hexString}\" is not a colour string #AARRGGBB; using white.");
        return Color.White;
    }

    /// <summary>
    /// The same reading without the white fallback: false (and nothing parsed) when the string is absent or
    /// shorter than nine characters. Non-hexadecimal digits still succeed with transparent black.
    /// </summary>
    public static bool TryParseArgb(string? hexString, out Color color)
    {
        color = Color.Clear;
        if (hexString is null || hexString.Length < 9) return false;
        // Reorder to #RRGGBBAA as an HTML colour is read: r, g, b from 3..8, a from 1..2.
        if (TryByte(hexString, 3, out byte r) && TryByte(hexString, 5, out byte g) &&
            TryByte(hexString, 7, out byte b) && TryByte(hexString, 1, out byte a))
            color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }

    private static bool TryByte(string s, int at, out byte value)
    {
        int hi = Hex(s[at]), lo = Hex(s[at + 1]);
        bool ok = hi >= 0 && lo >= 0;
        value = ok ? (byte)((hi << 4) | lo) : (byte)0;
        return ok;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
