using System.Reflection;

namespace Livewall.Engine;

/// <summary>
/// One stored binding of a control event: a target (component or object), a public method and an optional
/// constant argument. Scene files create these; copies re-target them.
/// </summary>
public sealed class EventBinding
{
    internal EventBinding(EngineObject target, MethodInfo method, bool hasArgument, object? argument)
    {
        Target = target;
        Method = method;
        HasArgument = hasArgument;
        Argument = argument;
    }

    public EngineObject Target { get; }

    public MethodInfo Method { get; }

    /// <summary>True when the method gets the constant <see cref="Argument"/> instead of the event's value.</summary>
    public bool HasArgument { get; }

    public object? Argument { get; }

    /// <summary>The same call on another target (the copy of the original target).</summary>
    internal EventBinding Retarget(EngineObject target) => new(target, Method, HasArgument, Argument);

    public override string ToString() => $"{Target.GetType().Name}.{Method.Name}";
}

/// <summary>Lets copies duplicate an event with its stored bindings re-targeted; code listeners are not copied.</summary>
internal interface IPersistentEvent
{
    object CopyRemapped(Func<EngineObject, EngineObject> remap);

    void AddPersistentBinding(EventBinding binding);
}

/// <summary>
/// A control's event: stored bindings (from the scene file, resolved and checked when it loads) and listeners
/// added in code. Invoke calls the stored bindings first, then the listeners, each in the order added; a
/// binding whose target is destroyed is skipped.
/// </summary>
public sealed class ControlEvent : IPersistentEvent
{
    private readonly List<Action> _handlers = new();
    private readonly List<EventBinding> _bindings = new();
    private readonly List<Action> _bound = new();

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    /// <summary>Removes the listeners added in code; stored bindings stay.</summary>
    public void RemoveAllListeners() => _handlers.Clear();

    public int ListenerCount => _handlers.Count;

    public IReadOnlyList<EventBinding> PersistentBindings => _bindings;

    public int PersistentBindingCount => _bindings.Count;

    /// <summary>Adds a stored binding; throws when the method does not fit (see <see cref="EventBindings.Create"/>).</summary>
    public void AddPersistentBinding(EventBinding binding)
    {
        _bound.Add(EventBindings.MakeAction(binding));
        _bindings.Add(binding);
    }

