using System.Diagnostics;
using Livewall.Engine;
using Livewall.Engine.Desktop.Compute;
using Livewall.Engine.Rendering;
using Raylib_cs;
using Silk.NET.OpenGL;
using EShader = Livewall.Engine.Rendering.Shader;
using ERenderTexture = Livewall.Engine.Rendering.RenderTexture;

namespace Livewall.Engine.Desktop.Rendering;

/// <summary>Start-up choices of the desktop renderer.</summary>
public sealed class DesktopRendererOptions
{
    /// <summary>Compute path; the LIVEWALL_COMPUTE environment variable ("compute" or "fragment") overrides Auto.</summary>
    public ComputePath Compute { get; init; } = ComputePath.Auto;

    /// <summary>Waits for the GPU before presenting so <see cref="DesktopRenderer.LastGpuPresentMs"/> means GPU + present.</summary>
    public bool MeasureGpu { get; init; }

    /// <summary>TrueType font for the overlay; null searches the system.</summary>
    public string? FontPath { get; init; }

    /// <summary>Render scale on a software rasteriser for cameras that allow dynamic resolution (1: full size).</summary>
    public float SoftwareRenderScale { get; init; } = 1f;
}

/// <summary>A frame buffer to draw into and its size: the window (0), a camera's texture or a screenshot target.</summary>
internal readonly record struct OutputTarget(uint Fbo, int Width, int Height)
{
    public static OutputTarget Of(GlTexture t) => new(t.Fbo, t.Width, t.Height);

    public void Bind(GL gl)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Fbo);
        gl.Viewport(0, 0, (uint)Width, (uint)Height);
    }
}

/// <summary>
/// Draws the engine's frames on the raylib window's GL context. Create it after the window exists, on the
/// window's thread. <see cref="RenderFrame"/> draws one <see cref="RenderSnapshot"/> between BeginDrawing and
/// EndDrawing: screenshots first, then every camera (scene pass and image filters), then the overlay, then present.
/// The jobs live in their own files: device and resources (DesktopRenderer.Device), the scene pass
/// (DesktopRenderer.Scene), the overlay pass (DesktopRenderer.Overlay) and the screenshot writer
/// (DesktopRenderer.Screenshot). Every pass gets its output target as an argument.
/// </summary>
public sealed partial class DesktopRenderer : IRenderBackend, IGraphicsDevice, IDisposable
{
    private readonly GL _gl;
    private readonly GlResources _res;
    private readonly GlCompute _compute;
    private readonly DrawBatch _batch;
    private readonly Overlay _overlay;
    private readonly DesktopRendererOptions _options;
    private int _errorReports;
    private bool _disposed;

    public DesktopRenderer(DesktopRendererOptions? options = null)
    {
        _options = options ?? new DesktopRendererOptions();
        SoftwareRenderScale = _options.SoftwareRenderScale;
        _gl = GlContext.Load();
        var (major, minor) = GlContext.Version(_gl);
        GlVersion = GlContext.Describe(_gl);
        bool hasCompute = (major > 4 || (major == 4 && minor >= 3)) && GlContext.GetProcAddress("glDispatchCompute") != IntPtr.Zero;
        ContextHasCompute = hasCompute;
        var requested = _options.Compute;
        if (requested == ComputePath.Auto)
        {
            var env = Environment.GetEnvironmentVariable("LIVEWALL_COMPUTE");
            if (string.Equals(env, "fragment", StringComparison.OrdinalIgnoreCase)) requested = ComputePath.FragmentPasses;
            else if (string.Equals(env, "compute", StringComparison.OrdinalIgnoreCase)) requested = ComputePath.ComputeShaders;
        }
        _res = new GlResources(_gl);
        _compute = new GlCompute(_gl, _res, requested, hasCompute);
        _batch = new DrawBatch(_gl);
        _overlay = new Overlay(_options.FontPath);
        _blitShader = EShader.Find(BuiltinShaders.Blit)!;
        _lineShader = EShader.Find(BuiltinShaders.SpriteDefault)!;
        (_quadVao, _quadVbo) = MakeFullScreenQuad();
        IsSoftwareRenderer = GlContext.IsSoftware(_gl);
        Log.Info($"Renderer: GL {GlVersion}, entry points from {GlContext.Source}{(IsSoftwareRenderer ? ", software rasteriser" : "")}");
        Log.Info(_compute.Path == ComputePath.ComputeShaders
            ? $"GPU compute: compute shaders (GL {major}.{minor})"
            : $"GPU compute: fragment passes (GL {major}.{minor}{(hasCompute ? "" : ", no compute shaders")})");
        GlContext.CheckErrors(_gl, "renderer start-up");
    }

