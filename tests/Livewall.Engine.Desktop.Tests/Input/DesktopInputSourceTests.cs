using System.Numerics;
using System.Runtime.InteropServices;
using Livewall.Engine.Desktop.Input;
using Livewall.Engine.Tests;
using Raylib_cs;

namespace Livewall.Engine.Desktop.Tests.Input;

/// <summary>
/// The window's input source against real X events: the X test extension moves the pointer, presses buttons and
/// keys on the shared test window, raylib gathers them, and the source maps them onto the engine's input state.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed unsafe class DesktopInputSourceTests
{
    private readonly DisplayFixture _display;

    public DesktopInputSourceTests(DisplayFixture display) => _display = display;

    /// <summary>Fake X input through libXtst on a connection of its own.</summary>
    private sealed class FakeX : IDisposable
    {
        private readonly nint _dpy;
        private readonly delegate* unmanaged<nint, int, int, int, nuint, int> _motion;
        private readonly delegate* unmanaged<nint, uint, int, nuint, int> _button;
        private readonly delegate* unmanaged<nint, uint, int, nuint, int> _key;
        private readonly delegate* unmanaged<nint, nuint, byte> _keycode;
        private readonly delegate* unmanaged<nint, int, int> _sync;
        private readonly delegate* unmanaged<nint, int> _close;

        private FakeX(nint x11, nint xtst, nint dpy)
        {
            _dpy = dpy;
            _motion = (delegate* unmanaged<nint, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
            _button = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
            _key = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
            _keycode = (delegate* unmanaged<nint, nuint, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
            _sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
            _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        }

        public static FakeX? Open(out string? why)
        {
            why = null;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { why = "libX11 is missing"; return null; }
            if (!NativeLibrary.TryLoad("libXtst.so.6", out var xtst)) { why = "libXtst (the X test extension client) is not installed"; return null; }
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            nint dpy = open(0);
            if (dpy == 0) { why = "cannot connect to the X display"; return null; }
            return new FakeX(x11, xtst, dpy);
        }

        public void MoveTo(int rootX, int rootY) { _motion(_dpy, -1, rootX, rootY, 0); _sync(_dpy, 0); }

        public void Button(uint button, bool down) { _button(_dpy, button, down ? 1 : 0, 0); _sync(_dpy, 0); }

        public void Key(uint keysym, bool down) { _key(_dpy, _keycode(_dpy, keysym), down ? 1 : 0, 0); _sync(_dpy, 0); }

        public void Dispose() => _close(_dpy);
    }

    private const uint XkA = 0x61, XkRight = 0xff53, XkControlL = 0xffe3;

    /// <summary>
    /// Engine frames of <paramref name="dt"/> seconds while raylib takes in the X events, until <paramref name="done"/>
    /// holds. The fake events are on the server once XSync returns, but when raylib's own connection reads them
    /// depends on the machine's load, so this waits for the state itself (a generous deadline only stops a hang)
    /// instead of counting sleeps.
    /// </summary>
    private static void PumpUntil(Engine engine, Func<bool> done, float dt = 0)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            Raylib.PollInputEvents();
            engine.RunFrame(dt);
            if (done()) return;
            Thread.Yield();
        }
    }

    [SkippableFact]
    public void Pointer_buttons_wheel_keys_typed_text_and_tilt_keys_reach_the_input_state()
    {
        TestRequirement.Require(_display.SkipReason);
        using var x = FakeX.Open(out var why);
        TestRequirement.Require(x is null ? why : null);

        _display.Run(() =>
        {
            using var te = new TestEngine(DisplayFixture.Width, DisplayFixture.Height);
            using var source = new DesktopInputSource(new DesktopInputOptions { UseAccelerometer = false });
            te.Engine.AddInputSource(source);
            var e = te.Engine;
            var state = e.Input;
            var origin = Raylib.GetWindowPosition();
            int h = Raylib.GetScreenHeight();

            // Pixels from the window's top left become pixels from its bottom left.
            x!.MoveTo((int)origin.X + 50, (int)origin.Y + 70);
            PumpUntil(e, () => state.PointerPosition == new Vector2(50, h - 70));
            Assert.Equal(new Vector2(50, h - 70), state.PointerPosition);

            foreach (var (xButton, pointer) in new[] { (1u, 0), (3u, 1) })
            {
                x.Button(xButton, true);
                PumpUntil(e, () => state.GetPointer(pointer));
                Assert.True(state.GetPointer(pointer) && !state.GetPointer(1 - pointer), $"X button {xButton} is not pointer {pointer} alone");
                x.Button(xButton, false);
                PumpUntil(e, () => !state.GetPointer(pointer));
                Assert.False(state.GetPointer(pointer));
            }

            x.Button(4, true);
            x.Button(4, false);
            float scrolled = 0;
            PumpUntil(e, () => (scrolled += state.Scroll) != 0);
            Assert.True(scrolled > 0, "wheel up did not scroll");

            string typed = "";
            x.Key(XkA, true);
            PumpUntil(e, () => state.GetKey(Key.A) && (typed += state.TypedText) == "a");
            Assert.True(state.GetKey(Key.A));
            Assert.Equal("a", typed);
            x.Key(XkA, false);
            PumpUntil(e, () => !state.GetKey(Key.A));

            // A tap pressed and released between two frames still counts: down for one frame, up the next. The window
            // library takes a release followed within 20 ms by a press of the same key for a key repeat, so the
            // earlier release is given time to be read on its own first.
            Thread.Sleep(100);
            for (int i = 0; i < 3; i++) { Raylib.PollInputEvents(); e.RunFrame(0); }
            x.Key(XkA, true);
            x.Key(XkA, false);
            Thread.Sleep(50);
            bool sawDown = false, sawUp = false;
            PumpUntil(e, () => (sawDown |= state.GetKeyDown(Key.A)) && (sawUp |= state.GetKeyUp(Key.A)));
            Assert.True(sawDown && sawUp, $"tap: down {sawDown}, up {sawUp}");

            // Control+Right held for one second of frame time rolls the virtual device onto its right side.
            x.Key(XkControlL, true);
            x.Key(XkRight, true);
            PumpUntil(e, () => state.GetKey(Key.LeftControl) && state.GetKey(Key.Right));
            Raylib.PollInputEvents();
            e.RunFrame(1f);
            x.Key(XkRight, false);
            x.Key(XkControlL, false);
            PumpUntil(e, () => !state.GetKey(Key.Right));
            Assert.True(Vector3.Distance(new Vector3(1, 0, 0), state.Acceleration) < 1e-3f, $"tilt {state.Acceleration}");
        });
    }
}
