using System.Runtime.InteropServices;

namespace Livewall.Engine.Desktop.Window;

/// <summary>
/// Checks, before raylib is called, that an X display answers and offers GLX with versioned contexts: raylib carries
/// on into GL set-up when there is no display or GLX at all and then crashes, so these failures must be caught here
/// to be reported. Whether the window's context is OpenGL 3.3 core is checked on that context (<see cref="CheckContext"/>).
/// </summary>
public static unsafe class DisplayCheck
{
    // GLX tokens (GLX 1.3 and GLX_ARB_create_context).
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5, GlxXRenderable = 0x8012;

    /// <summary>Null when a window can be opened, else the reason in one line.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "no display: the X11 client library (libX11.so.6) is not installed";
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        nint dpy = open(0);
        if (dpy == 0) return $"no display: cannot connect to the X server at DISPLAY={display}";
        try
        {
            return ProbeGl(x11, dpy, display);
        }
        finally
        {
            close(dpy);
        }
    }

    private static string? ProbeGl(nint x11, nint dpy, string display)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx))
            return "no OpenGL: the GLX library (libGLX.so.0 or libGL.so.1) is not installed";
        if (!NativeLibrary.TryGetExport(glx, "glXQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(glx, "glXChooseFBConfig", out var choose)
            || !NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var getProc))
            return "no OpenGL: the GLX library lacks GLX 1.3";
        int err, ev;
        if (((delegate* unmanaged<nint, int*, int*, int>)query)(dpy, &err, &ev) == 0)
            return $"no OpenGL: the X server at DISPLAY={display} offers no GLX";

        var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var xfree = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");

        int* fbAttribs = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0,
        };
        int count = 0;
        nint* configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)choose)(dpy, defaultScreen(dpy), fbAttribs, &count);
        if (configs is null || count == 0) return "no OpenGL: no double-buffered GLX frame buffer configuration";
        try
        {
            nint create;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
                create = ((delegate* unmanaged<byte*, nint>)getProc)(name);
            if (create == 0) return "no OpenGL: GLX cannot create versioned contexts (GLX_ARB_create_context)";

            // The version itself is checked on the window's own context once it exists (CheckContext): a second,
            // throw-away context here would cost as much again as the window's.
            return null;
        }
        finally
        {
            xfree(configs);
        }
    }

    /// <summary>What a display that cannot give the window an OpenGL 3.3 core context is told.</summary>
    public const string NoCoreContext = "no OpenGL 3.3: the display cannot give an OpenGL 3.3 core context";

    /// <summary>
    /// What a line the window library logged while opening the window means for the start: null when it does not
    /// stop it. GLFW reports every refused context as "version unavailable" (65543) with the X error after it; only
    /// GLXBadFBConfig is the server's answer to a version it lacks. Any other refusal (a server out of resources,
    /// say) is told in GLFW's own words, or a passing failure would read as a missing OpenGL 3.3.
    /// </summary>
    public static string? ContextFailure(string message)
    {
        bool refused = message.Contains("65543", StringComparison.Ordinal);
        int at = message.IndexOf("Failed to create context", StringComparison.Ordinal);
        if (!refused && at < 0) return null;
        if (message.Contains("GLXBadFBConfig", StringComparison.Ordinal)) return NoCoreContext;
        const string Description = "Description: ";
        int d = message.IndexOf(Description, StringComparison.Ordinal);
        string said = (d >= 0 ? message[(d + Description.Length)..] : at >= 0 ? message[at..] : message).Trim();
        return "no OpenGL: the window's OpenGL 3.3 context could not be made: " + said.ReplaceLineEndings(" ");
    }

    /// <summary>
    /// After the window opened: null when it has an OpenGL 3.3 (or later) core context current on this thread, else
    /// the reason in one line. GLFW refuses a window whose context is older, so a window that did not open after
    /// <see cref="Problem"/> passed is the same failure.
    /// </summary>
    public static string? CheckContext(bool windowReady, Func<string, nint> getProcAddress)
    {
        if (!windowReady) return NoCoreContext;
        var getIntegerv = getProcAddress("glGetIntegerv");
        if (getIntegerv == 0) return NoCoreContext;
        int major = 0, minor = 0;
        const int GlMajorVersion = 0x821B, GlMinorVersion = 0x821C;
        ((delegate* unmanaged<int, int*, void>)getIntegerv)(GlMajorVersion, &major);
        ((delegate* unmanaged<int, int*, void>)getIntegerv)(GlMinorVersion, &minor);
        return major > 3 || (major == 3 && minor >= 3) ? null : NoCoreContext;
    }
}