    /// <summary>GL version and renderer strings of the context.</summary>
    public string GlVersion { get; }

    /// <summary>The driver rasterises on the CPU (llvmpipe, softpipe, SwiftShader).</summary>
    public bool IsSoftwareRenderer { get; private set; }

    public bool ContextHasCompute { get; }

    private float _softwareRenderScale = 1f;

    /// <summary>The render scale taken on a software rasteriser (held to 0.25 to 1); a real GPU draws at full size.</summary>
    public float SoftwareRenderScale
    {
        get => _softwareRenderScale;
        set => _softwareRenderScale = RenderScaling.Clamp(value);
    }

    public float RenderScale => IsSoftwareRenderer ? _softwareRenderScale : 1f;

    /// <summary>The path compute kernels run on.</summary>
    public ComputePath ComputePath => _compute.Path;

    /// <summary>The overlay draws text with a TrueType font (false: raylib's built-in font).</summary>
    public bool OverlayUsesTrueType => _overlay.UsesTrueType;

    /// <summary>Milliseconds of the last frame spent issuing work (up to present).</summary>
    public double LastCpuMs { get; private set; }

    /// <summary>Milliseconds of the last frame spent in present (and, with MeasureGpu, waiting for the GPU).</summary>
    public double LastGpuPresentMs { get; private set; }

    public int FramesRendered { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>Draws of the last frame that drew particles as point sprites.</summary>
    public int PointSpriteDraws { get; private set; }

    internal GL Gl => _gl;

    /// <summary>Runs after the frame is drawn and before it is presented (tests read the frame buffer here).</summary>
    internal Action? BeforePresent { get; set; }

    public void RenderFrame(RenderSnapshot frame)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(DesktopRenderer));
        long t0 = Stopwatch.GetTimestamp();
        DrawCalls = 0;
        DepthClears = 0;
        ParticleQuads = 0;
        PointSpriteDraws = 0;
        _frame = frame;
        Raylib.BeginDrawing();
        long t1;
        _drawing = true;
        try
        {
            Rlgl.DrawRenderBatchActive();
            var window = new OutputTarget(0, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
            _nullDestination = window;
            WritePendingScreenshots(frame, window);
            DrawScene(frame, window);
            DrawOverlay(frame, window);
            // A lasting fault would otherwise fill the log, one line a frame.
            if (_errorReports < 20 && !GlContext.CheckErrors(_gl, "frame")) _errorReports++;
            BeforePresent?.Invoke();
        }
        finally
        {
            // Whatever failed, the frame is closed so raylib's state stays whole for the next one.
            _drawing = false;
            t1 = Stopwatch.GetTimestamp();
            if (_options.MeasureGpu) _gl.Finish();
            Raylib.EndDrawing();
        }
        long t2 = Stopwatch.GetTimestamp();
        LastCpuMs = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        LastGpuPresentMs = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        FramesRendered++;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _temps) if (t is not null) _res.Release(t);
        foreach (var p in _programs) _gl.DeleteProgram(p);
        _programs.Clear();
        _gl.DeleteVertexArray(_quadVao);
        _gl.DeleteBuffer(_quadVbo);
        _batch.Dispose();
        _compute.Dispose();
        _overlay.Dispose();
        _res.Dispose();
    }
}
