/*
 * Builds and caches GL programs, keeps reusable camera images and carries out blits, copies,
 * dispatches and read-backs. Drawing code gets a program from Program or PointProgram, and
 * SetCommonUniforms fills it from the current frame, camera and target. Blit joins these: it picks
 * a target, then draws the full-screen quad once per requested pass. Compiled programs hang on the
 * shader's BackendHandle, while _frame and _nullDestination are shared state that decides what
 * uniforms hold and where a null destination leads.
 */
using System.Diagnostics;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Raylib_cs;
using Silk.NET.OpenGL;
using ETexture = Livewall.Engine.Rendering.Texture;
using EShader = Livewall.Engine.Rendering.Shader;
using EMaterial = Livewall.Engine.Rendering.Material;
using EMesh = Livewall.Engine.Rendering.Mesh;
using ERenderTexture = Livewall.Engine.Rendering.RenderTexture;
using Texture2D = Livewall.Engine.Rendering.Texture2D;
using PixelFormat = Silk.NET.OpenGL.PixelFormat;

namespace Livewall.Engine.Desktop.Rendering;

// Device and resources: shader programs, reused camera images, the full-screen quad, and the IGraphicsDevice calls
// (blits, copies, dispatches, read-back) that component code makes at any time of the frame.
public sealed partial class DesktopRenderer
{
    /// <summary>
    /// Ids of the programs that linked, ordinary and point-sprite alike; failed builds are left
    /// out.
    /// </summary>
    private readonly List<uint> _programs = new();
    private readonly ERenderTexture?[] _temps = new ERenderTexture?[4];
    private readonly uint _quadVao, _quadVbo;
    private readonly EShader _blitShader, _lineShader;
    /// <summary>
    /// May be null, in which case shaders get time 0, no lights and the ambient colour of
    /// RenderSettings.
    /// </summary>
    private RenderSnapshot? _frame;

    // Where Blit draws for a null destination: the camera's output while its image filters run, the window otherwise.
    private OutputTarget _nullDestination;

    /// <summary>Reused camera images: slot 0 the camera's own, 1 and 2 between filters.</summary>
    private ERenderTexture Temp(int slot, int w, int h)
    {
        // Only an exact size match is reused, and it still holds whatever was drawn before. Asking
        // for a slot at another size releases its old image, so a reference from an earlier call
        // must not be kept across that.
        var t = _temps[slot];
        if (t is not null && t && t.Width == w && t.Height == h) return t;
        // Screen sizes change rarely; the old image goes with the old size.
        if (t is not null) _res.Release(t);
        t = new ERenderTexture(w, h, 24, RenderTextureFormat.Rgba8) { Name = "CameraImage" };
        _res.Create(t);
        _temps[slot] = t;
        return t;
    }

    /// <summary>
    /// Each vertex is five floats, three for position and two for texture coordinates: hence the
    /// stride of 20 bytes and the texture coordinate offset of 12. The vertex array remembers the
    /// buffer and layout, so drawing later needs only the array bound.
    /// </summary>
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

    /// <summary>
    /// Stored in a shader's BackendHandle. Owner tells whether the programs belong to this
    /// renderer; PointPasses stays null until HasPointPrograms first builds them.
    /// </summary>
    private sealed class ShaderHandle
    {
        public DesktopRenderer? Owner;
        public GlProgram[] Passes = Array.Empty<GlProgram>();
        public GlProgram[]? PointPasses;
    }

    /// <summary>Time spent compiling and linking GL programs since the renderer started.</summary>
    public double ShaderBuildSeconds { get; private set; }

    /// <summary>The part of <see cref="ShaderBuildSeconds"/> spent inside frames: shaders no loaded bundle held.</summary>
    public double ShaderBuildSecondsWhileDrawing { get; private set; }

    /// <summary>
    /// While true, build time is also added to ShaderBuildSecondsWhileDrawing.
    /// </summary>
    private bool _drawing;

    private GlProgram Program(EShader shader, int pass)
    {
        // A handle made by another renderer counts as missing, and the passes are built again
        // here. Failed programs are cached too, so a broken shader is not recompiled on every
        // draw; callers have to check Valid before using the result.
        if (shader.BackendHandle is not ShaderHandle h || h.Owner != this)
        {
            long t0 = Stopwatch.GetTimestamp();
            h = new ShaderHandle { Owner = this, Passes = new GlProgram[shader.PassCount] };
            for (int i = 0; i < h.Passes.Length; i++)
            {
                h.Passes[i] = GlProgram.Build(_gl, shader.Name, shader.Passes[i].VertexSource, shader.Passes[i].FragmentSource);
                if (h.Passes[i].Valid) _programs.Add(h.Passes[i].Id);
            }
            shader.BackendHandle = h;
            double took = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            ShaderBuildSeconds += took;
            if (_drawing) ShaderBuildSecondsWhileDrawing += took;
        }
        // An out-of-range pass falls to the nearest one: with two passes, 5 gives pass 1 and -1
        // gives pass 0.
        return h.Passes[Math.Clamp(pass, 0, h.Passes.Length - 1)];
    }

