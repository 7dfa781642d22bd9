namespace Livewall.Engine;

/// <summary>
/// Built-in resources by path ("Materials/BackgroundColor"), provided by code: a provider registered for a path
/// makes the object on first load; later loads return the same object until it is destroyed.
/// </summary>
public static class Resources
{
    // The provider is process-wide; the value it made lives in the running engine's registry, keyed by its slot.
    private sealed class Slot(Func<object> provider)
    {
        public readonly Func<object> Provider = provider;
    }

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Slot> Slots = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the provider of <paramref name="path"/>.</summary>
    public static void Register(string path, Func<object> provider)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(provider);
        lock (Gate) Slots[Normalize(path)] = new Slot(provider);
    }

    public static bool Unregister(string path)
    {
        lock (Gate) return Slots.Remove(Normalize(path));
    }

    public static bool Exists(string path)
    {
        lock (Gate) return Slots.ContainsKey(Normalize(path));
    }

    /// <summary>The resource at <paramref name="path"/> as T; null (and a warning) when none is registered or it is another type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var value = Load(path, typeof(T), out var error);
        if (error is not null) Log.Warning(error);
        return value as T;
    }

    /// <summary>Like <see cref="Load{T}"/>, reporting the reason instead of logging it.</summary>
    public static object? Load(string path, Type type, out string? error)
    {
        error = null;
        Slot? slot;
        lock (Gate) Slots.TryGetValue(Normalize(path ?? ""), out slot);
        if (slot is null)
        {
            // The renderer's own assets (background materials and sprites) answer when code registered nothing.
            if (Rendering.BuiltinResources.TryLoad(Normalize(path ?? ""), out var builtin))
            {
                if (type.IsInstanceOfType(builtin)) return builtin;
                error = $"built-in resource \"{path}\" is a {builtin.GetType().Name}, not a {type.Name}";
                return null;
            }
            error = $"no built-in resource \"{path}\"";
            return null;
        }
        object? value;
        var values = Rendering.RenderState.Current.ResourceValues;
        lock (values)
        {
            if (!values.TryGetValue(slot, out value) || value is EngineObject { IsDestroyed: true })
            {
                try { value = slot.Provider(); }
                catch (Exception ex)
                {
                    error = $"built-in resource \"{path}\" failed: {ex.Message}";
                    return null;
                }
                if (value is null) values.Remove(slot);
                else values[slot] = value;
            }
        }
        if (!type.IsInstanceOfType(value))
        {
            error = $"built-in resource \"{path}\" is a {value?.GetType().Name ?? "null"}, not a {type.Name}";
            return null;
        }
        return value;
    }

    private static string Normalize(string path) => path.Trim('/');
}
