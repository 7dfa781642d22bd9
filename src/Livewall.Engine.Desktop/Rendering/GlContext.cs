using System.Runtime.InteropServices;
using Livewall.Engine;
using Silk.NET.OpenGL;

namespace Livewall.Engine.Desktop.Rendering;

/// <summary>
/// The GL entry points of the window's context, for our own drawing and compute next to raylib's. Entry points
/// come from the platform's proc-address function: GLFW's glfwGetProcAddress when the raylib library exports it,
/// else the pointers raylib's own loader filled for this context, else GLX or EGL.
/// </summary>
internal static class GlContext
{
    private static IntPtr _raylib;
    private static GetProcDelegate? _glx, _egl, _glfw;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcDelegate([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>Loads the GL API for the context current on this thread (after the window exists).</summary>
    public static GL Load()
    {
        FindSources();
        return GL.GetApi(GetProcAddress);
    }

    private static void FindSources()
    {
        _raylib = LoadRaylib();
        if (_raylib != IntPtr.Zero && NativeLibrary.TryGetExport(_raylib, "glfwGetProcAddress", out var glfw))
            _glfw = Marshal.GetDelegateForFunctionPointer<GetProcDelegate>(glfw);
        _glx = Find("libGL.so.1", "glXGetProcAddressARB") ?? Find("libGLX.so.0", "glXGetProcAddressARB");
        _egl = Find("libEGL.so.1", "eglGetProcAddress");
    }

    /// <summary>One entry point of the current context, before <see cref="Load"/> if need be.</summary>
    public static IntPtr GetProcAddressOnce(string name)
    {
        if (_glfw is null && _glx is null && _egl is null) FindSources();
        return GetProcAddress(name);
    }

    /// <summary>Where entry points come from, for the start-up log.</summary>
    public static string Source => _glfw is not null ? "glfwGetProcAddress" : "the window's GL loader";

    public static IntPtr GetProcAddress(string name)
    {
        IntPtr p;
        if (_glfw is not null && (p = _glfw(name)) != IntPtr.Zero) return p;
        // raylib's loader keeps one pointer per entry point as glad_<name>, filled for this very context.
        if (_raylib != IntPtr.Zero && NativeLibrary.TryGetExport(_raylib, "glad_" + name, out var slot) && (p = Marshal.ReadIntPtr(slot)) != IntPtr.Zero)
            return p;
        if (_glx is not null && (p = _glx(name)) != IntPtr.Zero) return p;
        if (_egl is not null && (p = _egl(name)) != IntPtr.Zero) return p;
        return IntPtr.Zero;
    }

    private static IntPtr LoadRaylib()
    {
        try { return NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null); }
        catch (DllNotFoundException) { return IntPtr.Zero; }
    }

    private static GetProcDelegate? Find(string library, string symbol)
    {
        if (!NativeLibrary.TryLoad(library, out var lib)) return null;
        return NativeLibrary.TryGetExport(lib, symbol, out var f) ? Marshal.GetDelegateForFunctionPointer<GetProcDelegate>(f) : null;
    }

    public static (int Major, int Minor) Version(GL gl)
    {
        gl.GetInteger(GetPName.MajorVersion, out int major);
        gl.GetInteger(GetPName.MinorVersion, out int minor);
        return (major, minor);
    }

    /// <summary>Whether the context's renderer is one of the CPU rasterisers.</summary>
    public static bool IsSoftware(GL gl)
    {
        string renderer;
        unsafe { renderer = gl.GetStringS(StringName.Renderer) ?? ""; }
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer" };

    public static string Describe(GL gl)
    {
        unsafe
        {
            return $"{gl.GetStringS(StringName.Version)} on {gl.GetStringS(StringName.Renderer)}";
        }
    }

    /// <summary>Logs and clears pending GL errors; true when there were none.</summary>
    public static bool CheckErrors(GL gl, string where)
    {
        bool ok = true;
        for (int i = 0; i < 8; i++)
        {
            var e = gl.GetError();
            if (e == GLEnum.NoError) break;
            ok = false;
            Log.Error($"GL error {e} in {where}");
        }
        return ok;
    }
}