    public void Invoke()
    {
        for (int i = 0; i < _bound.Count; i++)
        {
            if (!EngineObject.IsAlive(_bindings[i].Target)) continue;
            try { _bound[i](); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    object IPersistentEvent.CopyRemapped(Func<EngineObject, EngineObject> remap)
    {
        var copy = new ControlEvent();
        foreach (var b in _bindings) copy.AddPersistentBinding(b.Retarget(remap(b.Target)));
        return copy;
    }
}

/// <summary>An event with one argument (a slider's value, an input's text).</summary>
public sealed class ControlEvent<T> : IPersistentEvent
{
    private readonly List<Action<T>> _handlers = new();
    private readonly List<EventBinding> _bindings = new();
    private readonly List<Action<T>> _bound = new();

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    /// <summary>Removes the listeners added in code; stored bindings stay.</summary>
    public void RemoveAllListeners() => _handlers.Clear();

    public int ListenerCount => _handlers.Count;

    public IReadOnlyList<EventBinding> PersistentBindings => _bindings;

    public int PersistentBindingCount => _bindings.Count;

    public void AddPersistentBinding(EventBinding binding)
    {
        _bound.Add(EventBindings.MakeAction<T>(binding));
        _bindings.Add(binding);
    }

    public void Invoke(T value)
    {
        for (int i = 0; i < _bound.Count; i++)
        {
            if (!EngineObject.IsAlive(_bindings[i].Target)) continue;
            try { _bound[i](value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    object IPersistentEvent.CopyRemapped(Func<EngineObject, EngineObject> remap)
    {
        var copy = new ControlEvent<T>();
        foreach (var b in _bindings) copy.AddPersistentBinding(b.Retarget(remap(b.Target)));
        return copy;
    }
}

/// <summary>
/// Finds and checks handler methods for stored bindings. A handler is a public instance method returning void
/// that takes nothing, the event's value type, or (with a constant argument) one parameter of the argument's type.
/// Delegates are built once per binding, so invoking allocates nothing.
/// </summary>
public static class EventBindings
{
    /// <summary>The event's value type: null for <see cref="ControlEvent"/>, T for <see cref="ControlEvent{T}"/>.</summary>
    public static bool IsEventType(Type type, out Type? valueType)
    {
        valueType = null;
        if (type == typeof(ControlEvent)) return true;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ControlEvent<>))
        {
            valueType = type.GetGenericArguments()[0];
            return true;
        }
        return false;
    }

    /// <summary>
    /// Picks the handler <paramref name="methodName"/> on <paramref name="target"/> for an event carrying
    /// <paramref name="valueType"/> (null: none). With <paramref name="hasArgument"/> the method takes one parameter
    /// and <paramref name="argumentOf"/> turns that parameter's type into the constant. Returns null with a reason.
    /// </summary>
    public static EventBinding? Create(EngineObject target, string methodName, Type? valueType, bool hasArgument,
        Func<Type, object?>? argumentOf, out string? error)
    {
        error = null;
        var type = target.GetType();
        var candidates = CandidatesOf(type, methodName);
        if (candidates.Length == 0)
        {
            bool nonPublic = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Public) is not null;
            error = nonPublic
                ? $"{type.Name}.{methodName} is not a public instance method"
                : $"{type.Name} has no method {methodName}";
            return null;
        }
        string wanted = hasArgument ? "one parameter for the argument"
            : valueType is null ? "no parameters" : $"no parameters or one {valueType.Name}";
        MethodInfo? pick = null;
        object? arg = null;
        string? argError = null;
        foreach (var (m, ps) in candidates)
        {
            if (m.ReturnType != typeof(void)) continue;
            if (hasArgument)
            {
                if (ps.Length != 1 || ps[0].ParameterType.IsByRef) continue;
                // Overloads (SetMode(int), SetMode(string)): the first the constant converts to wins.
                try
                {
                    arg = argumentOf!(ps[0].ParameterType);
                    pick = m;
                    break;
                }
                catch (FormatException ex) { argError = $"argument for {type.Name}.{methodName}({ps[0].ParameterType.Name}): {ex.Message}"; }
            }
            else if (valueType is not null && ps.Length == 1 && ps[0].ParameterType == valueType)
            {
                pick = m;
                break;
            }
            else if (ps.Length == 0) pick ??= m;
        }
        if (pick is null)
        {
            error = argError ?? $"{type.Name}.{methodName} must return void and take {wanted}";
            return null;
        }
        return new EventBinding(target, pick, hasArgument, arg);
    }

    private static readonly Dictionary<(Type, string), (MethodInfo Method, ParameterInfo[] Parameters)[]> Candidates = new();

    /// <summary>Public instance methods of a name, found once per type (scene loads bind many controls to few types).</summary>
    private static (MethodInfo, ParameterInfo[])[] CandidatesOf(Type type, string name)
    {
        lock (Candidates)
        {
            if (Candidates.TryGetValue((type, name), out var found)) return found;
            var list = new List<(MethodInfo, ParameterInfo[])>();
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                if (m.Name == name && !m.IsGenericMethodDefinition) list.Add((m, m.GetParameters()));
            return Candidates[(type, name)] = list.ToArray();
        }
    }

    internal static Action MakeAction(EventBinding b)
    {
        var ps = b.Method.GetParameters();
        if (ps.Length == 0) return b.Method.CreateDelegate<Action>(b.Target);
        if (b.HasArgument && ps.Length == 1) return BindConstant(b, ps[0].ParameterType);
        throw new ArgumentException($"{b} does not fit an event without a value");
    }

    internal static Action<T> MakeAction<T>(EventBinding b)
    {
        var ps = b.Method.GetParameters();
        if (b.HasArgument && ps.Length == 1)
        {
            var call = BindConstant(b, ps[0].ParameterType);
            return _ => call();
        }
        if (ps.Length == 1 && ps[0].ParameterType == typeof(T)) return b.Method.CreateDelegate<Action<T>>(b.Target);
        if (ps.Length == 0)
        {
            var a = b.Method.CreateDelegate<Action>(b.Target);
            return _ => a();
        }
        throw new ArgumentException($"{b} does not fit an event of {typeof(T).Name}");
    }

    private static Action BindConstant(EventBinding b, Type parameterType)
    {
        var holder = (IConstantCall)Activator.CreateInstance(typeof(ConstantCall<>).MakeGenericType(parameterType))!;
        holder.Bind(b.Method, b.Target, b.Argument);
        return holder.Invoke;
    }

    private interface IConstantCall
    {
        void Bind(MethodInfo method, object target, object? argument);

        void Invoke();
    }

    // Typed holder so a constant-argument call neither boxes nor reflects per invoke.
    private sealed class ConstantCall<TArg> : IConstantCall
    {
        private Action<TArg> _call = null!;
        private TArg _value = default!;

        public void Bind(MethodInfo method, object target, object? argument)
        {
            _call = method.CreateDelegate<Action<TArg>>(target);
            _value = (TArg)argument!;
        }

        public void Invoke() => _call(_value);
    }
}
