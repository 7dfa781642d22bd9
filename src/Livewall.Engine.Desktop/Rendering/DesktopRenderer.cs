using System.Diagnostics;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Desktop.Compute;
using Livewall.Engine.Rendering;
using Raylib_cs;
using Silk.NET.OpenGL;
using EColor = Livewall.Engine.Color;
using ETexture = Livewall.Engine.Rendering.Texture;
using EShader = Livewall.Engine.Rendering.Shader;
using EMaterial = Livewall.Engine.Rendering.Material;
using EMesh = Livewall.Engine.Rendering.Mesh;
using ERenderTexture = Livewall.Engine.Rendering.RenderTexture;
using ECamera = Livewall.Engine.Rendering.Camera;
using Texture2D = Livewall.Engine.Rendering.Texture2D;
using PixelFormat = Silk.NET.OpenGL.PixelFormat;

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
}

/// <summary>
/// Draws the engine's frames on the raylib window's GL context. Create it after the window exists, on the
/// window's thread; <see cref="RenderFrame"/> does the whole frame between BeginDrawing and EndDrawing: every
/// camera in depth order (with image filters), debug lines, the overlay and the GUI labels, screenshots, present.
/// </summary>
public sealed partial class DesktopRenderer : IRenderBackend, IGraphicsDevice, IDisposable
{
    private readonly GL _gl;
    private readonly GlResources _res;
    private readonly GlCompute _compute;
    private readonly DrawBatch _batch;
    private readonly Overlay _overlay;
    private readonly DesktopRendererOptions _options;
    private readonly List<ECamera> _cameras = new();
    private readonly List<Component> _filters = new();
    private readonly List<ScreenshotRequest> _shots = new();
    private readonly List<uint> _programs = new();
    private int _errorReports;
    private readonly ERenderTexture?[] _temps = new ERenderTexture?[3];
    private readonly uint _quadVao, _quadVbo;
    private readonly EShader _blitShader, _lineShader;
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private bool _disposed;

    // Where a null destination of Blit goes: the current camera's output, the screen (or screenshot target) otherwise.
    private uint _screenFbo;
    private int _screenW, _screenH;
    private uint _outputFbo;
    private int _outputW, _outputH;

    // Per-camera state for the draw calls.
    private Matrix4x4 _viewProj;
    private Vector3 _camPos, _camForward;
    private bool _camOrtho;
    private float _time;

    // Lights of the frame, packed as the lit shaders take them.
    private readonly float[] _dirDir = new float[BuiltinShaders.MaxDirectionalLights * 3];
    private readonly float[] _dirColor = new float[BuiltinShaders.MaxDirectionalLights * 3];
    private readonly float[] _pointPos = new float[BuiltinShaders.MaxPointLights * 3];
    private readonly float[] _pointColor = new float[BuiltinShaders.MaxPointLights * 3];
    private readonly float[] _pointRange = new float[BuiltinShaders.MaxPointLights];
    private int _dirCount, _pointCount;

