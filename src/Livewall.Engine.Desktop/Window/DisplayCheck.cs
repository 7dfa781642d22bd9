using System.Runtime.InteropServices;

namespace Livewall.Engine.Desktop.Window;

/// <summary>
/// Checks, before raylib is called, that an X display answers and that it can give the OpenGL 3.3 core context
/// raylib asks for: raylib carries on into GL set-up after its window or context failed and then crashes, so
/// these failures must be caught here to be reported.
/// </summary>
public static unsafe class DisplayCheck
{
    // GLX tokens (GLX 1.3 and GLX_ARB_create_context).
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5, GlxXRenderable = 0x8012;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxProfileMask = 0x9126, GlxCoreBit = 0x1;

    private static int _xErrors;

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
            || !NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(glx, "glXDestroyContext", out var destroy))
            return "no OpenGL: the GLX library lacks GLX 1.3";
        int err, ev;
        if (((delegate* unmanaged<nint, int*, int*, int>)query)(dpy, &err, &ev) == 0)
            return $"no OpenGL: the X server at DISPLAY={display} offers no GLX";

        var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var xfree = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var setHandler = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");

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

            int* ctxAttribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxProfileMask, GlxCoreBit, 0 };
            // A refused context is an X error, whose default handler ends the process; count it instead.
            _xErrors = 0;
            nint previous = setHandler((nint)(delegate* unmanaged<nint, nint, int>)&OnXError);
            nint ctx;
            try
            {
                ctx = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)create)(dpy, configs[0], 0, 1, ctxAttribs);
                sync(dpy, 0);
            }
            finally
            {
                setHandler(previous);
            }
            if (ctx != 0) ((delegate* unmanaged<nint, nint, void>)destroy)(dpy, ctx);
            if (ctx == 0 || _xErrors > 0) return "no OpenGL 3.3: the display cannot give an OpenGL 3.3 core context";
            return null;
        }
        finally
        {
            xfree(configs);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnXError(nint display, nint errorEvent)
    {
        _xErrors++;
        return 0;
    }
}
