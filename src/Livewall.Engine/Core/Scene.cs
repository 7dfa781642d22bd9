namespace Livewall.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<Transform> roots = new();

    internal Scene(Engine engine, string name, bool persistent = false)
    {
        Engine = engine;
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The engine the scene was made in.</summary>
    public Engine Engine { get; }

    /// <summary>The scene that holds objects marked to survive scene changes.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<Transform> Roots => roots;

    public void GetRootGameObjects(List<GameObject> results)
    {
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].destroyed) results.Add(roots[i].GameObject);
    }

    public override string ToString() => Name;
}
