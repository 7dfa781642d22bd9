using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Livewall.Platform;

/// <summary>An error of a call through the Java bridge: unknown class, method or field, a wrong argument or result type, or an exception inside the host.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message)
    {
    }

    public JavaBridgeException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// The registry of Java classes the system can reach. A host (the desktop host, a test host, an Android build's
/// glue) registers its classes here by their fully qualified Java names; the system only ever sees names.
/// Safe to use from any thread; a class's method bodies run on the calling thread.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's Java player class, whose static field holds the current activity.</summary>
    public const string PlayerClassName = HostMethods.Player.Class;

    public const string CurrentActivityField = HostMethods.Player.CurrentActivityField;

    private static readonly Dictionary<string, JavaClass> Classes = new(StringComparer.Ordinal);

    /// <summary>Registers a class, replacing one registered before under the same name.</summary>
    public static void Register(JavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (Classes) Classes[javaClass.Name] = javaClass;
    }

    public static bool Unregister(string className)
    {
        lock (Classes) return Classes.Remove(className);
    }

    /// <summary>Forgets every class; hosts and tests start from an empty bridge.</summary>
    public static void Clear()
    {
        lock (Classes) Classes.Clear();
    }

    public static bool IsRegistered(string className)
    {
        lock (Classes) return Classes.ContainsKey(className);
    }

    internal static JavaClass Resolve(string className)
    {
        lock (Classes)
            if (Classes.TryGetValue(className, out var c)) return c;
        throw new JavaBridgeException($"java.lang.ClassNotFoundException: {className}");
    }

    /// <summary>Arguments cross the bridge as Java values only: null, boolean, int, long, float, double, string, Java objects and proxies.</summary>
    internal static void CheckArguments(string className, string member, object?[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is null or bool or int or long or float or double or string or AndroidJavaObject or AndroidJavaProxy) continue;
            throw new JavaBridgeException($"{className}.{member}: argument {i} of type {a.GetType().Name} has no Java form");
        }
    }
}

/// <summary>
/// The host side of one Java class: named static methods and static fields. Method bodies get the boxed
/// arguments as passed and return the boxed result (null for void methods and null strings).
/// </summary>
public sealed class JavaClass
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);

    public JavaClass(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A Java class needs a name", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>Adds a static method with a result.</summary>
    public JavaClass Method(string name, Func<object?[], object?> body)
    {
        lock (_methods) _methods[name] = body;
        return this;
    }

    /// <summary>Adds a static method without a result.</summary>
    public JavaClass Command(string name, Action<object?[]> body)
    {
        lock (_methods) _methods[name] = args => { body(args); return null; };
        return this;
    }

    public JavaClass StaticField(string name, Func<object?> getter)
    {
        lock (_fields) _fields[name] = getter;
        return this;
    }

    public bool HasMethod(string name)
    {
        lock (_methods) return _methods.ContainsKey(name);
    }

    internal object? Invoke(string method, object?[] args)
    {
        Func<object?[], object?>? body;
        lock (_methods) _methods.TryGetValue(method, out body);
        if (body is null) throw new JavaBridgeException($"java.lang.NoSuchMethodError: no static method {Name}.{method}");
        try { return body(args); }
        catch (JavaBridgeException) { throw; }
        catch (Exception ex) { throw new JavaBridgeException($"{Name}.{method}: {ex.GetType().Name}: {ex.Message}", ex); }
    }

    internal object? Get(string field)
    {
        Func<object?>? getter;
        lock (_fields) _fields.TryGetValue(field, out getter);
        if (getter is null) throw new JavaBridgeException($"java.lang.NoSuchFieldError: no static field {Name}.{field}");
        try { return getter(); }
        catch (Exception ex) { throw new JavaBridgeException($"{Name}.{field}: {ex.GetType().Name}: {ex.Message}", ex); }
    }
}

/// <summary>
/// A handle to a Java class by its fully qualified name. Making one never fails; an unknown class surfaces as a
/// <see cref="JavaBridgeException"/> from the first call, so a handle can live in a static initialiser.
/// </summary>
public sealed class AndroidJavaClass
{
    public AndroidJavaClass(string className)
    {
        ClassName = className ?? "";
    }

    public string ClassName { get; }

    /// <summary>Calls a static method that returns nothing (any result is dropped).</summary>
    public void CallStatic(string method, params object?[] args)
    {
        args ??= [];
        JavaBridge.CheckArguments(ClassName, method, args);
        JavaBridge.Resolve(ClassName).Invoke(method, args);
    }

    /// <summary>Calls a static method with the declared result type: bool, int, float, string or <see cref="AndroidJavaObject"/>.</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        args ??= [];
        JavaBridge.CheckArguments(ClassName, method, args);
        var result = JavaBridge.Resolve(ClassName).Invoke(method, args);
        return Convert<T>(ClassName, method, result);
    }

    /// <summary>Reads a static field with the declared type.</summary>
    public T GetStatic<T>(string field) => Convert<T>(ClassName, field, JavaBridge.Resolve(ClassName).Get(field));

    // The member's full name is only built for an error: host queries run every frame.
    private static T Convert<T>(string className, string member, object? value)
    {
        var t = typeof(T);
        if (t == typeof(bool) || t == typeof(int) || t == typeof(float))
        {
            if (value is T v) return v;
            throw new JavaBridgeException($"{className}.{member}: result {Describe(value)} is not a Java {JavaName(t)}");
        }
        if (t == typeof(string) || t == typeof(AndroidJavaObject))
        {
            if (value is null) return default!;
            if (value is T v) return v;
            throw new JavaBridgeException($"{className}.{member}: result {Describe(value)} is not a Java {JavaName(t)}");
        }
        throw new JavaBridgeException($"{className}.{member}: {t.Name} is not a result type of the bridge");
    }

    private static string Describe(object? v) => v is null ? "null" : v.GetType().Name;

    private static string JavaName(Type t) =>
        t == typeof(bool) ? "boolean" : t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(string) ? "String" : "Object";
}

/// <summary>An opaque Java object handed across the bridge (the current activity, for instance).</summary>
public class AndroidJavaObject
{
    public AndroidJavaObject(string className, string text = "")
    {
        ClassName = className;
        Text = text;
    }

    public string ClassName { get; }

    public string Text { get; }

    /// <summary>The object's Java toString().</summary>
    public override string ToString() => Text.Length > 0 ? Text : ClassName;
}

/// <summary>
/// A local object that implements a Java interface, given by name. The host calls it through
/// <see cref="Invoke"/>, which runs the public instance method of the same name and arity.
/// </summary>
public abstract class AndroidJavaProxy
{
    protected AndroidJavaProxy(string javaInterface)
    {
        JavaInterface = javaInterface ?? "";
    }

    public string JavaInterface { get; }

    /// <summary>Called by the host, on a thread of its choosing.</summary>
    public object? Invoke(string methodName, object?[] args)
    {
        args ??= [];
        MethodInfo? target = null;
        foreach (var m in GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == methodName && m.GetParameters().Length == args.Length && m.DeclaringType != typeof(AndroidJavaProxy))
            {
                target = m;
                break;
            }
        if (target is null)
            throw new JavaBridgeException($"java.lang.NoSuchMethodError: {JavaInterface}.{methodName} with {args.Length} arguments");
        try { return target.Invoke(this, args); }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
        catch (ArgumentException ex)
        {
            throw new JavaBridgeException($"{JavaInterface}.{methodName}: {ex.Message}", ex);
        }
    }

    public override string ToString() => JavaInterface + " proxy";
}
