using System.Runtime.InteropServices;

namespace Livewall.Engine.Desktop.Window;

/// <summary>
/// Asks the X server for a connection and GLX before raylib is called: raylib carries on into GL set-up after its
/// window system failed to start and then crashes, so a missing display must be caught here.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened, else the reason in one line.</summary>
    public static unsafe string? Problem()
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
            return HasGlx(dpy) ? null : $"no OpenGL: the X server at DISPLAY={display} offers no GLX";
        }
        finally
        {
            close(dpy);
        }
    }

    private static unsafe bool HasGlx(nint dpy)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx)) return false;
        if (!NativeLibrary.TryGetExport(glx, "glXQueryExtension", out var fn)) return false;
        int err, ev;
        return ((delegate* unmanaged<nint, int*, int*, int>)fn)(dpy, &err, &ev) != 0;
    }
}
