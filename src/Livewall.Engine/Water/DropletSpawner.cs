using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Livewall.Engine.Water;

/// <summary>
/// Pours 2D liquid: up to <see cref="maxDroplets"/> small round bodies, <see cref="spawnRate"/> a second, appear in
/// a box around this object and move in the 2D physics world under its gravity, against every 2D collider there.
/// The droplets are plain solver bodies rather than scene objects, so a thousand of them cost no transforms or
/// hooks. <see cref="fillColor"/> is the colour a <see cref="MetaballRenderer"/> gives the liquid; it reads it every
/// frame, so a change shows at once.
/// </summary>
public sealed class DropletSpawner : Component
{
    /// <summary>Most droplets one spawner makes, whatever the scene asks for.</summary>
    public const int DropletLimit = 4000;

    private const float MinRadius = 0.005f, MaxRadius = 5f;

    /// <summary>Droplets wanted in all; bounded by <see cref="DropletLimit"/>.</summary>
    public int maxDroplets = 300;

    /// <summary>Droplets per second until <see cref="maxDroplets"/> are there.</summary>
    public float spawnRate = 120f;

    /// <summary>Width and height of the box, centred on this object, in which droplets appear.</summary>
    public Vector2 spawnArea = new(1f, 0.2f);

    /// <summary>Start velocity of a new droplet, units per second.</summary>
    public Vector2 spawnVelocity = Vector2.Zero;

    /// <summary>Radius of one droplet's body in world units.</summary>
    public float radius = 0.1f;

    /// <summary>Low friction lets the pile flow like a liquid instead of stacking like marbles.</summary>
    public float friction = 0.02f;

    public float bounciness = 0.05f;

    /// <summary>Velocity damping per second; a little keeps the sloshing from ringing on.</summary>
    public float linearDrag = 0.15f;

    /// <summary>A droplet this far from the spawner (it slipped out past the walls) is poured in again.</summary>
    public float recycleDistance = 60f;

    /// <summary>
    /// Droplets that lie outside the main camera's view by more than <see cref="viewMargin"/>, on the side gravity
    /// pulls towards, cannot come back by themselves (squeezed past a wall when the screen turned, say): they are
    /// poured in again. Droplets above the view with gravity pulling them in are left to fall.
    /// </summary>
    public bool recycleOutsideView = true;

    public float viewMargin;

    /// <summary>0 picks spawn positions differently every run; any other value repeats them.</summary>
    public int seed;

    /// <summary>Colour of the liquid, RGBA 0 to 1.</summary>
    public Color fillColor = new(0.16f, 0.52f, 0.86f, 0.85f);

    private Body[] _bodies = Array.Empty<Body>();
    private int _count;
    private float _spawnAccumulator;
    private uint _rng;
    private World? _world;
    private Vector2 _lastGravity;
    private bool _bodiesEnabled = true;

    /// <summary>The fill colour, four float channels; the liquid takes it on in the next frame drawn.</summary>
    public Color FillColor { get => fillColor; set => fillColor = value; }

    /// <summary>Sets the fill colour from its four channels.</summary>
    public void SetFillColor(float r, float g, float b, float a) => fillColor = new Color(r, g, b, a);

    /// <summary>Droplets that exist now.</summary>
    public int Count => _count;

    /// <summary>The droplet count this spawner works towards: <see cref="maxDroplets"/> bounded to 0..<see cref="DropletLimit"/>.</summary>
    public int TargetCount => Math.Clamp(maxDroplets, 0, DropletLimit);

    /// <summary>The body radius in use, bounded to a size the solver can take.</summary>
    public float Radius => float.IsFinite(radius) ? Math.Clamp(radius, MinRadius, MaxRadius) : 0.1f;

