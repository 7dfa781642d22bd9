using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace DefaultNamespace;

/// <summary>
/// Development drawing: tagged lines and spheres in the running scene. The first call with a tag creates the
/// object; later calls move and recolour the same one. Entries whose object went with a scene change are made
/// again. Main thread only.
/// </summary>
public static partial class DebugUtils
{
    public const string LinePrefix = "Debug Line -> ";
    public const float DefaultLineSize = 0.1f;
    public const float DefaultSphereSize = 0.08f;

    private static readonly Color DefaultColor = new(0, 1, 0, 1);
    private static readonly Vector3 Up = new(0, 1, 0);

    // Keyed by the tag's hash: tags that share a hash share an entry.
    private static readonly Dictionary<int, LineRenderer> _sLineMap = new();
    private static readonly Dictionary<int, GameObject> _sSphereMap = new();

    public static void DrawLine(string tag, Vector3 start, Vector3 end) => DrawLine(tag, start, end, 0f, DefaultColor, DefaultLineSize);

    public static void DrawLine(string tag, Vector3 start, Vector3 end, Color color) => DrawLine(tag, start, end, 0f, color, DefaultLineSize);

    public static void DrawLine(string tag, Vector3 start, Vector3 end, float toOffset, Color color) => DrawLine(tag, start, end, toOffset, color, DefaultLineSize);

    /// <summary>A line from <paramref name="start"/> to <paramref name="end"/>, both lifted by <paramref name="toOffset"/> along the world's up axis.</summary>
    public static void DrawLine(string tag, Vector3 start, Vector3 end, float toOffset, Color color, float size)
    {
        int key = Key(tag);
        if (!_sLineMap.TryGetValue(key, out var line) || !line || !line.GameObject)
        {
            if (line is not null) DropMaterial(line);
            var go = new GameObject(LinePrefix + tag);
            var material = new Material(Shader.Find("Standard") ?? throw new InvalidOperationException("no shader named Standard")) { Name = LinePrefix + tag };
            line = go.AddComponent<LineRenderer>();
            line.PositionCount = 2;
            line.SharedMaterial = material;
            _sLineMap[key] = line;
        }
        line.Transform.Position = start;
        var m = line.SharedMaterial;
        if (m is not null) m.Color = color;
        line.StartColor = color;
        line.EndColor = color;
        line.StartWidth = size;
        line.EndWidth = size;
        line.PositionCount = 2;
        line.UseWorldSpace = true;
        var lift = Up * toOffset;
        line.SetPosition(0, start + lift);
        line.SetPosition(1, end + lift);
    }

    public static void DrawLineWithDir(string tag, Vector3 origin, Vector3 direction, float distance) =>
        DrawLineWithDir(tag, origin, direction, distance, 0f, DefaultColor, DefaultLineSize);

    public static void DrawLineWithDir(string tag, Vector3 origin, Vector3 direction, float distance, Color color) =>
        DrawLineWithDir(tag, origin, direction, distance, 0f, color, DefaultLineSize);

    /// <summary>Note the order: here the offset comes before the distance.</summary>
    public static void DrawLineWithDir(string tag, Vector3 origin, Vector3 direction, float topOffset, float distance, Color color) =>
        DrawLineWithDir(tag, origin, direction, distance, topOffset, color, DefaultLineSize);

    /// <summary>A line from <paramref name="origin"/> along <paramref name="direction"/> (made length 1) for <paramref name="distance"/>.</summary>
    public static void DrawLineWithDir(string tag, Vector3 origin, Vector3 direction, float distance, float topOffset, Color color, float size) =>
        DrawLine(tag, origin, origin + Normalized(direction) * distance, topOffset, color, size);

    public static void DrawSphere(string tag, Vector3 position, float size) => DrawSphere(tag, position, size, DefaultColor);

    public static void DrawSphere(string tag, Vector3 position, Color color) => DrawSphere(tag, position, DefaultSphereSize, color);

    /// <summary>A sphere of diameter <paramref name="size"/>, applied only when the tag's sphere is created.</summary>
    public static void DrawSphere(string tag, Vector3 position, float size, Color color)
    {
        int key = Key(tag);
        if (!_sSphereMap.TryGetValue(key, out var sphere) || !sphere)
        {
            sphere = PrimitiveObjects.CreateSphere();
            sphere.Name = tag;
            sphere.Transform.LocalScale = new Vector3(size, size, size);
            // A marker, not a body: no physics, no touches.
            var collider = sphere.GetComponent<Collider>();
            if (collider is not null) collider.Enabled = false;
            _sSphereMap[key] = sphere;
        }
        var renderer = sphere.GetComponent<MeshRenderer>();
        var material = renderer?.Material;
        if (material is not null) material.Color = color;
        sphere.Transform.Position = position;
    }

    /// <summary>Destroys every tagged line; the next call with a tag makes a new one.</summary>
    public static void ClearLine()
    {
        foreach (var line in _sLineMap.Values)
        {
            if (!line || !line.GameObject) continue;
            DropMaterial(line);
            EngineObject.Destroy(line.GameObject);
        }
        _sLineMap.Clear();
    }

    /// <summary>Destroys every tagged sphere.</summary>
    public static void ClearSphere()
    {
        foreach (var sphere in _sSphereMap.Values)
            if (sphere) EngineObject.Destroy(sphere);
        _sSphereMap.Clear();
    }

    /// <summary>The object's forward (blue), right (red) and up (green) axes from its position, for this frame only.</summary>
    public static void DrawLocalCoordinates(GameObject go, float distance)
    {
        var t = go.Transform;
        var p = t.Position;
        DebugDraw.Line(p, p + t.Forward * distance, new Color(0, 0, 1, 1));
        DebugDraw.Line(p, p + t.Right * distance, new Color(1, 0, 0, 1));
        DebugDraw.Line(p, p + t.Up * distance, new Color(0, 1, 0, 1));
    }

    /// <summary>Live entries; for tests.</summary>
    internal static int LineCount => _sLineMap.Count;

    internal static int SphereCount => _sSphereMap.Count;

    private static int Key(string tag) => (tag ?? "").GetHashCode();

    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    // Each line owns its material; it goes with the line rather than piling up across scene changes.
    private static void DropMaterial(LineRenderer line)
    {
        var m = line.SharedMaterial;
        if (m) EngineObject.Destroy(m);
    }
}
