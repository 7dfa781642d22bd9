using System.Numerics;
using Common;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Engine.UI;
using Livewall.Platform;

namespace Livewall.Tests.Weather;

/// <summary>
/// A headless engine whose scene is named "Test" (keys read "Test" + suffix), an orthographic camera showing a
/// height of 1, the dispatcher reset, and warnings collected.
/// </summary>
internal sealed class WeatherStage : IDisposable
{
    public readonly List<string> Warnings = new();

    public WeatherStage(int width = 1080, int height = 1920, ISettingsStore? settings = null, bool camera = true)
    {
        Loom.ResetForTests();
        JavaBridge.Clear();
        Settings = settings ?? new InMemorySettingsStore();
        Test = new TestEngine(width, height, Settings);
        Log.MessageReceived += OnMessage;
        if (!camera) return;
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 0.5f;
    }

    public TestEngine Test { get; }

    public ISettingsStore Settings { get; }

    public void Frames(int n = 1, float dt = 1f / 60f) => Test.Frames(n, dt);

    /// <summary>A slider bound to <paramref name="handler"/>, as a scene file binds one.</summary>
    public static Slider Slider(string name, float min, float max, float value, Action<float> handler)
    {
        var s = new GameObject(name).AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.OnValueChanged.AddListener(handler);
        return s;
    }

    /// <summary>A quad with its own material of a shader that reads nothing, showing <paramref name="editorPicture"/>.</summary>
    public static GameObject Quad(string name, Texture2D? editorPicture = null)
    {
        var go = new GameObject(name);
        go.AddComponent<WeatherQuad>();
        var r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = new Material(new Shader("test/" + name, "", "")) { MainTexture = editorPicture };
        return go;
    }

    /// <summary>Calls <paramref name="handler"/> on a thread of its own, as the host answers a picker.</summary>
    public static void AnswerFromHostThread(Action<string> handler, string answer)
    {
        var thread = new Thread(() => handler(answer));
        thread.Start();
        thread.Join();
    }

    private void OnMessage(string text, string stack, LogType type)
    {
        if (type != LogType.Warning) return;
        lock (Warnings) Warnings.Add(text);
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Test.Dispose();
        Loom.ResetForTests();
        JavaBridge.Clear();
    }
}