    /// <summary>World position of droplet <paramref name="i"/> (0 ≤ i &lt; <see cref="Count"/>).</summary>
    public Vector2 GetPosition(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        var p = _bodies[i].Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Velocity of droplet <paramref name="i"/>, units per second.</summary>
    public Vector2 GetVelocity(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        var v = _bodies[i].LinearVelocity;
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Pours the missing droplets in at once instead of over time (a scene that starts full, or a test).</summary>
    public void Fill()
    {
        int target = TargetCount;
        while (_count < target) SpawnOne();
    }

    /// <summary>Removes every droplet; pouring starts again from empty.</summary>
    public void Clear()
    {
        // At shutdown the world may have been cleared already; only bodies still in it are taken out.
        for (int i = 0; i < _count; i++)
            if (_world is not null && ReferenceEquals(_bodies[i].World, _world)) _world.Remove(_bodies[i]);
        Array.Clear(_bodies, 0, _count);
        _count = 0;
        _spawnAccumulator = 0;
    }

    protected internal override void OnEnable() => SetBodiesEnabled(true);

    protected internal override void OnDisable() => SetBodiesEnabled(false);

    protected internal override void OnDestroy()
    {
        Clear();
        _world = null;
    }

    protected internal override void FixedUpdate()
    {
        var world = World();
        if (world is null) return;
        // Resting droplets sleep; a tilt of the device must wake them or the liquid would hang in the air.
        var g = Physics2D.Gravity;
        if (g != _lastGravity)
        {
            _lastGravity = g;
            for (int i = 0; i < _count; i++) _bodies[i].Awake = true;
        }

        int target = TargetCount;
        float rate = float.IsFinite(spawnRate) ? Math.Max(0f, spawnRate) : 0f;
        if (_count < target && rate > 0)
        {
            _spawnAccumulator += rate * Time.FixedDeltaTime;
            while (_spawnAccumulator >= 1f && _count < target)
            {
                _spawnAccumulator -= 1f;
                SpawnOne();
            }
            if (_count >= target) _spawnAccumulator = 0;
        }
        else if (_count > target)
        {
            // The scene asked for fewer: the newest go first.
            while (_count > target)
            {
                _count--;
                if (ReferenceEquals(_bodies[_count].World, world)) world.Remove(_bodies[_count]);
                _bodies[_count] = null!;
            }
        }
        Recycle();
    }

    private World? World()
    {
        if (_world is not null) return _world;
        if (!Engine.HasCurrent) return null;
        _world = Engine.Current.GetSystem<Physics2DWorld>().NativeWorld;
        _lastGravity = Physics2D.Gravity;
        return _world;
    }

    private void SpawnOne()
    {
        var world = World();
        if (world is null) return;
        if (_count == _bodies.Length) Array.Resize(ref _bodies, Math.Min(DropletLimit, Math.Max(64, _bodies.Length * 2)));
        var at = SpawnPoint();
        var body = world.CreateBody(new AVec2(at.X, at.Y), 0f, BodyType.Dynamic);
        // Round droplets roll; turning adds nothing to a liquid but solver work.
        body.FixedRotation = true;
        body.LinearDamping = float.IsFinite(linearDrag) ? Math.Max(0f, linearDrag) : 0f;
        var fixture = body.CreateFixture(new CircleShape(Radius, 1f));
        fixture.Friction = float.IsFinite(friction) ? Math.Max(0f, friction) : 0f;
        fixture.Restitution = float.IsFinite(bounciness) ? Math.Clamp(bounciness, 0f, 1f) : 0f;
        body.LinearVelocity = new AVec2(spawnVelocity.X, spawnVelocity.Y);
        body.Enabled = _bodiesEnabled;
        _bodies[_count++] = body;
    }

    private Vector2 SpawnPoint()
    {
        var c = Transform.Position;
        float w = float.IsFinite(spawnArea.X) ? Math.Clamp(spawnArea.X, 0f, 1000f) : 0f;
        float h = float.IsFinite(spawnArea.Y) ? Math.Clamp(spawnArea.Y, 0f, 1000f) : 0f;
        return new Vector2(c.X + (Next01() - 0.5f) * w, c.Y + (Next01() - 0.5f) * h);
    }

    private void Recycle()
    {
        float limit = float.IsFinite(recycleDistance) && recycleDistance > 0 ? recycleDistance : 60f;
        var c = Transform.Position;
        float limit2 = limit * limit;
        bool useView = ViewRect(out var viewMin, out var viewMax);
        var g = Physics2D.Gravity;
        var viewCentre = (viewMin + viewMax) * 0.5f;
        for (int i = 0; i < _count; i++)
        {
            var b = _bodies[i];
            var p = b.Position;
            float dx = p.X - c.X, dy = p.Y - c.Y;
            bool lost = dx * dx + dy * dy > limit2 || !float.IsFinite(p.X) || !float.IsFinite(p.Y);
            if (!lost && useView && (p.X < viewMin.X || p.X > viewMax.X || p.Y < viewMin.Y || p.Y > viewMax.Y))
                lost = (p.X - viewCentre.X) * g.X + (p.Y - viewCentre.Y) * g.Y > 0;
            if (!lost) continue;
            var at = SpawnPoint();
            b.SetTransform(new AVec2(at.X, at.Y), 0f);
            b.LinearVelocity = new AVec2(spawnVelocity.X, spawnVelocity.Y);
            b.Awake = true;
        }
    }

    /// <summary>The main camera's view in the world plane, widened by the margin; false without an upright orthographic camera.</summary>
    private bool ViewRect(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (!recycleOutsideView) return false;
        var cam = Rendering.Camera.Main;
        if (cam is null || !cam.Orthographic) return false;
        var ct = cam.Transform;
        // A camera turned about its axis would need a turned box; such scenes keep only the distance rule.
        if (MathF.Abs(ct.Rotation.X) > 1e-4f || MathF.Abs(ct.Rotation.Y) > 1e-4f || MathF.Abs(ct.Rotation.Z) > 1e-4f) return false;
        float margin = float.IsFinite(viewMargin) ? Math.Max(0f, viewMargin) : 0f;
        float h = cam.OrthographicSize + margin, w = cam.OrthographicSize * cam.Aspect + margin;
        var p = ct.Position;
        min = new Vector2(p.X - w, p.Y - h);
        max = new Vector2(p.X + w, p.Y + h);
        return true;
    }

    private void SetBodiesEnabled(bool on)
    {
        _bodiesEnabled = on;
        for (int i = 0; i < _count; i++) _bodies[i].Enabled = on;
    }

    private float Next01()
    {
        // Seeded at the first draw, so a seed set after the component was added still counts.
        if (_rng == 0) _rng = (seed != 0 ? (uint)seed : (uint)Environment.TickCount) * 0x9E3779B9u | 1u;
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
