namespace Livewall.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and
/// converts to false, so every reference still held to it reads as absent.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>Set once the object is gone for good; main thread only.</summary>
    internal bool destroyed;

    /// <summary>Queued for destruction at the end of the frame.</summary>
    internal bool pendingDestroy;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool IsDestroyed => destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.destroyed;
        bool bGone = b is null || b.destroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => destroyed ? "null" : $"{Name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => EngineOf(obj).QueueDestroy(obj);

    /// <summary>Destroys at once; for loaders and tests, not for gameplay code mid-iteration.</summary>
    public static void DestroyImmediate(EngineObject? obj) => EngineOf(obj).DestroyNow(obj);

    /// <summary>Keeps the object's root across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => EngineOf(obj).MarkPersistent(obj);

    /// <summary>A scene object's own engine; assets and plain objects belong to the calling thread's.</summary>
    private static Engine EngineOf(EngineObject? obj) => obj switch
    {
        GameObject go => go.engine,
        Component { gameObject: { } go } => go.engine,
        _ => Engine.Current,
    };

    /// <summary>Copies an object tree with its components; references inside the tree point into the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = ObjectCloner.Clone(original, parent, false);
        var t = copy is GameObject go ? go.Transform : ((Component)(EngineObject)copy).Transform;
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>First live, enabled component of type T on an active object in any loaded scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Engine.Current.FindObjectOfType<T>(includeInactive);

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
        => Engine.Current.FindObjectsOfType(results, includeInactive);
}
