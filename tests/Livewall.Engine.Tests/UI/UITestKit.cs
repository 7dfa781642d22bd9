/*
 * Gives UI tests a pointer and keyboard they can script, and a fixture that joins them to a test
 * engine with one canvas. The fixture's input helpers change the ScriptedPointer and then run
 * frames; during a frame the engine polls the pointer, which copies its state into InputState.
 * Position, Held and Keys persist until changed, while Typed is used up by one poll.
 */
using System.Numerics;
using Livewall.Engine.UI;

namespace Livewall.Engine.Tests.UI;

/// <summary>Input applied during the frame's poll, so presses and releases register as edges.</summary>
public sealed class ScriptedPointer : IInputSource
{
    public Vector2 Position;
    public bool Held;
    public string Typed = "";
    public readonly HashSet<Key> Keys = new();

    public void Poll(InputState state, int frame, double time)
    {
        state.PointerPosition = Position;
        state.SetButton(0, Held);
        // Writes every key between the two end markers, held or not; setting just the held ones
        // would leave a key down after its removal from Keys.
        for (var k = Key.None + 1; k < Key.Count; k++) state.SetKey(k, Keys.Contains(k));
        if (Typed.Length > 0) state.AddTypedText(Typed);
        // Cleared so the text is delivered once and not again in each later frame.
        Typed = "";
    }
}

/// <summary>A test engine with a canvas, a scripted pointer and helpers to place controls.</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 1080, int height = 1920)
    {
        T = new TestEngine(width, height);
        // Pointer already exists here, since property initialisers run before the constructor
        // body.
        T.Engine.AddInputSource(Pointer);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public TestEngine T { get; }

    public ScriptedPointer Pointer { get; } = new();

    public Canvas Canvas { get; }

    public InputState Input => T.Engine.Input;

    /// <summary>An object under <paramref name="parent"/> (the canvas) with a rect anchored at the bottom-left corner.</summary>
    public GameObject Place(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Canvas.Transform, false);
        var r = go.AddComponent<UIRect>();
        // With anchors and pivot at zero, x, y, w and h are the rectangle itself, measured from
        // the parent's bottom-left corner in layout units.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return go;
    }

    /// <summary>
    /// Leaves Held alone, so after Press this is a drag and after Release a plain hover.
    /// </summary>
    public void MoveTo(float x, float y)
    {
        Pointer.Position = new Vector2(x, y);
        T.Frames(1);
    }

    public void Press(float x, float y)
    {
        Pointer.Position = new Vector2(x, y);
        Pointer.Held = true;
        T.Frames(1);
    }

    public void Release(float x, float y)
    {
        Pointer.Position = new Vector2(x, y);
        Pointer.Held = false;
        T.Frames(1);
    }

    /// <summary>
    /// Takes two frames, down then up, so a second Tap of the same key registers as a new press.
    /// </summary>
    public void Tap(Key key)
    {
        Pointer.Keys.Add(key);
        T.Frames(1);
        Pointer.Keys.Remove(key);
        T.Frames(1);
    }

    public void Type(string text)
    {
        Pointer.Typed = text;
        T.Frames(1);
    }

    public void Dispose() => T.Dispose();
}
