/*
 * Turns an object graph into JSON text through writers compiled per type. Both public overloads
 * lead to WriteValue, which writes scalars directly, recurses into dictionaries and sequences and
 * treats any other object as a record. The first record of a type makes BuildLayout collect its
 * members and MakeMember compile a writer for each; Layouts then shares them between threads. A
 * compiled writer calls the typed method for its member's declared type, or returns to WriteValue
 * with the depth when the runtime type has to decide.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;

namespace Livewall.Engine.Util;

/// <summary>
/// Writes plain records as compact JSON: public fields, then public readable properties, each group in declaration
/// order (base class members first); no spaces, no line ends. Strings keep every printable character as it is
/// (Chinese included); quotes, backslashes, control characters and lone surrogates are escaped. Numbers use the
/// invariant culture and the shortest form that reads back to the same value; enums are written as their integer.
/// NaN and infinities, which JSON lacks, are written as the strings "NaN", "Infinity" and "-Infinity".
/// Fields marked [NonSerialized] and members marked [JsonIgnore] are left out.
/// </summary>
public static class JsonRecord
{
    /// <summary>Records nest at most this deep; deeper means a reference cycle.</summary>
    public const int MaxDepth = 64;

    private delegate void MemberWriter(object record, StringBuilder sb, int depth);

    /// <summary>
    /// Prefix holds the escaped name with its punctuation, built once: "Id": for the first member,
    /// ,"Name": for later ones.
    /// </summary>
    private sealed record Member(string Prefix, MemberWriter Write);

    /// <summary>
    /// Keyed by runtime type and never evicted. Threads racing on a new type may both build its
    /// layout, but one result is stored and used by both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Member[]> Layouts = new();

    /// <summary>
    /// Null while a Write on this thread is using the builder, so a nested call can't append into
    /// the outer text.
    /// </summary>
    [ThreadStatic] private static StringBuilder? _cached;

    public static string Write(object? record)
    {
        var sb = _cached ?? new StringBuilder(256);
        _cached = null; // a getter that writes JSON itself gets a builder of its own
        try
        {
            WriteValue(sb, record, 0);
            return sb.ToString();
        }
        finally
        {
            // Runs after an exception too, so a half-written record can't leak into the next one.
            sb.Clear();
            // A builder grown beyond 65536 characters is dropped, so one huge record doesn't pin
            // its memory to the thread.
            if (sb.Capacity <= 64 * 1024) _cached = sb;
        }
    }

    /// <summary>Appends the JSON of <paramref name="record"/> to <paramref name="sb"/>.</summary>
    public static void Write(object? record, StringBuilder sb) => WriteValue(sb, record, 0);

    /// <summary>
    /// The depth is that of the value itself, 0 for the root. Nullable values arrive boxed as null
    /// or as their plain value, so they need no case here.
    /// </summary>
    private static void WriteValue(StringBuilder sb, object? value, int depth)
    {
        switch (value)
        {
            case null: sb.Append("null"); return;
            case string s: WriteString(sb, s); return;
            case bool b: WriteBool(sb, b); return;
            case int i: WriteInt(sb, i); return;
            case float f: WriteFloat(sb, f); return;
            case double d: WriteDouble(sb, d); return;
            case long l: WriteInt(sb, l); return;
            // A boxed enum doesn't match the integer cases above, so it needs its own.
            case Enum e: WriteEnum(sb, e); return;
            case char c: WriteChar(sb, c); return;
            case byte or sbyte or short or ushort or uint: WriteInt(sb, Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case ulong u: WriteUInt(sb, u); return;
            case decimal m: WriteDecimal(sb, m); return;
        }
        // Scalars have returned by now, so the limit counts only containers and records: depths 0
        // to 63 are written and depth 64 throws. Text appended before the throw stays in a builder
        // the caller passed in.
        if (depth >= MaxDepth) throw new InvalidOperationException($"JSON record nests deeper than {MaxDepth} levels (a reference cycle?).");
        switch (value)
        {
            // Must come before IEnumerable, which dictionaries also implement; otherwise they
            // would come out as arrays of entries.
            case IDictionary dict:
            {
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry entry in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    // JSON names must be strings, so a key 1 becomes "1". An enum key is written
                    // by its name, unlike an enum value.
                    WriteString(sb, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    sb.Append(':');
                    WriteValue(sb, entry.Value, depth + 1);
                }
                sb.Append('}');
                return;
            }
            case IEnumerable list:
            {
                sb.Append('[');
                bool first = true;
                foreach (var item in list)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteValue(sb, item, depth + 1);
                }
                sb.Append(']');
                return;
            }
        }
        // The runtime type picks the layout, so a member declared as a base class or interface is
        // still written with the members of its actual class.
        var members = Layouts.GetOrAdd(value.GetType(), BuildLayout);
        sb.Append('{');
        for (int i = 0; i < members.Length; i++)
        {
            sb.Append(members[i].Prefix);
            members[i].Write(value, sb, depth + 1);
        }
        sb.Append('}');
    }

    private static Member[] BuildLayout(Type type)
    {
        var chain = new List<Type>();
        // Collected from the derived type up, then reversed so that base members come first. For B
        // : A with A.X and B.Y the order is X, Y.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var members = new List<Member>();
        // DeclaredOnly makes each type in the chain give just its own members; without it
        // inherited ones would be listed again at every level.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            // Metadata order is declaration order for the C# compiler.
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || Ignored(f)) continue;
                // The count covers kept members across the whole chain, so skipped ones never
                // cause a leading comma.
                members.Add(MakeMember(type, f, f.FieldType, members.Count == 0));
            }
            foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                // Leaves out write-only properties, those with a non-public getter, and indexers,
                // which need an argument.
                if (p.GetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0 || Ignored(p)) continue;
                // Spans and other by-ref-like types, like pointers, can't be converted to object,
                // as the fallback in MakeMember requires.
                if (p.PropertyType.IsByRefLike || p.PropertyType.IsPointer) continue;
                members.Add(MakeMember(type, p, p.PropertyType, members.Count == 0));
            }
        }
        return members.ToArray();
    }

    /// <summary>
    /// The attribute's presence alone decides; its Condition isn't read.
    /// </summary>
    private static bool Ignored(MemberInfo m) =>
        m.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute), true);

    private static Member MakeMember(Type owner, MemberInfo m, Type valueType, bool first)
    {
        var sbName = new StringBuilder();
        if (!first) sbName.Append(',');
        WriteString(sbName, m.Name);
        sbName.Append(':');

        // (record, sb, depth) => Writer(sb, ((Owner)record).Member[, depth]), typed so primitives are not boxed.
        var rec = Expression.Parameter(typeof(object), "record");
        var sb = Expression.Parameter(typeof(StringBuilder), "sb");
        var depth = Expression.Parameter(typeof(int), "depth");
        // Unboxes when the owner is a struct. The cast holds because the owner is the very type
        // the layout is stored under.
        Expression access = Expression.MakeMemberAccess(Expression.Convert(rec, owner), m);
        Expression call;
        // The declared type picks the writer once, at build time. Integers and enums widen to
        // long, but ulong and ulong-backed enums stay unsigned, since values above long.MaxValue
        // would turn negative. Everything else is boxed for WriteValue, which is looked up by name
        // alone, so a second overload of it would make that lookup ambiguous.
        var t = valueType;
        if (t == typeof(string)) call = Call(nameof(WriteString), sb, access);
        else if (t == typeof(bool)) call = Call(nameof(WriteBool), sb, access);
        else if (t == typeof(float)) call = Call(nameof(WriteFloat), sb, access);
        else if (t == typeof(double)) call = Call(nameof(WriteDouble), sb, access);
        else if (t == typeof(char)) call = Call(nameof(WriteChar), sb, access);
        else if (t == typeof(decimal)) call = Call(nameof(WriteDecimal), sb, access);
        else if (t == typeof(ulong) || (t.IsEnum && Enum.GetUnderlyingType(t) == typeof(ulong)))
            call = Call(nameof(WriteUInt), sb, Expression.Convert(access, typeof(ulong)));
        else if (t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(ushort)
                 || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint))
            call = Call(nameof(WriteInt), sb, Expression.Convert(access, typeof(long)));
        else
            call = Expression.Call(typeof(JsonRecord).GetMethod(nameof(WriteValue), BindingFlags.NonPublic | BindingFlags.Static)!,
                sb, Expression.Convert(access, typeof(object)), depth);
        var writer = Expression.Lambda<MemberWriter>(call, rec, sb, depth).Compile();
        return new Member(sbName.ToString(), writer);
    }

    /// <summary>
    /// Finds the writer by name and argument type, which tells the two WriteString overloads apart.
    /// The writers must stay private or internal static: the flags find no public method, and a
    /// failed lookup throws while the layout is built.
    /// </summary>
    private static MethodCallExpression Call(string name, ParameterExpression sb, Expression value) =>
        Expression.Call(typeof(JsonRecord).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static, [typeof(StringBuilder), value.Type])!, sb, value);

    private static void WriteBool(StringBuilder sb, bool b) => sb.Append(b ? "true" : "false");

    private static void WriteInt(StringBuilder sb, long v)
    {
        // The longest long, -9223372036854775808, takes 20 characters, so formatting can't run out
        // of room and its result is ignored.
        Span<char> buf = stackalloc char[24];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    private static void WriteUInt(StringBuilder sb, ulong v)
    {
        Span<char> buf = stackalloc char[24];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    /// <summary>
    /// Kept apart from WriteDouble because widening first would lengthen the text: 0.1f would come
    /// out as 0.10000000149011612.
    /// </summary>
    private static void WriteFloat(StringBuilder sb, float v)
    {
        if (!float.IsFinite(v))
        {
            WriteNonFinite(sb, v);
            return;
        }
        Span<char> buf = stackalloc char[32];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    private static void WriteDouble(StringBuilder sb, double v)
    {
        if (!double.IsFinite(v))
        {
            WriteNonFinite(sb, v);
            return;
        }
        Span<char> buf = stackalloc char[40];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    private static void WriteNonFinite(StringBuilder sb, double v) =>
        sb.Append(double.IsNaN(v) ? "\"NaN\"" : v > 0 ? "\"Infinity\"" : "\"-Infinity\"");

    /// <summary>
    /// Keeps the decimal's scale, so 1.50m is written as 1.50. At most 31 characters are needed:
    /// sign, point and 29 digits.
    /// </summary>
    private static void WriteDecimal(StringBuilder sb, decimal v)
    {
        Span<char> buf = stackalloc char[40];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    private static void WriteEnum(StringBuilder sb, Enum e)
    {
        // Convert.ToInt64 would throw on overflow for a ulong-backed value above long.MaxValue.
        if (Enum.GetUnderlyingType(e.GetType()) == typeof(ulong)) WriteUInt(sb, Convert.ToUInt64(e, CultureInfo.InvariantCulture));
        else WriteInt(sb, Convert.ToInt64(e, CultureInfo.InvariantCulture));
    }

    private static void WriteChar(StringBuilder sb, char c)
    {
        Span<char> one = [c];
        WriteString(sb, one);
    }

    private static void WriteString(StringBuilder sb, string? s)
    {
        if (s is null) sb.Append("null");
        else WriteString(sb, s.AsSpan());
    }

    private static void WriteString(StringBuilder sb, ReadOnlySpan<char> s)
    {
        sb.Append('"');
        Span<char> h = stackalloc char[4];
        // Counts the plain characters just before i, so they are appended as one slice instead of
        // singly. For ab"c the quote at i = 2 flushes Slice(0, 2), then the escape follows, and
        // the c is flushed after the loop.
        int run = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            string? esc = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => null,
            };
            bool hex = esc is null && (c < 0x20 || (char.IsSurrogate(c) && !IsPairedSurrogate(s, i)));
            if (esc is null && !hex)
            {
                run++;
                continue;
            }
            if (run > 0) sb.Append(s.Slice(i - run, run));
            run = 0;
            if (esc is not null) sb.Append(esc);
            else
            {
                // Control characters, and lone surrogates that no UTF-8 encoder could carry.
                sb.Append("\\u");
                ((int)c).TryFormat(h, out _, "x4", CultureInfo.InvariantCulture);
                sb.Append(h);
            }
        }
        if (run > 0) sb.Append(s.Slice(s.Length - run, run));
        sb.Append('"');
    }

    /// <summary>
    /// Expects s[i] to be a surrogate, as the caller has checked. In high, high, low the first is
    /// alone and the other two form a pair.
    /// </summary>
    private static bool IsPairedSurrogate(ReadOnlySpan<char> s, int i) =>
        char.IsHighSurrogate(s[i])
            ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
            : i > 0 && char.IsHighSurrogate(s[i - 1]);
}
