/*
 * Converts single JSON values into numbers, enums, vectors, rotations, colours and rectangles. The
 * methods are stateless: each checks the JSON kind first, converts, and throws with the path it
 * was given, extended by an index or key for a nested value. ReadFloats is the shared base for the
 * types made of several floats, and it goes through ReadFloat so that each component gets the same
 * range check. Integer results come back boxed in exactly the requested type, which callers depend
 * on when they unbox or store them.
 */
using System.Globalization;
using System.Reflection;
using System.Numerics;
using System.Text.Json;
using Livewall.Engine.Rendering;

namespace Livewall.Engine;

/// <summary>
/// Scene-file values by type: numbers, integers, enums, vectors, rotations, colours. Each converter throws a
/// <see cref="SceneFieldException"/> naming the JSON path of the value it could not read.
/// </summary>
internal static class SceneValueConverters
{
    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression
    /// inside a conditional.
    /// </summary>
    internal static SceneFieldException Expected(string path, string what, JsonElement e) =>
        new(path, $"expected {what}, found {Describe(e)}");

    internal static SceneFieldException Unsupported(string path, Type t) =>
        new(path, $"fields of type {t.Name} cannot be set from a scene file");

    internal static string Describe(JsonElement e)
    {
        // Uses the raw JSON text, so strings keep their quotes, and cuts it at 40 characters so
        // that a large array or object does not flood the message.
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    internal static float ReadFloat(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(path, "a number", e);
        double d = e.GetDouble();
        // Checked while still a double, because the cast would turn 1e39 into infinity without an
        // error.
        if (Math.Abs(d) > float.MaxValue) throw new SceneFieldException(path, $"{e.GetRawText()} is out of range for a float");
        return (float)d;
    }

    internal static object ReadInteger(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v))
        {
            // Values above long.MaxValue, such as 9223372036854775808, fail the Int64 read but
            // still fit a ulong, so they get a second attempt. A fraction such as 1.5 fails both.
            if (t == typeof(ulong) && e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out ulong u)) return u;
            throw Expected(path, "an integer", e);
        }
        // ChangeType checks the range and does not wrap: 300 for a byte or -1 for a uint throws
        // OverflowException, reported here with the JSON path.
        try { return Convert.ChangeType(v, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new SceneFieldException(path, $"{v} is out of range for {t.Name}"); }
    }

    internal static object ReadEnum(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            bool flags = t.IsDefined(typeof(FlagsAttribute));
            // Enum.TryParse also accepts numeric text, so "3" and "-1" are turned away by their
            // first character. It accepts comma-separated names too; for a flags enum "A, B" may
            // give a combination with no name of its own, which is why IsDefined is required only
            // of other enums.
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, ignoreCase: false, out var r) &&
                (flags || Enum.IsDefined(t, r!)))
                return r!;
            throw new SceneFieldException(path, $"\"{s}\" is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return Enum.ToObject(t, n);
        throw Expected(path, $"a {t.Name} name", e);
    }

    /// <summary>
    /// Reads exactly n floats from an array, or from an object whose one-letter keys are looked up
    /// in names; with null names only the array form is allowed. Keys left out of an object stay 0,
    /// so {"y": 2} with "xy" gives 0 and 2, and a repeated key keeps its last value.
    /// </summary>
    internal static float[] ReadFloats(JsonElement e, string path, int n, string? names)
    {
        var v = new float[n];
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() != n) throw Expected(path, $"an array of {n} numbers", e);
            int i = 0;
            foreach (var x in e.EnumerateArray()) { v[i] = ReadFloat(x, $"{path}[{i}]"); i++; }
            return v;
        }
        if (e.ValueKind == JsonValueKind.Object && names is not null)
        {
            foreach (var p in e.EnumerateObject())
            {
                // The position of the letter in names is the slot in the result, so the order of
                // the letters must match the order in which the caller uses the array.
                int i = p.Name.Length == 1 ? names.IndexOf(p.Name[0]) : -1;
                if (i < 0) throw new SceneFieldException(path + "." + p.Name, $"unknown component \"{p.Name}\" (use {string.Join(", ", names.ToCharArray())})");
                v[i] = ReadFloat(p.Value, path + "." + p.Name);
            }
            return v;
        }
        throw Expected(path, $"an array of {n} numbers", e);
    }

    /// <summary>
    /// Accepts three forms: four numbers are a quaternion in x, y, z, w order, a single number is a
    /// turn about z in degrees, and three numbers or an x/y/z object are Euler angles in degrees.
    /// </summary>
    internal static Quaternion ReadRotation(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            var q = ReadFloats(e, path, 4, null);
            // The file need not hold a unit quaternion: [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }
        if (e.ValueKind == JsonValueKind.Number) return MathX.FromEulerDegrees(new Vector3(0, 0, ReadFloat(e, path)));
        var d = ReadFloats(e, path, 3, "xyz");
        return MathX.FromEulerDegrees(new Vector3(d[0], d[1], d[2]));
    }

    /// <summary>
    /// With bytes set, numeric channels are on a 0 to 255 scale and are divided by 255, so 51
    /// becomes 0.2; otherwise they are taken as they are. Hex strings ignore the flag. Numeric
    /// channels are not clamped here.
    /// </summary>
    internal static Color ReadColor(JsonElement e, string path, bool bytes = false)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (HexColor.TryParse(s, HexAlpha.Last, out var c)) return c;
            throw new SceneFieldException(path, $"\"{s}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // The default alpha is in the same unit as the input, so after scaling a three-number
            // colour has alpha 1 in both modes.
            var v = new float[] { 0, 0, 0, bytes ? 255 : 1 };
            int i = 0;
            foreach (var x in e.EnumerateArray()) { v[i] = ReadFloat(x, $"{path}[{i}]"); i++; }
            float k = bytes ? 1f / 255f : 1f;
            return new Color(v[0] * k, v[1] * k, v[2] * k, v[3] * k);
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            var v = ReadFloats(e, path, 4, "rgba");
            // ReadFloats leaves a missing "a" at 0, which would make the colour transparent, so
            // opaque alpha is filled in unless the key is really there.
            if (!e.TryGetProperty("a", out _)) v[3] = bytes ? 255 : 1;
            float k = bytes ? 1f / 255f : 1f;
            return new Color(v[0] * k, v[1] * k, v[2] * k, v[3] * k);
        }
        throw Expected(path, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])", e);
    }

    internal static RectInt ReadRectInt(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) throw Expected(path, "[x, y, width, height]", e);
        var a = new int[4];
        int i = 0;
        // The cast unboxes, so it works only because ReadInteger is asked for typeof(int) and
        // returns a boxed int.
        foreach (var x in e.EnumerateArray()) { a[i] = (int)ReadInteger(x, typeof(int), $"{path}[{i}]"); i++; }
        return new RectInt(a[0], a[1], a[2], a[3]);
    }
}
