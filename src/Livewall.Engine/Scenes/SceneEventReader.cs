/*
 * Turns the JSON array stored for an event field into persistent bindings on an event object. Each
 * element is handled in one pass: its keys are gathered, the target path is resolved to an object
 * and, if named, to one of its components, then the method is bound and the binding added. A
 * malformed element throws with its own path, which ends the read.
 */
using System.Text.Json;
using static Livewall.Engine.SceneValueConverters;

namespace Livewall.Engine;

/// <summary>
/// Reads the stored bindings of an event field: [{"target", "component", "method", "argument"}], each checked
/// against the receiver's public methods when the file loads.
/// </summary>
internal static class SceneEventReader
{
    public static object Read(JsonElement e, Type t, Type? valueType, string path, object? existing, SceneReferenceResolver refs, SceneValueReader values)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array of bindings", e);
        // Bindings are appended to an existing event, which is also the object returned; without
        // one, the type needs a parameterless constructor.
        var ev = (IPersistentEvent)(existing ?? Activator.CreateInstance(t)!);
        int i = 0;
        foreach (var b in e.EnumerateArray())
        {
            // With path "onClick", the second element reports as "onClick[1]".
            var at = $"{path}[{i++}]";
            if (b.ValueKind != JsonValueKind.Object) throw Expected(at, "a binding {\"target\", \"component\", \"method\"}", b);
            string? target = null, component = null, method = null;
            // The default element's kind is Undefined, unlike an explicit JSON null, so
            // "argument": null still counts as an argument given.
            JsonElement argument = default;
            // Keys may come in any order, so required ones are checked after the loop; a repeated
            // key keeps its last value.
            foreach (var p in b.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target": target = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(at + ".target", "an object path", p.Value); break;
                    case "component": component = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(at + ".component", "a component type name", p.Value); break;
                    case "method": method = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(at + ".method", "a method name", p.Value); break;
                    case "argument": argument = p.Value; break;
                    default: throw new SceneFieldException(at + "." + p.Name, $"unknown key \"{p.Name}\" (a binding has target, component, method, argument)");
                }
            }
            if (target is null) throw new SceneFieldException(at, "a binding needs \"target\"");
            if (method is null) throw new SceneFieldException(at, "a binding needs \"method\"");
            var go = refs.FindPath(target, at + ".target");
            EngineObject receiver = go;
            if (component is not null)
            {
                if (!TypeRegistry.TryResolve(component, out var ct, out var why)) throw new SceneFieldException(at + ".component", why!);
                receiver = go.GetComponent(ct!) ?? throw new SceneFieldException(at + ".component", $"{target} has no {ct!.Name}");
            }
            bool hasArg = argument.ValueKind != JsonValueKind.Undefined;
            var argPath = at + ".argument";
            // The argument is converted inside the callback because its type, pt, is known only
            // there.
            var binding = EventBindings.Create(receiver, method, valueType, hasArg, pt => values.ReadValue(argument, pt, argPath, null), out var error);
            if (binding is null) throw new SceneFieldException(at + ".method", error!);
            ev.AddPersistentBinding(binding);
        }
        return ev;
    }
}
