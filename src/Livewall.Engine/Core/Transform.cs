using System.Numerics;

namespace Livewall.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Left-handed, Y up, X right,
/// forward is +Z (a camera looks along its forward). Euler angles are degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform : Component
{
    internal Transform? parent;
    internal readonly List<Transform> children = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private int _version;
    // World pose cached behind a dirty mark: a change marks this transform and its children, a read recomputes
    // once, so deep hierarchies do not walk the parent chain on every read.
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;

    /// <summary>
    /// Goes up by one on every change of this transform or a parent's. Each consumer (each physics world, a
    /// renderer cache) keeps the version it last saw and compares, so one consumer never hides a move from another.
    /// </summary>
    public int Version => _version;

    /// <summary>Set on every change of this transform or a parent's; only code that watches it clears it (the engine never does).</summary>
    public bool HasChanged { get; set; }

    public override string Name { get => gameObject?.Name ?? ""; set { if (gameObject is not null) gameObject.Name = value; } }

    public Transform? Parent
    {
        get => parent is null || parent.destroyed ? null : parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkChanged(); } }

    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkChanged(); } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkChanged(); } }

    public Vector3 LocalEulerAngles { get => MathX.ToEulerDegrees(_localRotation); set => LocalRotation = MathX.FromEulerDegrees(value); }

    public Vector3 Position
    {
        get
        {
            if (parent is null) return _localPosition;
            EnsureWorld();
            return _localToWorld.Translation;
        }
        set
        {
            _localPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
            MarkChanged();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent is null) return _localRotation;
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            _localRotation = Quaternion.Normalize(parent is null ? value : Quaternion.Inverse(parent.Rotation) * value);
            MarkChanged();
        }
    }

    public Vector3 EulerAngles { get => MathX.ToEulerDegrees(Rotation); set => Rotation = MathX.FromEulerDegrees(value); }

    /// <summary>World scale, ignoring the skew a rotated, non-uniformly scaled parent would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent is null) return _localScale;
            EnsureWorld();
            return _lossyScale;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathX.LookRotation(value, Vector3.UnitY); }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector convention: world = local * LocalToWorldMatrix.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent is null)
        {
            // One change mark for both.
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
            MarkChanged();
            return;
        }
        Position = position;
        Rotation = rotation;
    }

    /// <summary>A drawn physics pose: <paramref name="rotation"/> comes normalised, and a root takes both with one mark.</summary>
    internal void SetDrawnPose(Vector3 position, Quaternion rotation)
    {
        if (parent is not null)
        {
            SetPositionAndRotation(position, rotation);
            return;
        }
        _localPosition = position;
        _localRotation = rotation;
        MarkChanged();
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.FromEulerDegrees(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>
    /// Moves this transform under a new parent. With <paramref name="worldPositionStays"/> the world pose is kept,
    /// otherwise the local values are kept (so the world pose follows the new parent).
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent is not null && newParent.destroyed) newParent = null;
        if (ReferenceEquals(newParent, parent)) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented to its own child.");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasActive = gameObject.ActiveInHierarchy;
        var oldScene = gameObject.Scene;
        if (parent is null) oldScene.roots.Remove(this);
        else parent.children.Remove(this);

        parent = newParent;
        if (newParent is null)
        {
            gameObject.scene = oldScene;
            oldScene.roots.Add(this);
        }
        else
        {
            newParent.children.Add(this);
            gameObject.scene = null;
        }

        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkChanged();

        bool nowActive = gameObject.ActiveInHierarchy;
        if (wasActive != nowActive && !destroyed) gameObject.Engine.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            for (int i = 0; i < t.children.Count; i++)
                if (!t.children[i].destroyed && t.children[i].Name == part) { next = t.children[i]; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.Scene.roots.IndexOf(this);

    /// <summary>Path from the root, "Canvas/Panel/Slider".</summary>
    public string GetPath()
    {
        if (parent is null) return Name;
        return parent.GetPath() + "/" + Name;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = LocalMatrix;
        if (parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            parent.EnsureWorld();
            _localToWorld = local * parent._localToWorld;
            _worldRotation = parent._worldRotation * _localRotation;
            _lossyScale = parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }

    private void MarkChanged()
    {
        _version++;
        HasChanged = true;
        _worldDirty = true;
        _inverseDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkChanged();
    }
}
