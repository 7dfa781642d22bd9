using System.Reflection;

namespace Livewall.Engine;

/// <summary>
/// The allow-list of component types that scene files may name: every concrete, non-generic component type with a
/// public parameterless constructor in a registered assembly, by short name ("Camera") and by full name
/// ("Livewall.Engine.Rendering.Camera"). Names from files are only ever looked up here, never handed to
/// <see cref="Type.GetType(string)"/>. The engine's own assembly is registered from the start.
/// </summary>
public static class TypeRegistry
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Assemblies = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);

    static TypeRegistry() => RegisterAssembly(typeof(TypeRegistry).Assembly);

    /// <summary>Adds the component types of <paramref name="assembly"/>; registering twice is harmless.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        lock (Gate)
        {
            if (!Assemblies.Add(assembly)) return;
            foreach (var t in types)
                if (t is not null && IsNameable(t)) Add(t);
        }
    }

    /// <summary>Adds one component type (for types made at run time or kept out of a registered assembly).</summary>
    public static void Register(Type type)
    {
        if (!IsNameable(type)) throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        lock (Gate) Add(type);
    }

    /// <summary>
    /// Resolves a name from a file. Returns false with a reason for an unknown name or a short name that two
    /// registered types share (use the full name then).
    /// </summary>
    public static bool TryResolve(string name, out Type? type, out string? error)
    {
        type = null;
        error = null;
        lock (Gate)
        {
            if (ByFullName.TryGetValue(name, out var t))
            {
                type = t;
                return true;
            }
            if (ByShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    type = list[0];
                    return true;
                }
                var names = new List<string>();
                foreach (var x in list) names.Add(x.FullName!);
                error = $"component type \"{name}\" is ambiguous ({string.Join(", ", names)}); use the full name";
                return false;
            }
        }
        error = $"unknown component type \"{name}\"";
        return false;
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate) return type.FullName is { } n && ByFullName.TryGetValue(n, out var t) && t == type;
    }

    private static bool IsNameable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.FullName is not null &&
        (t == typeof(Transform) || t.GetConstructor(Type.EmptyTypes) is not null);

    private static void Add(Type t)
    {
        ByFullName[t.FullName!] = t;
        if (!ByShortName.TryGetValue(t.Name, out var list)) ByShortName[t.Name] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }
}
