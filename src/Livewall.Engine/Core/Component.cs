using Livewall.Engine.Rendering;

namespace Livewall.Engine;

/// <summary>
/// Behaviour attached to a scene object. Hooks, all on the main thread, in the order a frame runs them:
/// <list type="number">
/// <item><see cref="Awake"/> once when added (or when its object first becomes active), then <see cref="OnEnable"/>.</item>
/// <item><see cref="Start"/> once before the first <see cref="FixedUpdate"/> or <see cref="Update"/> it gets.</item>
/// <item><see cref="FixedUpdate"/> in each fixed physics step, before the solvers run.</item>
/// <item><see cref="OnPointerDown"/> / <see cref="OnPointerUp"/> for the object whose collider got the press.</item>
/// <item><see cref="Update"/> every frame while enabled and active.</item>
/// <item><see cref="OnRenderImage"/> after the camera on the same object rendered.</item>
/// <item><see cref="OnGUI"/> while the overlay is drawn.</item>
/// <item><see cref="OnDisable"/> / <see cref="OnDestroy"/> when switched off or destroyed (end of frame).</item>
/// </list>
/// An exception escaping a hook ends that hook for this frame and is logged; the loop goes on.
/// <see cref="UpdateOrderAttribute"/> places a type's hooks among the others.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject gameObject = null!;
    internal bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool onEnableCalled;
    internal bool startQueued;
    internal HookFlags hooks;
    internal int updateOrder;

    public GameObject GameObject => gameObject;

    public Transform Transform => gameObject.Transform;

    public override string Name { get => gameObject?.Name ?? ""; set { if (gameObject is not null) gameObject.Name = value; } }

    /// <summary>Enabled components on active objects get their hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject is not null && !destroyed) gameObject.engine.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && gameObject.ActiveInHierarchy && onEnableCalled;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    /// <summary>The primary pointer went down over this object's collider.</summary>
    protected internal virtual void OnPointerDown() { }

    /// <summary>The primary pointer went up after a press on this object, wherever it is now.</summary>
    protected internal virtual void OnPointerUp() { }

    /// <summary>Turns the camera's image <paramref name="source"/> into <paramref name="destination"/> (null: the screen).</summary>
    protected internal virtual void OnRenderImage(RenderTexture source, RenderTexture? destination) { }

    /// <summary>Immediate-mode overlay drawing; see <see cref="Gui"/>.</summary>
    protected internal virtual void OnGUI() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>A setting of the store was edited (by this process or another).</summary>
    protected internal virtual void OnSettingEdited(string key) { }
}

/// <summary>
/// Where a component type's start, per-frame, fixed-step and GUI hooks run among the others: lower first.
/// Components of the same order (every type without the attribute is 0) keep the order they were enabled in.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute : Attribute
{
    public UpdateOrderAttribute(int order) => Order = order;

    public int Order { get; }
}

[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    Start = 4,
    OnGUI = 8,
    OnRenderImage = 16,
    Pointer = 32,
    SettingEdited = 64,
}

/// <summary>Which hooks a component type overrides, found once per type so frames skip empty ones.</summary>
internal static class HookTable
{
    private static readonly Dictionary<Type, HookFlags> Cache = new();
    private static readonly Dictionary<Type, int> Orders = new();

    public static int OrderOf(Type type)
    {
        lock (Orders)
        {
            if (Orders.TryGetValue(type, out var order)) return order;
            var a = (UpdateOrderAttribute?)Attribute.GetCustomAttribute(type, typeof(UpdateOrderAttribute), inherit: true);
            order = a?.Order ?? 0;
            Orders[type] = order;
            return order;
        }
    }

    public static HookFlags For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var flags)) return flags;
            flags = HookFlags.None;
            if (Overrides(type, nameof(Component.Update))) flags |= HookFlags.Update;
            if (Overrides(type, nameof(Component.FixedUpdate))) flags |= HookFlags.FixedUpdate;
            if (Overrides(type, nameof(Component.Start))) flags |= HookFlags.Start;
            if (Overrides(type, nameof(Component.OnGUI))) flags |= HookFlags.OnGUI;
            if (Overrides(type, nameof(Component.OnRenderImage))) flags |= HookFlags.OnRenderImage;
            if (Overrides(type, nameof(Component.OnPointerDown)) || Overrides(type, nameof(Component.OnPointerUp))) flags |= HookFlags.Pointer;
            if (Overrides(type, nameof(Component.OnSettingEdited))) flags |= HookFlags.SettingEdited;
            Cache[type] = flags;
            return flags;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags bf = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(bf))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                return true;
        return false;
    }
}