    /// <summary>True when every pass of the shader's point-sprite programs built; they are built on first ask.</summary>
    private bool HasPointPrograms(EShader shader)
    {
        var points = shader.PointPasses;
        // Point passes pair with ordinary passes by index, so a different count means they cannot
        // be used.
        if (points is null || points.Count != shader.PassCount) return false;
        // Called for its side effect: it makes sure BackendHandle is a ShaderHandle of this
        // renderer, which the cast below relies on.
        Program(shader, 0);
        var h = (ShaderHandle)shader.BackendHandle!;
        if (h.PointPasses is null)
        {
            long t0 = Stopwatch.GetTimestamp();
            h.PointPasses = new GlProgram[points.Count];
            for (int i = 0; i < points.Count; i++)
            {
                h.PointPasses[i] = GlProgram.Build(_gl, shader.Name + " (points)", points[i].VertexSource, points[i].FragmentSource);
                if (h.PointPasses[i].Valid) _programs.Add(h.PointPasses[i].Id);
            }
            double took = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            ShaderBuildSeconds += took;
            if (_drawing) ShaderBuildSecondsWhileDrawing += took;
        }
        // One failed pass rules out the whole set. The check runs on every call, while building
        // happens once per handle.
        for (int i = 0; i < h.PointPasses.Length; i++)
            if (!h.PointPasses[i].Valid) return false;
        return true;
    }

    /// <summary>
    /// Call only after HasPointPrograms has built the set for this shader, since neither the handle
    /// nor PointPasses is checked here.
    /// </summary>
    private GlProgram PointProgram(EShader shader, int pass)
    {
        var passes = ((ShaderHandle)shader.BackendHandle!).PointPasses!;
        return passes[Math.Clamp(pass, 0, passes.Length - 1)];
    }

    /// <summary>The uniforms every shader may name; <paramref name="target"/> is what is drawn into (_ScreenParams).</summary>
    private unsafe void SetCommonUniforms(GlProgram p, in OutputTarget target, in Matrix4x4 mvp, in Matrix4x4 model, bool lit)
    {
        // A location below 0 means the program has no such uniform, so it is skipped. The matrix
        // is copied to a local to take its address. It goes up untransposed: System.Numerics
        // stores rows for row vectors, which GL reads as columns for column vectors.
        if (p.Mvp >= 0) { var m = mvp; _gl.UniformMatrix4(p.Mvp, 1, false, (float*)&m); }
        if (p.MatModel >= 0) { var m = model; _gl.UniformMatrix4(p.MatModel, 1, false, (float*)&m); }
        if (p.MatNormal >= 0)
        {
            // Normals need the inverse transpose to stay perpendicular under uneven scale: a scale
            // of (2, 1, 1) becomes (0.5, 1, 1). A model matrix with no inverse, such as one with a
            // zero scale, falls back to identity.
            var n = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            _gl.UniformMatrix4(p.MatNormal, 1, false, (float*)&n);
        }
        float time = _frame?.Time ?? 0f;
        // At 10 seconds the shader sees (0.5, 10, 20, 30).
        if (p.Time >= 0) _gl.Uniform4(p.Time, time / 20f, time, time * 2f, time * 3f);
        // The last two hold one plus the size of a pixel, so a width of 1000 gives 1.001. Width
        // and height must not be zero here.
        if (p.ScreenParams >= 0) _gl.Uniform4(p.ScreenParams, target.Width, target.Height, 1f + 1f / target.Width, 1f + 1f / target.Height);
        if (p.CameraPos >= 0) _gl.Uniform3(p.CameraPos, _camPos.X, _camPos.Y, _camPos.Z);
        // Unlit shaders stop here and keep their light uniforms untouched.
        if (!lit) return;
        var lights = _frame?.Lights;
        var amb = lights?.Ambient ?? RenderSettings.AmbientLight;
        if (p.Ambient >= 0) _gl.Uniform4(p.Ambient, amb.R, amb.G, amb.B, amb.A);
        // The counts are sent even when zero; otherwise a program would keep the number of lights
        // from its previous draw.
        int dirCount = lights?.DirectionalCount ?? 0, pointCount = lights?.PointCount ?? 0;
        if (p.DirCount >= 0) _gl.Uniform1(p.DirCount, dirCount);
        if (p.PointCount >= 0) _gl.Uniform1(p.PointCount, pointCount);
        // A count above zero proves lights is not null. The count passed to Uniform3 is in
        // vectors, so each array must hold three floats per light.
        if (dirCount > 0)
        {
            fixed (float* d = lights!.DirectionalDirections) if (p.DirDir >= 0) _gl.Uniform3(p.DirDir, (uint)dirCount, d);
            fixed (float* c = lights.DirectionalColors) if (p.DirColor >= 0) _gl.Uniform3(p.DirColor, (uint)dirCount, c);
        }
        if (pointCount > 0)
        {
            fixed (float* d = lights!.PointPositions) if (p.PointPos >= 0) _gl.Uniform3(p.PointPos, (uint)pointCount, d);
            fixed (float* c = lights.PointColors) if (p.PointColor >= 0) _gl.Uniform3(p.PointColor, (uint)pointCount, c);
            fixed (float* r = lights.PointRanges) if (p.PointRange >= 0) _gl.Uniform1(p.PointRange, (uint)pointCount, r);
        }
    }

