using System.Runtime.InteropServices;
using static Livewall.Engine.Desktop.Window.X11.Xlib;

namespace Livewall.Engine.Desktop.Window.X11;

/// <summary>
/// Our own connection to the X server, for what the window library does not offer: turning its window into the
/// desktop's background (window type and state hints of the EWMH), and telling whether anything of the window can be
/// seen (mapped, not fully covered, the screen neither blanked nor in the screen saver).
/// </summary>
/// <remarks>
/// Raylib hands out GLFW's window pointer, not the X11 id, and GLFW's X11 accessors are not exported from raylib's
/// library; so the window is found as the root's child whose <c>_NET_WM_PID</c> is this process (GLFW sets it when it
/// creates the window). That has to happen before the window is first shown: until then it is a direct child of the
/// root, and the window manager reads the type and initial state when the window maps.
/// Main thread only; every call tolerates a window that went away.
/// </remarks>
public sealed unsafe class X11Session : IDisposable
{
    private readonly IntPtr _display;
    private readonly ulong _root;
    private ulong _window;
    private bool _mapped = true;
    private bool _fullyObscured;
    private bool _blanked;
    private double _nextBlankCheck;
    private readonly bool _hasDpms;
    private readonly IntPtr _saverInfo;

    private X11Session(IntPtr display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        try { _hasDpms = DPMSQueryExtension(display, out _, out _) != 0 && DPMSCapable(display) != 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        try
        {
            if (XScreenSaverQueryExtension(display, out _, out _) != 0) _saverInfo = XScreenSaverAllocInfo();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The X11 id of the window in use, or 0.</summary>
    public ulong Window => _window;

    /// <summary>Opens a connection to the display the window library uses, or says in <paramref name="problem"/> why not.</summary>
    public static X11Session? TryOpen(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { problem = "this is not an X11 system"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no X11 display (DISPLAY is not set)"
                : "this Wayland session offers no X11 display (DISPLAY is not set)";
            return null;
        }
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X11 client library (libX11.so.6) is missing";
            return null;
        }
        if (display == IntPtr.Zero) { problem = "cannot connect to the X11 display " + Environment.GetEnvironmentVariable("DISPLAY"); return null; }
        InstallQuietErrorHandler();
        return new X11Session(display);
    }

    /// <summary>True in a Wayland session, where a window drawn through XWayland can never be the desktop's background.</summary>
    public static bool IsWaylandSession() =>
        string.Equals(Environment.GetEnvironmentVariable("XDG_SESSION_TYPE"), "wayland", StringComparison.OrdinalIgnoreCase)
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Finds the top-level window this process created; 0 when there is none (yet).</summary>
    public ulong FindOwnWindow()
    {
        ulong pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        if (XQueryTree(_display, _root, out _, out _, out IntPtr children, out uint count) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            var ids = new ReadOnlySpan<ulong>((void*)children, (int)count);
            ulong pid = (ulong)Environment.ProcessId;
            // Topmost first: the newest window of ours.
            for (int i = ids.Length - 1; i >= 0; i--)
                if (ReadCardinal(ids[i], pidAtom) == pid) return ids[i];
            return 0;
        }
        finally { XFree(children); }
    }

    /// <summary>
    /// Marks a window that has not been shown yet as the desktop: its type, below all others, on every workspace,
    /// out of the taskbar and the pager. Effective when the window maps.
    /// </summary>
    public void MakeDesktopWindow(ulong window)
    {
        _window = window;
        ulong type = Atom("_NET_WM_WINDOW_TYPE_DESKTOP");
        SetAtoms(window, Atom("_NET_WM_WINDOW_TYPE"), [type]);
        SetAtoms(window, Atom("_NET_WM_STATE"),
            [Atom("_NET_WM_STATE_BELOW"), Atom("_NET_WM_STATE_STICKY"), Atom("_NET_WM_STATE_SKIP_TASKBAR"), Atom("_NET_WM_STATE_SKIP_PAGER")]);
        ulong allDesktops = 0xFFFFFFFF;
        XChangeProperty(_display, window, Atom("_NET_WM_DESKTOP"), XA_CARDINAL, 32, PropModeReplace, &allDesktops, 1);
        XFlush(_display);
    }

    /// <summary>
    /// Once the window is shown: asks the window manager again for the states, since some managers only honour a
    /// change request for a mapped window.
    /// </summary>
    public void ConfirmDesktopState()
    {
        if (_window == 0) return;
        ulong state = Atom("_NET_WM_STATE");
        const long add = 1;
        SendToRoot(state, add, (long)Atom("_NET_WM_STATE_BELOW"), (long)Atom("_NET_WM_STATE_STICKY"));
        SendToRoot(state, add, (long)Atom("_NET_WM_STATE_SKIP_TASKBAR"), (long)Atom("_NET_WM_STATE_SKIP_PAGER"));
        SendToRoot(Atom("_NET_WM_DESKTOP"), 0xFFFFFFFF, 1, 0);
        XFlush(_display);
    }

    /// <summary>Starts following the window's map state and how much of it is covered.</summary>
    public void Track(ulong window)
    {
        _window = window;
        if (window == 0) return;
        XSelectInput(_display, window, VisibilityChangeMask | StructureNotifyMask);
        if (XGetWindowAttributes(_display, window, out var a) != 0) _mapped = a.MapState == IsViewable;
    }

    /// <summary>Takes the window's events off the connection; cheap when there are none.</summary>
    public void Pump(double now)
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, out var ev);
            switch (ev.Type)
            {
                case MapNotify when ev.Window2 == _window: _mapped = true; break;
                case UnmapNotify when ev.Window2 == _window: _mapped = false; break;
                case VisibilityNotify when ev.Window == _window: _fullyObscured = ev.VisibilityState == VisibilityFullyObscured; break;
            }
        }
        if (now >= _nextBlankCheck)
        {
            // Round trips to the server: a few times a second is enough to notice the screen going dark, and asking
            // for the map state as well mends any map event that was missed.
            _nextBlankCheck = now + 0.5;
            _blanked = QueryBlanked();
            if (_window != 0 && XGetWindowAttributes(_display, _window, out var a) != 0) _mapped = a.MapState == IsViewable;
        }
    }

    /// <summary>The window is mapped, not fully covered, and the screen is neither blanked nor in the screen saver.</summary>
    public bool CanBeSeen => _window == 0 || (_mapped && !_fullyObscured && !_blanked);

    private bool QueryBlanked()
    {
        if (_hasDpms && DPMSInfo(_display, out ushort level, out byte enabled) != 0 && enabled != 0 && level != 0) return true;
        if (_saverInfo != IntPtr.Zero && XScreenSaverQueryInfo(_display, _root, _saverInfo) != 0)
        {
            // XScreenSaverInfo: Window window; int state (ScreenSaverOn = 1).
            int state = Marshal.ReadInt32(_saverInfo, sizeof(ulong));
            if (state == 1) return true;
        }
        return false;
    }

    private ulong Atom(string name) => XInternAtom(_display, name, 0);

    private ulong ReadCardinal(ulong window, ulong property)
    {
        if (XGetWindowProperty(_display, window, property, 0, 1, 0, XA_CARDINAL, out _, out int format, out ulong n, out _, out IntPtr data) != 0
            || data == IntPtr.Zero) return ulong.MaxValue;
        try { return format == 32 && n == 1 ? *(ulong*)data : ulong.MaxValue; }
        finally { XFree(data); }
    }

    private void SetAtoms(ulong window, ulong property, ReadOnlySpan<ulong> atoms)
    {
        fixed (ulong* p = atoms) XChangeProperty(_display, window, property, XA_ATOM, 32, PropModeReplace, p, atoms.Length);
    }

    private void SendToRoot(ulong messageType, long d0, long d1, long d2)
    {
        var ev = new XEvent
        {
            Type = ClientMessage,
            SendEvent = 1,
            Display = _display,
            Window = _window,
            Window2 = messageType,
            Format = 32,
            Data0 = d0,
            Data1 = d1,
            Data2 = d2,
            Data3 = 1, // the source: a normal application
        };
        XSendEvent(_display, _root, 0, SubstructureRedirectMask | SubstructureNotifyMask, ref ev);
    }

    public void Dispose()
    {
        if (_saverInfo != IntPtr.Zero) XFree(_saverInfo);
        XCloseDisplay(_display);
    }
}
