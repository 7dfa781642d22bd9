using System.Collections;
using System.Reflection;

namespace Livewall.Engine;

/// <summary>
/// Copies an object tree: every object, every component with its stored fields. References that point into the
/// copied tree are remapped to the copy; references outside keep their target. Lists and arrays are copied, not
/// shared. The copy's awake / enable hooks run after all of it is wired.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>Copies <paramref name="original"/>'s tree into <paramref name="scene"/> (null: the active scene), under <paramref name="parent"/> when given.</summary>
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Scene? scene = null) where T : EngineObject
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot copy a destroyed or missing object.", nameof(original));
        GameObject source = original as GameObject ?? ((Component)(EngineObject)original).GameObject;
        // The copy lives in the engine of its parent, else in that of the original.
        var engine = scene?.Engine ?? parent?.gameObject.engine ?? source.engine;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();

        engine.BeginDeferredActivation();
        GameObject copy;
        try
        {
            copy = CopyTree(source, map, pairs, engine, scene ?? engine.SceneManager.ActiveSceneOrDefault);
            if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
        }
        finally { engine.EndDeferredActivation(); }

        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs, Engine engine, Scene scene)
    {
        var dst = new GameObject(src.Name, scene);
        dst.activeSelf = src.activeSelf;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        var st = src.Transform;
        dst.Transform.LocalPosition = st.LocalPosition;
        dst.Transform.LocalRotation = st.LocalRotation;
        dst.Transform.LocalScale = st.LocalScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.enabled = c.enabled;
            engine.AddComponent(dst, nc);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.Transform.children)
        {
            if (child.destroyed) continue;
            var cc = CopyTree(child.GameObject, map, pairs, engine, scene);
            cc.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        var plan = PlanFor(from.GetType());
        for (int i = 0; i < plan.Length; i++)
        {
            var (f, simple) = plan[i];
            var v = f.GetValue(from);
            f.SetValue(to, simple ? v : CopyValue(v, f.FieldType, map, 0));
        }
    }

    private static readonly Dictionary<Type, (FieldInfo Field, bool Simple)[]> Plans = new();
    private static readonly Dictionary<Type, bool> PlainTypes = new();
    private static readonly Dictionary<Type, bool> SimpleTypes = new();

    /// <summary>Stored fields of a type, each marked when its value copies by plain assignment (worked out once per type).</summary>
    private static (FieldInfo Field, bool Simple)[] PlanFor(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var fields = SerializedFields.For(type);
            plan = new (FieldInfo, bool)[fields.Length];
            for (int i = 0; i < fields.Length; i++) plan[i] = (fields[i], IsSimple(fields[i].FieldType));
            Plans[type] = plan;
            return plan;
        }
    }

    /// <summary>Strings and value types without references inside: assignment is a full copy.</summary>
    private static bool IsSimple(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum) return true;
        if (!t.IsValueType) return false;
        lock (SimpleTypes)
        {
            if (SimpleTypes.TryGetValue(t, out var known)) return known;
            SimpleTypes[t] = true; // a struct cannot contain itself; guards odd recursion through Nullable
            bool simple = true;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!IsSimple(f.FieldType)) { simple = false; break; }
            SimpleTypes[t] = simple;
            return simple;
        }
    }

    private const int MaxPlainDepth = 32;

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static bool IsPlainStored(Type t)
    {
        lock (PlainTypes)
        {
            if (PlainTypes.TryGetValue(t, out var known)) return known;
            return PlainTypes[t] = ComputePlainStored(t);
        }
    }

    private static bool ComputePlainStored(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsValueType) return t.Namespace is not ("System" or "System.Numerics") && HasReferenceFields(t);
        return t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null && !typeof(IEnumerable).IsAssignableFrom(t);
    }

    private static bool HasReferenceFields(Type t)
    {
        foreach (var f in SerializedFields.For(t))
            if (!f.FieldType.IsValueType) return true;
        return false;
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case IPersistentEvent ev:
                // The copy gets its own handler list; bindings into the copied tree follow it.
                return ev.CopyRemapped(t => map.TryGetValue(t, out var m) ? m : t);
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                if (IsSimple(et)) return arr.Clone();
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map, depth), i);
                return na;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                var nl = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) nl.Add(CopyValue(item, et, map, depth));
                return nl;
            }
            case not null when IsPlainStored(value.GetType()) && depth < MaxPlainDepth:
            {
                // Nested stored records ([Serializable] classes, structs holding references) are copied field by field.
                var type = value.GetType();
                object copy = type.IsValueType ? MemberwiseCloneMethod.Invoke(value, null)! : Activator.CreateInstance(type)!;
                foreach (var f in SerializedFields.For(type))
                    f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
                return copy;
            }
            default:
                // Plain value types copy by assignment; other references (delegates, services) are shared as set.
                return value;
        }
    }
}