    // ---- IGraphicsDevice ----

    public void Blit(ETexture source, ERenderTexture? destination, EMaterial? material, int pass)
    {
        if (!source) return;
        // A null or dead destination falls back to _nullDestination. If that has no size, the
        // window's frame buffer 0 is used, at least 1x1 so that the divisions for _ScreenParams
        // stay finite.
        var target = destination is not null && destination ? OutputTarget.Of(_res.Target(destination)) : _nullDestination;
        if (target.Width <= 0 || target.Height <= 0)
            target = new OutputTarget(0, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        target.Bind(_gl);
        // These states are not put back afterwards, so drawing that follows a blit must set its
        // own.
        _gl.Disable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.CullFace);
        _gl.Disable(EnableCap.ScissorTest);
        var shader = material?.Shader ?? _blitShader;
        // A negative pass runs all passes in order, and pass 1 runs only index 1. Every pass reads
        // the same source and, with blending off, writes over the one before.
        int first = pass < 0 ? 0 : pass, end = pass < 0 ? shader.PassCount : pass + 1;
        var identity = Matrix4x4.Identity;
        for (int p = first; p < end; p++)
        {
            var prog = Program(shader, p);
            if (!prog.Valid) continue;
            _gl.UseProgram(prog.Id);
            SetCommonUniforms(prog, target, identity, identity, shader.Lit);
            prog.ApplyMaterial(_gl, _res, material, source);
            _gl.BindVertexArray(_quadVao);
            // The quad has no colour or normal arrays, so constant values stand in for every
            // vertex: white, and a normal along -z.
            _gl.VertexAttrib4(GlResources.ColorAttrib, 1f, 1f, 1f, 1f);
            _gl.VertexAttrib3(GlResources.NormalAttrib, 0f, 0f, -1f);
            _gl.DrawArrays(PrimitiveType.Triangles, 0, 6);
            DrawCalls++;
        }
        _gl.BindVertexArray(0);
        _gl.UseProgram(0);
    }

    // Only the programs: llvmpipe generates each draw's code for the draw's whole state (targets, blending,
    // textures bound), which a stand-in draw here does not match; a draw with made-up state only added time.
    public void PrepareShader(EShader shader)
    {
        for (int p = 0; p < shader.PassCount; p++) Program(shader, p);
        if (shader.PointPasses is not null) HasPointPrograms(shader);
    }

    /// <summary>
    /// No material and pass -1 means every pass of _blitShader.
    /// </summary>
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
        // The source must have a frame buffer, as pixels are read from its first colour
        // attachment. Pack alignment 1 keeps rows free of padding, matching the arrays they are
        // written to.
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
                // Float formats are read as four floats per pixel whatever they store, to match
                // the Vector4 array. For RHalf, GL fills green and blue with 0 and alpha with 1.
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
        // Binds the frame buffer a null destination stands for, so reading in the middle of a
        // frame does not leave later drawing aimed at the source.
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _nullDestination.Fbo);
        result.Apply(false);
        return result;
    }

    /// <summary>Reads the window's frame buffer as it stands (bottom row first); for tests and tools.</summary>
    public Color32[] ReadScreen(out int width, out int height)
    {
        width = Math.Max(1, Raylib.GetRenderWidth());
        height = Math.Max(1, Raylib.GetRenderHeight());
        var px = new Color32[width * height];
        // Frame buffer 0 stays bound after the call, unlike in ReadPixels, which goes back to
        // _nullDestination.
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        unsafe
        {
            fixed (Color32* p = px)
                _gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        return px;
    }
}
