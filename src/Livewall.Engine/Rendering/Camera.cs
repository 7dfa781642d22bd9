using System.Numerics;

namespace Livewall.Engine.Rendering;

public enum CameraClearFlags
{
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera looking along its object's forward (+Z). Screen points are pixels with the origin at the bottom left;
/// a screen point's z is the depth in world units in front of the camera, measured along its forward.
/// </summary>
public sealed class Camera : Component
{
    private RenderState? _registeredIn;

    [SerializeField] private bool _orthographic = true;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _nearClip = 0.3f;
    [SerializeField] private float _farClip = 1000f;
    [SerializeField] private float _depth;
    [SerializeField] private Color _backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private bool _isMain = true;
    [SerializeField] private bool _allowDynamicResolution;
    [SerializeField] private int _cullingMask = -1;

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }

    public float NearClipPlane { get => _nearClip; set => _nearClip = value; }

    public float FarClipPlane { get => _farClip; set => _farClip = value; }

    /// <summary>Cameras render in ascending depth.</summary>
    public float Depth { get => _depth; set => _depth = value; }

    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }

    /// <summary>Candidate for <see cref="Main"/>.</summary>
    public bool IsMain { get => _isMain; set => _isMain = value; }

    /// <summary>Renders into this texture instead of the screen when set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// The camera's picture is soft enough to be drawn at the device's <see cref="IGraphicsDevice.RenderScale"/> and
    /// stretched to the screen (a fluid, blurred blobs): a software rasteriser then fills a quarter of the pixels at 0.5.
    /// </summary>
    public bool AllowDynamicResolution { get => _allowDynamicResolution; set => _allowDynamicResolution = value; }

    /// <summary>Bit i set: the camera draws renderers of <see cref="Renderer.Layer"/> i. All layers by default.</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>
    /// A picture copied over the view in place of the clear colour (depth is still cleared), stretched when its size
    /// differs; for a backdrop that another camera drew once. Used with <see cref="CameraClearFlags.SolidColor"/>.
    /// </summary>
    public RenderTexture? BackgroundTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>Pixels across the camera draws into: <see cref="PixelWidth"/> at the render scale it may take.</summary>
    public int ScaledPixelWidth => Scaled(PixelWidth);

    /// <summary>Pixels up the camera draws into: <see cref="PixelHeight"/> at the render scale it may take.</summary>
    public int ScaledPixelHeight => Scaled(PixelHeight);

    private int Scaled(int pixels)
    {
        if (TargetTexture is not null || !_allowDynamicResolution) return pixels;
        return RenderScaling.Scaled(pixels, Graphics.Device.RenderScale);
    }

    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>The first enabled main camera on an active object, else any enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? any = null;
            var cameras = RenderState.Current.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c || !c.GameObject.ActiveInHierarchy) continue;
                if (c._isMain) return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>The running engine's enabled cameras, in enabling order; the render snapshot sorts them by <see cref="Depth"/>.</summary>
    public static IReadOnlyList<Camera> AllEnabled => RenderState.Current.Cameras;

    protected internal override void OnEnable()
    {
        _registeredIn = RenderState.Current;
        _registeredIn.Cameras.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registeredIn?.Cameras.Remove(this);
        _registeredIn = null;
    }

    private float HalfHeightAt(float depth) =>
        _orthographic ? _orthographicSize : depth * MathF.Tan(_fieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>Screen point (x px, y px, depth) to the world point at that depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = PixelWidth == 0 ? 0 : screen.X / PixelWidth * 2f - 1f;
        float ny = PixelHeight == 0 ? 0 : screen.Y / PixelHeight * 2f - 1f;
        float halfH = HalfHeightAt(screen.Z);
        float halfW = halfH * Aspect;
        var t = Transform;
        return t.Position + t.Right * (nx * halfW) + t.Up * (ny * halfH) + t.Forward * screen.Z;
    }

    /// <summary>World point to (x px, y px, depth along forward).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var d = world - t.Position;
        float vx = Vector3.Dot(d, t.Right), vy = Vector3.Dot(d, t.Up), vz = Vector3.Dot(d, t.Forward);
        float halfH = HalfHeightAt(vz);
        if (MathF.Abs(halfH) < 1e-12f) halfH = 1e-12f;
        float halfW = halfH * Aspect;
        float nx = vx / halfW, ny = vy / halfH;
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, vz);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z));

    /// <summary>The ray from the camera through a screen point (orthographic: parallel to forward).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        if (_orthographic)
        {
            var origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, _nearClip));
            return new Ray(origin, Transform.Forward);
        }
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        var pos = Transform.Position;
        return new Ray(pos, Vector3.Normalize(far - pos));
    }

    /// <summary>World to view space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View space (z forward) to GL clip space (depth -1 near to 1 far), row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _nearClip, f = _farClip;
            if (_orthographic)
            {
                float h = _orthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float ys = 1f / MathF.Tan(_fieldOfView * 0.5f * MathX.Deg2Rad), xs = ys / Aspect;
            return new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }
}
