/*
 * Maps a JSON value to a field type by a chain of type tests, where the first match wins and the
 * order matters. Simple values go to the converters, references to the resolver and events to
 * SceneEventReader, while arrays, lists and plain objects come back into ReadValue for their
 * elements or fields. The JSON path grows on the way down, so an error deep inside names the exact
 * place. A type reaches ReadPlain only after the tests for engine objects, assets, interfaces,
 * abstract types and collections have let it through.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Livewall.Engine.Rendering;
using static Livewall.Engine.SceneValueConverters;

namespace Livewall.Engine;

/// <summary>
/// Reads one field value of a scene file into a field's type: picks the converter for the type, reads arrays,
/// lists and plain objects field by field, and hands references and event bindings to their readers. Only the
/// stored fields of the allowed types are reachable (<see cref="SerializedFields"/>, <see cref="TypeRegistry"/>).
/// </summary>
internal sealed class SceneValueReader(SceneReferenceResolver refs)
{
    private readonly SceneReferenceResolver _refs = refs;

    /// <summary>
    /// existing is the value the field holds now. Event bindings and plain objects receive it, and
    /// a plain object is updated in place; other types ignore it and build a new value.
    /// </summary>
    public object? ReadValue(JsonElement e, Type t, string path, object? existing)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is fine for reference types and Nullable fields, but cannot be stored in a
            // plain value type such as int.
            if (t.IsValueType && underlying is null) throw new SceneFieldException(path, $"null is not a {t.Name}");
            return null;
        }
        // From here on a Nullable type is read as its inner type; boxing makes no difference
        // between int and a non-null int?.
        if (underlying is not null) t = underlying;

        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            throw Expected(path, "true or false", e);
        }
        if (t == typeof(float)) return ReadFloat(e, path);
        if (t == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Expected(path, "a number", e);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) ||
            t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong))
            return ReadInteger(e, t, path);
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) return e.GetString();
            // A bare string is the text itself, so a string field can be filled from an asset or
            // resource only through the object form.
            if (e.ValueKind == JsonValueKind.Object) return _refs.ReadReference(e, t, path);
            throw Expected(path, "a string", e);
        }
        if (t.IsEnum) return ReadEnum(e, t, path);
        if (t == typeof(Vector2)) { var v = ReadFloats(e, path, 2, "xy"); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = ReadFloats(e, path, 3, "xyz"); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = ReadFloats(e, path, 4, "xyzw"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(e, path);
        if (t == typeof(Color)) return ReadColor(e, path);
        if (t == typeof(Color32)) return (Color32)ReadColor(e, path, bytes: true);
        if (t == typeof(Rect)) { var v = ReadFloats(e, path, 4, null); return new Rect(v[0], v[1], v[2], v[3]); }
        if (t == typeof(RectInt)) return ReadRectInt(e, path);
        if (EventBindings.IsEventType(t, out var valueType)) return SceneEventReader.Read(e, t, valueType, path, existing, _refs, this);
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (t.GetArrayRank() != 1) throw Unsupported(path, t);
            // An object in place of an array is a reference to something that yields the whole
            // array. For byte[] a bare string is also taken, as an asset path, since it cannot be
            // mistaken for a list of elements.
            if (e.ValueKind == JsonValueKind.Object || (e.ValueKind == JsonValueKind.String && et == typeof(byte))) return _refs.ReadReference(e, t, path);
            if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            // Elements are read with no existing value, so each starts fresh and nothing is merged
            // with the array the field held before.
            foreach (var x in e.EnumerateArray()) { arr.SetValue(ReadValue(x, et, $"{path}[{i}]", null), i); i++; }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
            var list = (IList)Activator.CreateInstance(t, e.GetArrayLength())!;
            int i = 0;
            foreach (var x in e.EnumerateArray()) { list.Add(ReadValue(x, et, $"{path}[{i}]", null)); i++; }
            return list;
        }
        if (typeof(EngineObject).IsAssignableFrom(t) || AssetImporters.IsAssetType(t)) return _refs.ReadReference(e, t, path);
        // An interface field can be filled only by reference: a string is an object path, and an
        // object needs "ref" here or "resource" just below.
        if (t.IsInterface && (e.ValueKind == JsonValueKind.String || (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out _))))
            return _refs.ReadReference(e, t, path);
        // These types cannot be built from a list of fields, so only a built-in resource can fill
        // them. Arrays and List have already been handled above, which leaves other collections to
        // be refused here.
        if (t == typeof(object) || t.IsInterface || t.IsAbstract || t.IsPointer || typeof(Delegate).IsAssignableFrom(t) ||
            typeof(IEnumerable).IsAssignableFrom(t))
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("resource", out _)) return _refs.ReadReference(e, t, path);
            throw Unsupported(path, t);
        }
        return ReadPlain(e, t, path, existing);
    }

    private object ReadPlain(JsonElement e, Type t, string path, object? existing)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, $"an object for {t.Name}", e);
        // Starting from the existing object keeps fields the file does not mention. Without one, a
        // struct starts at its default and a class needs a public parameterless constructor.
        object target = existing ?? (t.IsValueType ? Activator.CreateInstance(t)! :
            t.GetConstructor(Type.EmptyTypes) is { } ctor ? ctor.Invoke(null) : throw Unsupported(path, t));
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            // The lookup covers only stored fields and is case-sensitive, so a misspelt or
            // non-stored name is an error and is not skipped.
            var f = SerializedFields.Find(t, p.Name) ?? throw new SceneFieldException(at, $"{t.Name} has no stored field \"{p.Name}\"");
            // For a struct, GetValue returns a boxed copy, so the result must be written back even
            // when it was changed in place. Fields are stored one by one: if a later one fails,
            // the earlier ones remain changed on an existing class instance.
            f.SetValue(target, SceneRangeAttribute.Checked(f, ReadValue(p.Value, f.FieldType, at, f.GetValue(target)), at));
        }
        // For a struct this is the box that holds the changes, and the caller has to store it for
        // them to take effect.
        return target;
    }
}
