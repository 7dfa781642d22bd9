using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;

namespace Livewall.Tests.Toys;

/// <summary>
/// A headless engine with an orthographic main camera 10 units in front of the z = 0 plane showing 10 units
/// vertically (192 pixels per unit on a 1080 × 1920 screen), the dispatcher and the random source reset.
/// </summary>
internal sealed class ToyStage : IDisposable
{
    public readonly List<string> Lines = new();

    public ToyStage(int width = 1080, int height = 1920, ISettingsStore? settings = null)
    {
        Loom.ResetForTests();
        ToyRandom.UnitSource = null;
        Test = new TestEngine(width, height, settings);
        Log.MessageReceived += OnMessage;
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 5f;
        Engine.AddInputSource(Pointer);
    }

    /// <summary>The pointer as a window would report it, applied while input is polled.</summary>
    public ManualPointer Pointer { get; } = new();

    public TestEngine Test { get; }

    public Engine.Engine Engine => Test.Engine;

    public InputState Input => Engine.Input;

    public sealed class ManualPointer : IInputSource
    {
        public Vector2 Position;
        public bool Held;
        public bool OverControl;

        public void Poll(InputState state, int frame, double time)
        {
            state.PointerPosition = Position;
            state.SetButton(0, Held);
            // No canvas in these stages, so nothing overwrites the flag the window's controls would set.
            state.PointerOverControl = OverControl;
        }
    }

    public Camera Camera { get; }

    public string Scene => Engine.SceneManager.ActiveSceneName;

    public void Frames(int n, float dt = 1f / 60f) => Test.Frames(n, dt);

    /// <summary>Runs frames until the game clock has reached <paramref name="seconds"/>.</summary>
    public void RunUntil(float seconds, float dt = 1f / 60f)
    {
        for (int i = 0; i < 100000 && Time.GameTime < seconds; i++) Test.Frames(1, dt);
    }

    public int Count(string line)
    {
        lock (Lines) return Lines.Count(l => l == line);
    }

    /// <summary>The screen pixel of a world point on the z = 0 plane.</summary>
    public Vector2 Pixel(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (Lines) Lines.Add(text);
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Test.Dispose();
        Loom.ResetForTests();
        ToyRandom.UnitSource = null;
    }

    /// <summary>Draws from a fixed list, repeating the last one.</summary>
    public static Func<float> Draws(params float[] values)
    {
        int i = 0;
        return () => values[Math.Min(i++, values.Length - 1)];
    }
}
