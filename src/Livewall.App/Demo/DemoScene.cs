using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.App.Demo;

/// <summary>
/// A small scene built in code that shows the player works before any wallpaper bundle is at hand: dots circling
/// the centre, one that chases the pointer while the primary button is held, and one that rolls with the tilt.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "Demo";

    public static Scene Build(Engine.Engine engine)
    {
        var scene = engine.SceneManager.CreateScene(SceneName);
        engine.SceneManager.SetActiveScene(scene);

        var cam = new GameObject("Main Camera", scene);
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(0.06f, 0.08f, 0.16f);

        // One white disc, tinted per object; 64 pixels per unit makes it one world unit across at scale 1.
        var disc = Sprite.Create(DiscTexture(64), 64f);
        Color[] tints =
        [
            new(0.95f, 0.55f, 0.3f), new(0.4f, 0.75f, 0.95f), new(0.6f, 0.9f, 0.5f), new(0.95f, 0.8f, 0.35f), new(0.8f, 0.5f, 0.95f),
        ];

        for (int i = 0; i < 5; i++)
        {
            var dot = new GameObject("Orbit " + i, scene);
            AddSprite(dot, disc, tints[i]);
            dot.Transform.LocalScale = new Vector3(0.35f + 0.1f * i);
            var orbit = dot.AddComponent<DemoOrbit>();
            orbit.Radius = 0.8f + 0.4f * i;
            orbit.Speed = 0.9f - 0.12f * i;
            orbit.Phase = i * 1.3f;
        }

        var follower = new GameObject("Pointer Follower", scene);
        follower.Transform.LocalScale = new Vector3(0.6f);
        AddSprite(follower, disc, Color.White);
        follower.AddComponent<DemoPointerFollower>();

        var ball = new GameObject("Tilt Ball", scene);
        ball.Transform.LocalScale = new Vector3(0.8f);
        ball.Transform.Position = new Vector3(0, 2, 0);
        AddSprite(ball, disc, new Color(0.95f, 0.35f, 0.45f));
        ball.AddComponent<DemoTiltBall>();
        return scene;
    }

    private static void AddSprite(GameObject go, Sprite sprite, Color tint)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = tint;
    }

    /// <summary>A white disc with a one-pixel soft edge on a clear square.</summary>
    internal static Texture2D DiscTexture(int size)
    {
        var tex = new Texture2D(size, size) { Name = "DemoDisc" };
        var pixels = new Color32[size * size];
        float c = (size - 1) * 0.5f, r = size * 0.5f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                byte a = (byte)(Math.Clamp(r - d + 0.5f, 0f, 1f) * 255f);
                pixels[y * size + x] = new Color32(255, 255, 255, a);
            }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>Half the view in world units (x, y) of the main camera.</summary>
    internal static Vector2 HalfView()
    {
        var cam = Camera.Main;
        if (cam is null) return new Vector2(2.8f, 5f);
        return new Vector2(cam.OrthographicSize * cam.Aspect, cam.OrthographicSize);
    }
}

/// <summary>Circles the origin.</summary>
public sealed class DemoOrbit : Component
{
    public float Radius = 2f;
    public float Speed = 1f;
    public float Phase;

    protected override void Update()
    {
        float a = Phase + Speed * Time.GameTime;
        // A slow breathing of the radius makes the motion readable in a still frame too.
        float r = Radius * (1f + 0.08f * MathF.Sin(Time.GameTime * 1.7f + Phase));
        Transform.Position = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
    }
}

/// <summary>Eases towards the pointer while the primary button is held, home to the centre otherwise.</summary>
public sealed class DemoPointerFollower : Component
{
    public float Sharpness = 8f;

    protected override void Update()
    {
        var target = Vector3.Zero;
        var cam = Camera.Main;
        if (cam is not null && Input.GetPointer(0))
        {
            target = cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 10f));
            target.Z = 0;
        }
        float k = 1f - MathF.Exp(-Sharpness * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, target, k);
    }
}

/// <summary>Falls along the device tilt and bounces inside the view.</summary>
public sealed class DemoTiltBall : Component
{
    public float Gravity = 9.8f;
    public float Bounce = 0.6f;
    public float Drag = 0.4f;
    private Vector2 _velocity;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var a = Input.Acceleration;
        _velocity += new Vector2(a.X, a.Y) * Gravity * dt;
        _velocity *= MathF.Max(0, 1f - Drag * dt);
        var p = Transform.Position;
        var pos = new Vector2(p.X, p.Y) + _velocity * dt;
        var half = DemoScene.HalfView();
        float r = Transform.LossyScale.X * 0.5f;
        if (pos.X < -half.X + r) { pos.X = -half.X + r; _velocity.X = -_velocity.X * Bounce; }
        if (pos.X > half.X - r) { pos.X = half.X - r; _velocity.X = -_velocity.X * Bounce; }
        if (pos.Y < -half.Y + r) { pos.Y = -half.Y + r; _velocity.Y = -_velocity.Y * Bounce; }
        if (pos.Y > half.Y - r) { pos.Y = half.Y - r; _velocity.Y = -_velocity.Y * Bounce; }
        Transform.Position = new Vector3(pos, 0);
    }
}
