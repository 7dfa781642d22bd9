using System.Reflection;

namespace Livewall.Engine.UI;

/// <summary>
/// Messages addressed by object and method name, as the host sends them to the overlay. A message reaches only a
/// public instance method that takes exactly one string, declared by a component type outside the engine, on a
/// component of the named object; nothing static, no other signature, no property, and nothing on the engine's own
/// types (transforms, controls), so outside text cannot drive arbitrary code.
/// </summary>
public static class UIMessages
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    /// <summary>
    /// Calls <paramref name="methodName"/>(<paramref name="argument"/>) on every component of the active object found by
    /// <see cref="GameObject.Find"/> that has it; false (logged) when none, or when called off the main thread.
    /// </summary>
    public static bool Send(string objectName, string methodName, string argument)
    {
        if (!Engine.Current.IsMainThread)
        {
            // Scene objects are main-thread only; a host thread must queue the message instead.
            Log.Error($"Message {methodName} to {objectName} refused: not on the main thread");
            return false;
        }
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(methodName))
        {
            Log.Warning("Message without object or method name ignored");
            return false;
        }
        var go = GameObject.Find(objectName);
        if (go is null)
        {
            Log.Warning($"Message {methodName}: no active object named {objectName}");
            return false;
        }
        bool delivered = false;
        var comps = go.Components;
        // A handler may change the object's components; work on a snapshot.
        foreach (var c in comps.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = Resolve(c.GetType(), methodName);
            if (m is null) continue;
            delivered = true;
            try { m.Invoke(c, new object?[] { argument }); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
        if (!delivered) Log.Warning($"Message {methodName}: no component of {objectName} takes it");
        return delivered;
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != name || m.IsSpecialName || m.IsGenericMethodDefinition) continue;
                if (m.DeclaringType is null || m.DeclaringType.Assembly == EngineAssembly) continue;
                if (!typeof(Component).IsAssignableFrom(m.DeclaringType)) continue;
                var ps = m.GetParameters();
                if (ps.Length != 1 || ps[0].ParameterType != typeof(string) || ps[0].IsOut) continue;
                found = m;
                break;
            }
            Cache[(type, name)] = found;
            return found;
        }
    }
}
