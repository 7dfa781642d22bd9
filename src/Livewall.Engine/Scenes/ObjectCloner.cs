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
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot copy a destroyed or missing object.", nameof(original));
        var engine = Engine.Current;
        GameObject source = original as GameObject ?? ((Component)(EngineObject)original).GameObject;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();

        engine.BeginDeferredActivation();
        GameObject copy;
        try
        {
            copy = CopyTree(source, map, pairs, engine);
            if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
        }
        finally { engine.EndDeferredActivation(); }

        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs, Engine engine)
    {
        var dst = new GameObject(src.Name, engine.SceneManager.ActiveSceneOrDefault);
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
            var cc = CopyTree(child.GameObject, map, pairs, engine);
            cc.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields.For(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map), i);
                return na;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                var nl = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) nl.Add(CopyValue(item, et, map));
                return nl;
            }
            default:
                // Value types copy by assignment; other references (delegates, handler lists) are shared as set.
                return value;
        }
    }
}