    public DesktopRenderer(DesktopRendererOptions? options = null)
    {
        _options = options ?? new DesktopRendererOptions();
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

    internal GL Gl => _gl;

    /// <summary>Runs after the frame is drawn and before it is presented (tests read the frame buffer here).</summary>
    internal Action? BeforePresent { get; set; }

    public void RenderFrame(Engine engine)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(DesktopRenderer));
        long t0 = Stopwatch.GetTimestamp();
        DrawCalls = 0;
        _frameEngine = engine;
        _uiBuilt = false;
        Raylib.BeginDrawing();
        long t1;
        try
        {
            Rlgl.DrawRenderBatchActive();
            _time = (float)engine.Clock.Time;
            int fbW = Math.Max(1, Raylib.GetRenderWidth()), fbH = Math.Max(1, Raylib.GetRenderHeight());
            CollectLights();
            NullRenderBackend.CollectCameras(_cameras);

            bool guiDone = false;
            if (_shots.Count > 0)
            {
                for (int i = 0; i < _shots.Count; i++) Capture(engine, _shots[i], fbW, fbH, ref guiDone);
                _shots.Clear();
            }

            RenderAll(engine, 0, fbW, fbH);
            if (!guiDone)
            {
                Gui.BeginFrame();
                engine.RunGuiHooks();
            }
            DrawOverlay(0, fbW, fbH);
            // A lasting fault would otherwise fill the log, one line a frame.
            if (_errorReports < 20 && !GlContext.CheckErrors(_gl, "frame")) _errorReports++;
            BeforePresent?.Invoke();
        }
        finally
        {
            // Whatever failed, the frame is closed so raylib's state stays whole for the next one.
            t1 = Stopwatch.GetTimestamp();
            if (_options.MeasureGpu) _gl.Finish();
            Raylib.EndDrawing();
        }
        long t2 = Stopwatch.GetTimestamp();
        LastCpuMs = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        LastGpuPresentMs = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        FramesRendered++;
    }

    /// <summary>Every camera into the screen target (the window's frame buffer or a screenshot target).</summary>
    private void RenderAll(Engine engine, uint screenFbo, int w, int h)
    {
        _screenFbo = screenFbo;
        _screenW = w;
        _screenH = h;
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, screenFbo);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        if (_cameras.Count == 0)
        {
            _gl.ClearColor(0, 0, 0, 1);
            _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        }
        for (int c = 0; c < _cameras.Count; c++)
        {
            var cam = _cameras[c];
            if (!cam) continue;
            RenderCamera(engine, cam);
        }
        _outputFbo = _screenFbo;
        _outputW = _screenW;
        _outputH = _screenH;
    }

    private void RenderCamera(Engine engine, ECamera cam)
    {
        var target = cam.TargetTexture;
        uint outFbo;
        int outW, outH;
        if (target is not null && target)
        {
            var t = _res.Target(target);
            outFbo = t.Fbo;
            outW = t.Width;
            outH = t.Height;
        }
        else
        {
            target = null;
            outFbo = _screenFbo;
            outW = _screenW;
            outH = _screenH;
        }

        _filters.Clear();
        var comps = cam.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (Engine.IsImageFilter(comps[i])) _filters.Add(comps[i]);

        if (_filters.Count == 0)
        {
            RenderScene(cam, outFbo, outW, outH);
            return;
        }

        // The camera renders into a texture that the filters turn into its output, one after another.
        var src = Temp(0, outW, outH);
        RenderScene(cam, _res.Target(src).Fbo, outW, outH);
        _outputFbo = outFbo;
        _outputW = outW;
        _outputH = outH;
        for (int i = 0; i < _filters.Count; i++)
        {
            bool last = i == _filters.Count - 1;
            ERenderTexture? dst = last ? target : Temp(1 + (i & 1), outW, outH);
            if (!engine.RunImageFilter(_filters[i], src, dst))
                Blit(src, dst, null, -1); // a failing filter passes the image on unchanged
            if (!last) src = dst!;
        }
        _outputFbo = _screenFbo;
        _outputW = _screenW;
        _outputH = _screenH;
    }

    /// <summary>Reused camera images: slot 0 the camera's own, 1 and 2 between filters.</summary>
    private ERenderTexture Temp(int slot, int w, int h)
    {
        var t = _temps[slot];
        if (t is not null && t && t.Width == w && t.Height == h) return t;
        // Screen sizes change rarely; the old image goes with the old size.
        if (t is not null) _res.Release(t);
        t = new ERenderTexture(w, h, 24, RenderTextureFormat.Rgba8) { Name = "CameraImage" };
        _res.Create(t);
        _temps[slot] = t;
        return t;
    }

    private void CollectLights()
    {
        _dirCount = 0;
        _pointCount = 0;
        var lights = Light.AllEnabled;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l || !l.GameObject.ActiveInHierarchy) continue;
            var c = l.Color;
            float k = l.Intensity;
            if (l.Type == LightType.Directional)
            {
                if (_dirCount >= BuiltinShaders.MaxDirectionalLights) continue;
                var d = l.Transform.Forward;
                int o = _dirCount * 3;
                _dirDir[o] = d.X; _dirDir[o + 1] = d.Y; _dirDir[o + 2] = d.Z;
                _dirColor[o] = c.R * k; _dirColor[o + 1] = c.G * k; _dirColor[o + 2] = c.B * k;
                _dirCount++;
            }
            else
            {
                if (_pointCount >= BuiltinShaders.MaxPointLights) continue;
                var p = l.Transform.Position;
                int o = _pointCount * 3;
                _pointPos[o] = p.X; _pointPos[o + 1] = p.Y; _pointPos[o + 2] = p.Z;
                _pointColor[o] = c.R * k; _pointColor[o + 1] = c.G * k; _pointColor[o + 2] = c.B * k;
                _pointRange[_pointCount] = l.Range;
                _pointCount++;
            }
        }
    }

    private void DrawOverlay(uint fbo, int w, int h)
    {
        var labels = Gui.Labels;
        for (int i = 0; i < labels.Count; i++) _overlay.Prepare(labels[i].Text);
        PrepareCanvasText();
        _overlay.Commit();
        RestoreRaylibState(fbo, w, h);
        _overlay.DrawLabels(labels);
        DrawCanvas();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Overlay canvas controls; drawn once the UI layer is part of the engine.</summary>
    partial void DrawCanvasControls();

    /// <summary>Hands the canvas texts to the overlay before anything is drawn.</summary>
    partial void PrepareCanvasText();

    private void DrawCanvas() => DrawCanvasControls();

    /// <summary>Puts back the GL state raylib's 2D drawing assumes, after our own drawing changed it.</summary>
    private void RestoreRaylibState(uint fbo, int w, int h)
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        _gl.UseProgram(0);
        _gl.BindVertexArray(0);
        _gl.Disable(EnableCap.DepthTest);
        _gl.DepthMask(true);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        _gl.Enable(EnableCap.CullFace);
        _gl.CullFace(TriangleFace.Back);
        _gl.FrontFace(FrontFaceDirection.Ccw);
        _gl.ActiveTexture(TextureUnit.Texture0);
    }

    private (uint Vao, uint Vbo) MakeFullScreenQuad()
    {
        uint vao = _gl.GenVertexArray(), vbo = _gl.GenBuffer();
        _gl.BindVertexArray(vao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        // Clip-space positions with texture coordinates, two triangles.
        float[] v =
        {
            -1, -1, 0, 0, 0,  1, -1, 0, 1, 0,  -1, 1, 0, 0, 1,
            -1, 1, 0, 0, 1,   1, -1, 0, 1, 0,   1, 1, 0, 1, 1,
        };
        unsafe
        {
            fixed (float* p = v)
                _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(v.Length * sizeof(float)), p, BufferUsageARB.StaticDraw);
            _gl.EnableVertexAttribArray(GlResources.PositionAttrib);
            _gl.VertexAttribPointer(GlResources.PositionAttrib, 3, VertexAttribPointerType.Float, false, 20, (void*)0);
            _gl.EnableVertexAttribArray(GlResources.TexCoordAttrib);
            _gl.VertexAttribPointer(GlResources.TexCoordAttrib, 2, VertexAttribPointerType.Float, false, 20, (void*)12);
        }
        _gl.BindVertexArray(0);
        return (vao, vbo);
    }

    private sealed class ShaderHandle
    {
        public DesktopRenderer? Owner;
        public GlProgram[] Passes = Array.Empty<GlProgram>();
    }

    private GlProgram Program(EShader shader, int pass)
    {
        if (shader.BackendHandle is not ShaderHandle h || h.Owner != this)
        {
            h = new ShaderHandle { Owner = this, Passes = new GlProgram[shader.PassCount] };
            for (int i = 0; i < h.Passes.Length; i++)
            {
                h.Passes[i] = GlProgram.Build(_gl, shader.Name, shader.Passes[i].VertexSource, shader.Passes[i].FragmentSource);
                if (h.Passes[i].Valid) _programs.Add(h.Passes[i].Id);
            }
            shader.BackendHandle = h;
        }
        return h.Passes[Math.Clamp(pass, 0, h.Passes.Length - 1)];
    }

    private unsafe void SetCommonUniforms(GlProgram p, in Matrix4x4 mvp, in Matrix4x4 model, bool lit)
    {
        if (p.Mvp >= 0) { var m = mvp; _gl.UniformMatrix4(p.Mvp, 1, false, (float*)&m); }
        if (p.MatModel >= 0) { var m = model; _gl.UniformMatrix4(p.MatModel, 1, false, (float*)&m); }
        if (p.MatNormal >= 0)
        {
            var n = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            _gl.UniformMatrix4(p.MatNormal, 1, false, (float*)&n);
        }
        if (p.Time >= 0) _gl.Uniform4(p.Time, _time / 20f, _time, _time * 2f, _time * 3f);
        if (p.ScreenParams >= 0) _gl.Uniform4(p.ScreenParams, _outputW, _outputH, 1f + 1f / _outputW, 1f + 1f / _outputH);
        if (p.CameraPos >= 0) _gl.Uniform3(p.CameraPos, _camPos.X, _camPos.Y, _camPos.Z);
        if (!lit) return;
        var amb = RenderSettings.AmbientLight;
        if (p.Ambient >= 0) _gl.Uniform4(p.Ambient, amb.R, amb.G, amb.B, amb.A);
        if (p.DirCount >= 0) _gl.Uniform1(p.DirCount, _dirCount);
        if (p.PointCount >= 0) _gl.Uniform1(p.PointCount, _pointCount);
        if (_dirCount > 0)
        {
            fixed (float* d = _dirDir) if (p.DirDir >= 0) _gl.Uniform3(p.DirDir, (uint)_dirCount, d);
            fixed (float* c = _dirColor) if (p.DirColor >= 0) _gl.Uniform3(p.DirColor, (uint)_dirCount, c);
        }
        if (_pointCount > 0)
        {
            fixed (float* d = _pointPos) if (p.PointPos >= 0) _gl.Uniform3(p.PointPos, (uint)_pointCount, d);
            fixed (float* c = _pointColor) if (p.PointColor >= 0) _gl.Uniform3(p.PointColor, (uint)_pointCount, c);
            fixed (float* r = _pointRange) if (p.PointRange >= 0) _gl.Uniform1(p.PointRange, (uint)_pointCount, r);
        }
    }

    // ---- IGraphicsDevice ----

    public void Blit(ETexture source, ERenderTexture? destination, EMaterial? material, int pass)
    {
        if (!source) return;
        uint fbo;
        int w, h;
        if (destination is not null && destination)
        {
            var t = _res.Target(destination);
            fbo = t.Fbo; w = t.Width; h = t.Height;
        }
        else
        {
            fbo = _outputFbo; w = _outputW; h = _outputH;
        }
        if (w <= 0 || h <= 0) { fbo = 0; w = Math.Max(1, Raylib.GetRenderWidth()); h = Math.Max(1, Raylib.GetRenderHeight()); }
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        _gl.Disable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.CullFace);
        _gl.Disable(EnableCap.ScissorTest);
        var shader = material?.Shader ?? _blitShader;
        int first = pass < 0 ? 0 : pass, end = pass < 0 ? shader.PassCount : pass + 1;
        // _ScreenParams describe the target being drawn.
        int keepW = _outputW, keepH = _outputH;
        _outputW = w;
        _outputH = h;
        var identity = Matrix4x4.Identity;
        for (int p = first; p < end; p++)
        {
            var prog = Program(shader, p);
            if (!prog.Valid) continue;
            _gl.UseProgram(prog.Id);
            SetCommonUniforms(prog, identity, identity, shader.Lit);
            prog.ApplyMaterial(_gl, _res, material, source);
            _gl.BindVertexArray(_quadVao);
            _gl.VertexAttrib4(GlResources.ColorAttrib, 1f, 1f, 1f, 1f);
            _gl.VertexAttrib3(GlResources.NormalAttrib, 0f, 0f, -1f);
            _gl.DrawArrays(PrimitiveType.Triangles, 0, 6);
            DrawCalls++;
        }
        _gl.BindVertexArray(0);
        _gl.UseProgram(0);
        _outputW = keepW;
        _outputH = keepH;
    }

    public void CopyTexture(ETexture source, ERenderTexture destination) => Blit(source, destination, null, -1);

    public void Dispatch(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) =>
        _compute.Dispatch(shader, kernel, groupsX, groupsY, groupsZ);

    public bool CreateRenderTexture(ERenderTexture texture) => _res.Create(texture);

    public void ReleaseRenderTexture(ERenderTexture texture) => _res.Release(texture);

    public void ReleaseTexture(ETexture texture) => _res.Release(texture);

    public void ReleaseMesh(EMesh mesh) => _res.Release(mesh);

    public Texture2D? ReadPixels(ERenderTexture source)
    {
        var t = _res.Target(source);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.Fbo);
        _gl.ReadBuffer(ReadBufferMode.ColorAttachment0);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        Texture2D result;
        unsafe
        {
            if (source.Format == RenderTextureFormat.Rgba8)
            {
                result = new Texture2D(t.Width, t.Height);
                fixed (Color32* p = result.RawPixels32)
                    _gl.ReadPixels(0, 0, (uint)t.Width, (uint)t.Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
            else
            {
                var fmt = source.Format switch
                {
                    RenderTextureFormat.RHalf => TextureFormat.RHalf,
                    RenderTextureFormat.RgHalf => TextureFormat.RgHalf,
                    _ => TextureFormat.RgbaHalf,
                };
                result = new Texture2D(t.Width, t.Height, fmt);
                fixed (Vector4* p = result.RawPixelsFloat)
                    _gl.ReadPixels(0, 0, (uint)t.Width, (uint)t.Height, PixelFormat.Rgba, PixelType.Float, p);
            }
        }
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _outputFbo);
        result.Apply(false);
        return result;
    }

    public void RequestScreenshot(ScreenshotRequest request) => _shots.Add(request);

    /// <summary>Saves the next frame at the window's size (the player's --screenshot).</summary>
    public void RequestScreenshot(string path)
    {
        ScreenshotSaved = false;
        ScreenshotError = null;
        _shots.Add(new ScreenshotRequest(Path.GetFullPath(path), 1));
    }

    /// <summary>The last screenshot was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Why the last screenshot failed, or null.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Reads the window's frame buffer as it stands (bottom row first); for tests and tools.</summary>
    public Color32[] ReadScreen(out int width, out int height)
    {
        width = Math.Max(1, Raylib.GetRenderWidth());
        height = Math.Max(1, Raylib.GetRenderHeight());
        var px = new Color32[width * height];
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        unsafe
        {
            fixed (Color32* p = px)
                _gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        return px;
    }

    private void Capture(Engine engine, ScreenshotRequest shot, int fbW, int fbH, ref bool guiDone)
    {
        int w = fbW * shot.SuperSize, h = fbH * shot.SuperSize;
        var rt = new ERenderTexture(w, h, 24, RenderTextureFormat.Rgba8) { Name = "Screenshot" };
        try
        {
            var t = _res.Target(rt);
            RenderAll(engine, t.Fbo, w, h);
            if (!guiDone)
            {
                Gui.BeginFrame();
                engine.RunGuiHooks();
                guiDone = true;
            }
            DrawOverlay(t.Fbo, w, h);
            var px = ReadPixels(rt)!.RawPixels32!;
            var png = ImageDecoding.EncodePng(px, w, h);
            var dir = Path.GetDirectoryName(shot.Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(shot.Path, png);
            ScreenshotSaved = true;
            ScreenshotError = null;
            Log.Info($"Screenshot saved: {shot.Path} ({w}x{h})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ScreenshotSaved = false;
            ScreenshotError = ex.Message;
            Log.Error($"Screenshot {shot.Path} could not be written: {ex.Message}");
        }
        finally
        {
            _res.Release(rt);
            rt.IsCreated = false;
        }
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
