using System.Numerics;
using System.Text.Json;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Media;
using Livewall.Platform;
using Livewall.Tests.Media;
using SkiaSharp;

namespace Livewall.Tests.Launcher;

/// <summary>
/// A headless engine with the test host (it answers "loadAppsConfig" with <see cref="TestWallpaperHost.AppsJson"/>
/// and records "show" and "openApplication" of the app dialog), a main camera 10 units in front of z = 0, a pointer
/// the test moves, small icon pictures in a temporary folder, and the launchers' shared statics as a fresh process
/// has them.
/// </summary>
internal sealed class LauncherStage : IDisposable
{
    public readonly SystemFixture F;
    public readonly PictureFiles Files = new();
    public readonly List<string> Opened = new();
    public readonly List<(object? Is3d, object? Callback)> Shown = new();

    public LauncherStage(bool perspective = false, int width = 1080, int height = 1920)
    {
        ResetStatics();
        F = new SystemFixture(width, height);
        var dialog = new JavaClass(AndroidSelectAppDialog.HostClass);
        dialog.Command("show", a =>
        {
            lock (Shown) Shown.Add((a[1], a[2]));
        });
        dialog.Command("openApplication", a =>
        {
            lock (Opened) Opened.Add((string)a[1]!);
        });
        JavaBridge.Register(dialog);
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 5f;
        Camera.Orthographic = !perspective;
        Camera.FieldOfView = 50f;
        F.Engine.Engine.AddInputSource(Pointer);
    }

    public Camera Camera { get; }

    public Toys.ToyStage.ManualPointer Pointer { get; } = new();

    public InputState Input => F.Engine.Engine.Input;

    public static void ResetStatics()
    {
        Icon2d.HorizontalCount = 6;
        Icon2d.ClickOpenApplication = true;
        Icon3d.sizeScale = 0;
        Icon3d.ClickOpenApplication = true;
        ToyRandom.UnitSource = null;
    }

    public void Frames(int n, float dt = 1f / 60f) => F.Frames(n, dt);

    public void RunUntil(float seconds, float dt = 1f / 60f)
    {
        for (int i = 0; i < 100000 && Time.GameTime < seconds; i++) F.Frames(1, dt);
    }

    /// <summary>A 40 × 30 icon picture in one colour.</summary>
    public string Icon(string name, SKColor? colour = null) => Files.Png(name + ".png", 40, 30, (_, _) => colour ?? SKColors.OrangeRed);

    /// <summary>An apps configuration of these apps (name, package, picture file) with the given option keys.</summary>
    public static string Config(IEnumerable<(string Name, string Package, string File)> apps, string options = "")
    {
        var list = string.Join(",", apps.Select(a =>
            $"{{\"packageName\":{JsonSerializer.Serialize(a.Package)},\"name\":{JsonSerializer.Serialize(a.Name)},\"spriteFile\":{JsonSerializer.Serialize(a.File)}}}"));
        return "{\"apps\":[" + list + "]" + (options.Length > 0 ? "," + options : "") + "}";
    }

    /// <summary><paramref name="n"/> apps "app0".. with packages "pkg.0".. and one picture each.</summary>
    public string Apps(int n, string options = "") =>
        Config(Enumerable.Range(0, n).Select(i => ("app" + i, "pkg." + i, Icon("icon" + i))), options);

    /// <summary>A background presenter on "BackgroundShow" showing a 10 × 10 default picture.</summary>
    public BackgroundShow Background()
    {
        var go = new GameObject(BackgroundShow.ObjectName);
        var r = go.AddComponent<SpriteRenderer>();
        var tex = new Texture2D(10, 10);
        r.Sprite = Sprite.Create(tex);
        return go.AddComponent<BackgroundShow>();
    }

    /// <summary>The flat icon template of the 2D launcher scene, kept out of the frame in an inactive holder.</summary>
    public static GameObject IconTemplate()
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var t = new GameObject("Icon");
        t.Transform.SetParent(holder.Transform, false);
        t.AddComponent<SpriteRenderer>();
        t.AddComponent<BoxCollider2D>().Size = new Vector2(1.92f, 1.92f);
        t.AddComponent<Rigidbody2D>();
        t.AddComponent<Icon2d>();
        return t;
    }

    /// <summary>A block template: a unit cube with its own material, collider, body (optional) and <see cref="Icon3d"/>.</summary>
    public static GameObject BlockTemplate(float scale = 0.5f, bool withBody = true)
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var t = new GameObject("Block");
        t.Transform.SetParent(holder.Transform, false);
        t.Transform.LocalScale = new Vector3(scale);
        t.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        t.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Standard);
        t.AddComponent<BoxCollider>();
        if (withBody) t.AddComponent<Rigidbody>();
        t.AddComponent<Icon3d>();
        return t;
    }

    /// <summary>The 2D launcher: a manager with the tilt gravity on its object; it asks for <paramref name="json"/> at its first frame.</summary>
    public Icon2dManager Launcher2D(string json)
    {
        F.Host.AppsJson = json;
        var go = new GameObject("Launcher");
        go.AddComponent<GravityFollow>();
        var m = go.AddComponent<Icon2dManager>();
        m.mBlockTemplate = IconTemplate();
        return m;
    }

    /// <summary>The 3D launcher with its "Icons" object at <paramref name="icons"/>.</summary>
    public Icon3dManager Launcher3D(string json, Vector3 icons = default, bool withBody = true)
    {
        F.Host.AppsJson = json;
        new GameObject(Icon3dManager.IconsObjectName).Transform.Position = icons;
        var go = new GameObject("Launcher");
        go.AddComponent<GravityFollow>();
        var m = go.AddComponent<Icon3dManager>();
        m.mBlockTemplate = BlockTemplate(withBody: withBody);
        return m;
    }

    public Vector2 Pixel(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public IEnumerable<string> Lines() => F.Lines();

    public IEnumerable<string> Errors() => F.Lines(LogType.Error);

    public void Dispose()
    {
        F.Dispose();
        Files.Dispose();
        ResetStatics();
    }
}
