using System.Runtime.InteropServices;

namespace Livewall.Engine.Desktop.Window.X11;

/// <summary>
/// The few Xlib calls the desktop-background window and the visibility tracker need, on a connection of our own.
/// X window ids are the server's, so this connection can set properties on, and take events of, the window the
/// window library created on its connection. Types follow Xlib on LP64: Window, Atom and XID are unsigned long.
/// </summary>
internal static unsafe partial class Xlib
{
    private const string X11 = "libX11.so.6";
    private const string Xext = "libXext.so.6";
    private const string Xss = "libXss.so.1";

    public const int PropModeReplace = 0;
    public const ulong XA_ATOM = 4;
    public const ulong XA_CARDINAL = 6;
    public const ulong XA_STRING = 31;
    public const ulong AnyPropertyType = 0;

    public const int VisibilityNotify = 15;
    public const int UnmapNotify = 18;
    public const int MapNotify = 19;
    public const int ClientMessage = 33;

    public const int VisibilityUnobscured = 0;
    public const int VisibilityPartiallyObscured = 1;
    public const int VisibilityFullyObscured = 2;

    public const long VisibilityChangeMask = 1L << 16;
    public const long StructureNotifyMask = 1L << 17;
    public const long SubstructureNotifyMask = 1L << 19;
    public const long SubstructureRedirectMask = 1L << 20;

    public const int IsUnmapped = 0;
    public const int IsUnviewable = 1;
    public const int IsViewable = 2;

    /// <summary>The XEvent union is 24 longs; only the fields read or written here are named.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        // XAnyEvent, XVisibilityEvent, XClientMessageEvent: the window. XMapEvent/XUnmapEvent: the event window.
        [FieldOffset(32)] public ulong Window;
        // XMapEvent/XUnmapEvent: the window that changed. XClientMessageEvent: message_type.
        [FieldOffset(40)] public ulong Window2;
        // XVisibilityEvent: state.
        [FieldOffset(40)] public int VisibilityState;
        // XClientMessageEvent: format, then five longs.
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public long Data1;
        [FieldOffset(72)] public long Data2;
        [FieldOffset(80)] public long Data3;
        [FieldOffset(88)] public long Data4;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public IntPtr Visual;
        public ulong Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public ulong BackingPlanes, BackingPixel;
        public int SaveUnder;
        public ulong Colormap;
        public int MapInstalled, MapState;
        public long AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    [DllImport(X11)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] public static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] public static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)] public static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] public static extern int XFree(IntPtr data);
    [DllImport(X11)]
    public static extern int XGetWindowProperty(IntPtr display, ulong w, ulong property, long offset, long length, int delete,
        ulong reqType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(X11)] public static extern int XChangeProperty(IntPtr display, ulong w, ulong property, ulong type, int format, int mode, void* data, int elements);
    [DllImport(X11)] public static extern int XSendEvent(IntPtr display, ulong w, int propagate, long mask, ref XEvent ev);
    [DllImport(X11)] public static extern int XSelectInput(IntPtr display, ulong w, long mask);
    [DllImport(X11)] public static extern int XPending(IntPtr display);
    [DllImport(X11)] public static extern int XNextEvent(IntPtr display, out XEvent ev);
    [DllImport(X11)] public static extern int XGetWindowAttributes(IntPtr display, ulong w, out XWindowAttributes attributes);
    [DllImport(X11)] public static extern int XFlush(IntPtr display);
    [DllImport(X11)] public static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] public static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [DllImport(Xext)] public static extern int DPMSQueryExtension(IntPtr display, out int eventBase, out int errorBase);
    [DllImport(Xext)] public static extern int DPMSCapable(IntPtr display);
    [DllImport(Xext)] public static extern int DPMSInfo(IntPtr display, out ushort powerLevel, out byte state);

    [DllImport(Xss)] public static extern int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);
    [DllImport(Xss)] public static extern IntPtr XScreenSaverAllocInfo();
    [DllImport(Xss)] public static extern int XScreenSaverQueryInfo(IntPtr display, ulong drawable, IntPtr info);

    /// <summary>
    /// Xlib's default error handler ends the process; a window that vanished between two calls (the WM reparenting
    /// it, the user closing it) must only fail that call. Installed once for the process.
    /// </summary>
    public static void InstallQuietErrorHandler()
    {
        if (_handlerInstalled) return;
        _handlerInstalled = true;
        XSetErrorHandler(&IgnoreError);
    }

    private static bool _handlerInstalled;

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr errorEvent) => 0;
}
