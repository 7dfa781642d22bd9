using System.Numerics;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Tests;
using Livewall.Platform;
using Microsoft.Extensions.Time.Testing;
using Vexa.Log;

namespace Livewall.Tests.Clock;

/// <summary>
/// A headless engine whose local clock is a fake one (UTC zone, so the local reading is the time set), the test
/// host registered with the host's colour picker held open until the test answers, and the system's statics reset.
/// </summary>
internal sealed class ClockStage : IDisposable
{
    public readonly List<AndroidJavaProxy> OpenPickers = new();

    public ClockStage(DateTimeOffset at, ISettingsStore? settings = null)
    {
        Reset();
        Host = new TestWallpaperHost();
        Host.Register();
        JavaBridge.Register(new JavaClass(AndroidMediaSelect.ColorPickerClass).Command("selectColor", a =>
        {
            lock (OpenPickers) OpenPickers.Add((AndroidJavaProxy)a[1]!);
        }));
        Clock = new FakeTimeProvider(at);
        Test = new TestEngine(1080, 1920, settings);
        Engine.TimeProvider = Clock;
        // The boot scene makes the dispatcher before any wallpaper runs.
        Loom.Initialize();
    }

    public TestEngine Test { get; }

    public Engine.Engine Engine => Test.Engine;

    public TestWallpaperHost Host { get; }

    public FakeTimeProvider Clock { get; }

    /// <summary>The settings key of the test scene for a suffix.</summary>
    public string Key(string suffix) => Engine.SceneManager.ActiveSceneName + suffix;

    public void Frames(int n, float dt = 1f / 60f) => Test.Frames(n, dt);

    /// <summary>Answers the last open colour picker on a thread of its own, as the host does.</summary>
    public void AnswerPicker(string answer)
    {
        AndroidJavaProxy cb;
        lock (OpenPickers) cb = OpenPickers[^1];
        var t = new Thread(() => cb.Invoke("onResult", [answer]));
        t.Start();
        t.Join();
    }

    public static DateTimeOffset At(int month, int day, int hour, int minute, int second, int ms = 0) =>
        new(2026, month, day, hour, minute, second, ms, TimeSpan.Zero);

    public static List<GameObject?> Objects(string name, int count)
    {
        var list = new List<GameObject?>();
        for (int i = 0; i < count; i++) list.Add(new GameObject(name + i));
        return list;
    }

    /// <summary>Indices of the active entries.</summary>
    public static string Active(List<GameObject?> list) =>
        string.Join(",", list.Select((g, i) => (g, i)).Where(p => p.g!.ActiveSelf).Select(p => p.i));

    /// <summary>The two rotations turn a body the same way (q and -q are one orientation).</summary>
    public static void SameOrientation(Quaternion expected, Quaternion actual, string what)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"{what}: expected {MathX.ToEulerDegrees(expected)}, got {MathX.ToEulerDegrees(actual)}");
    }

    public static void SameOrientation(Vector3 expectedEuler, Quaternion actual, string what) =>
        SameOrientation(MathX.FromEulerDegrees(expectedEuler), actual, what);

    private static void Reset()
    {
        JavaBridge.Clear();
        Loom.ResetForTests();
        AndroidWallpaperConfig.ResetForTests();
        DebugManager.ResetForTests();
        Log.Enabled = true;
    }

    public void Dispose()
    {
        Test.Dispose();
        Reset();
    }
}
