/*
 * Component types and helpers for tests that fill components from scene data and inspect the
 * result. Kitchen, Spark and CurveUser offer fields of many shapes to fill, while FakeSlider and
 * FakeButton expose control events that Handler's methods can listen to, noting their calls as
 * strings. LogCapture gathers log messages from its construction to its disposal. Bundles
 * registers this assembly with TypeRegistry and writes bundle folders and zips below a folder the
 * caller supplies and has to remove.
 */
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Scenes;

public enum Mode { Day, Night }

/// <summary>
/// The values are powers of two so that they combine: A | C is 5.
/// </summary>
[Flags]
public enum Bits { None = 0, A = 1, B = 2, C = 4 }

[Serializable]
public sealed class Range
{
    public float min;
    /// <summary>
    /// With min left at 0, a Range whose fields are never set spans 0 to 1.
    /// </summary>
    public float max = 1;
}

public sealed class Kitchen : Component
{
    public bool flag;
    public int count;
    public long big;
    public float speed;
    public double ratio;
    public string label = "";
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q;
    public Color tint;
    public Color tint2;
    public Color32 tint32;
    public Mode mode;
    public Bits flags;
    public int[] ints = [];
    public List<Vector3> points = new();
    public Range range = new();
    public Range[] ranges = [];
    /// <summary>
    /// Private but marked for serialization; Secret returns -1 until something writes this field.
    /// </summary>
    [SerializeField] private float _secret = -1;
    public GameObject? other;
    public Transform? otherTransform;
    public FakeSlider? slider;
    public Component? anyComponent;
    public List<Handler> handlers = new();
    public IClickable? clickable;
    public GameObject? template;
    public Texture2D? texture;
    public Texture? anyTexture;
    public Sprite? sprite;
    public string? text;
    public byte[]? bytes;
    public TextAsset? textAsset;
    public Shader? shader;
    public Material? material;
    public Texture2D? none = null;

    public float Secret => _secret;

    /// <summary>What Awake saw: references must be wired before any hook runs.</summary>
    public string? SeenInAwake;

    /// <summary>
    /// A reference that is not wired yet leaves its part empty, so an unwired Kitchen labelled "a"
    /// records "||a".
    /// </summary>
    protected internal override void Awake() => SeenInAwake = $"{other?.Name}|{slider?.Name}|{label}";
}

public interface IClickable
{
    void OnClick();
}

public sealed class Handler : Component, IClickable
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// The invariant culture keeps the decimal point on every machine: 0.5 records "speed:0.5".
    /// </summary>
    public void OnSpeedChanged(float v) => Calls.Add("speed:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void OnClick() => Calls.Add("click");

    public void SetMode(Mode m) => Calls.Add("mode:" + m);

    public void TwoArgs(int a, int b) => Calls.Add("two");

    /// <summary>
    /// The two overloads differ only in parameter type, and the tag tells which one ran: 3 records
    /// "pick-int:3", "3" records "pick-string:3".
    /// </summary>
    public void Pick(int i) => Calls.Add("pick-int:" + i);

    public void Pick(string s) => Calls.Add("pick-string:" + s);

    /// <summary>
    /// Has a result and leaves Calls untouched.
    /// </summary>
    public int Returns() => 1;

    public void OnText(string s) => Calls.Add("text:" + s);

    private void Hidden() => Calls.Add("hidden");

    internal void UseHidden() => Hidden();
}

public sealed class FakeSlider : Component
{
    public float value;
    public ControlEvent<float> onValueChanged = new();

    /// <summary>
    /// Stores the value before raising the event, so a listener that reads value sees the new one.
    /// It raises even when v equals the current value.
    /// </summary>
    public void Set(float v)
    {
        value = v;
        onValueChanged.Invoke(v);
    }
}

public sealed class FakeButton : Component
{
    public ControlEvent onClick = new();
}

public sealed class Spark : Component
{
    public Transform? core;
    public GameObject? self;
    public List<string> tags = new();
    public Range range = new();
    public bool Awoken;

    protected internal override void Awake() => Awoken = true;
}

/// <summary>A stand-in for an importer-made asset type.</summary>
public sealed class Curve
{
    public float[] Keys = [];
}

public sealed class CurveUser : Component
{
    public Curve? curve;
}

/// <summary>Collects log errors while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<string> Errors = new();
    public readonly List<string> Warnings = new();

    /// <summary>
    /// The event is static, so it keeps this instance alive and collecting until Dispose
    /// unsubscribes it; hold it in a using.
    /// </summary>
    public LogCapture() => Log.MessageReceived += OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        // Exceptions count as errors; types other than these three are dropped.
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
        else if (type == LogType.Warning) Warnings.Add(message);
    }

    public string All => string.Join("\n", Errors);

    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>Temporary bundle files and folders for tests.</summary>
public static class Bundles
{
    static Bundles() => TypeRegistry.RegisterAssembly(typeof(Bundles).Assembly);

    /// <summary>
    /// The first call also triggers the static constructor, so the assembly is registered twice;
    /// registration has to tolerate a repeat.
    /// </summary>
    public static void EnsureRegistered() => TypeRegistry.RegisterAssembly(typeof(Bundles).Assembly);

    /// <summary>
    /// The compiler fills here with the caller's source path, so Fixtures is looked up beside the
    /// calling test's source, which must exist at run time.
    /// </summary>
    public static string FixtureDir(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>The fixture as packed by the build (build/Bundles.targets).</summary>
    public static string Packed(string name) => Path.Combine(AppContext.BaseDirectory, "bundles", name + ".bundle");

    /// <summary>Writes a zip with the given entries (text or bytes) into <paramref name="dir"/>.</summary>
    public static string Zip(string dir, string fileName, params (string Name, object Content)[] entries)
    {
        var path = Path.Combine(dir, fileName);
        // Disposal runs in reverse order: the archive writes its directory into fs, then fs
        // closes, so the caller gets the path of a complete zip.
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            var e = zip.CreateEntry(name);
            // An archive in Create mode allows one open entry at a time, so this stream must close
            // before the next pass.
            using var s = e.Open();
            // Content that is neither a byte array nor a string fails at the cast.
            var bytes = content as byte[] ?? Encoding.UTF8.GetBytes((string)content);
            s.Write(bytes);
        }
        return path;
    }

    /// <summary>A bundle folder with one scene file "S.scene.json" and extra files.</summary>
    public static string SceneDir(string root, string sceneJson, params (string Name, string Content)[] extra)
    {
        var dir = Path.Combine(root, "b" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "S.scene.json"), sceneJson);
        foreach (var (name, content) in extra)
        {
            var p = Path.Combine(dir, name);
            // A name may hold subfolders, as in "img/a.txt", and WriteAllText does not create
            // them.
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, content);
        }
        return dir;
    }
}

public sealed class Twin : Component
{
}
