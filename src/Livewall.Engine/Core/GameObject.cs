namespace Livewall.Engine;

/// <summary>A scene object: a name, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal Scene? scene;
    internal readonly Engine engine;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Engine.Current.SceneManager.ActiveSceneOrDefault)
    {
    }

    /// <summary>Creates an object at the root of the given scene.</summary>
    public GameObject(string name, Scene scene)
    {
        Name = name;
        engine = scene.Engine;
        Transform = new Transform();
        Transform.gameObject = this;
        components.Add(Transform);
        this.scene = scene;
        scene.roots.Add(Transform);
    }

    public Transform Transform { get; }

    /// <summary>The engine the object lives in (that of the scene it was made in).</summary>
    public Engine Engine => engine;

    public Scene Scene => Transform.Root.GameObject.scene!;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and through every parent.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return !destroyed;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool parentActive = Transform.parent is null || Transform.parent.GameObject.ActiveInHierarchy;
        activeSelf = value;
        if (parentActive && !destroyed)
            engine.OnHierarchyActiveChanged(this, value);
    }

    public T AddComponent<T>() where T : Component, new() => (T)engine.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        return engine.AddComponent(this, c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].destroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name in the loaded scenes. A name with '/' is a path from a root
    /// ("Canvas/Slider"); a leading '/' requires the first part to be a root.
    /// </summary>
    public static GameObject? Find(string name) => Engine.Current.FindGameObject(name, includeInactive: false);

    /// <summary>Like <see cref="Find"/> but also sees inactive objects.</summary>
    public static GameObject? FindIncludingInactive(string name) => Engine.Current.FindGameObject(name, includeInactive: true);
}
