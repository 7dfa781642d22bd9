using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Particles;
using Silk.NET.OpenGL;
using EColor = Livewall.Engine.Color;
using ETexture = Livewall.Engine.Rendering.Texture;
using EMaterial = Livewall.Engine.Rendering.Material;
using ECamera = Livewall.Engine.Rendering.Camera;

namespace Livewall.Engine.Desktop.Rendering;

/// <summary>A range of the batch's vertices drawn with one material and texture; opaque runs draw without blending;
/// point runs hold one vertex a particle, none wider than <paramref name="PointPixels"/>.</summary>
internal readonly record struct VertexRun(int First, int Count, EMaterial Material, ETexture? Texture, bool Opaque, bool Points = false, float PointPixels = 0f);

// Scene pass: one camera's sorted items from the snapshot into an output target, batched quads uploaded once.
public sealed partial class DesktopRenderer
{
    private VertexRun[] _vertexRuns = new VertexRun[16];

    // The camera of the pass being drawn.
    private Matrix4x4 _viewProj;
    private Vector3 _camPos, _camForward;
    private Quaternion _camRotation = Quaternion.Identity;
    private bool _camOrtho;
    private float _orthoHeight, _tanHalfFov;
    private int _passHeight;
    private float _maxPointSize = -1f;

    /// <summary>
    /// The cameras' pictures into <paramref name="screen"/>: at the render scale into an image of that size, stretched
    /// over the screen, when every camera drawing to the screen allows it; else straight in at full size.
    /// </summary>
    private void DrawScene(RenderSnapshot frame, in OutputTarget screen)
    {
        float scale = SceneScale(frame);
        if (scale >= 1f)
        {
            RenderCameras(frame, screen);
            return;
        }
        var image = Temp(3, RenderScaling.Scaled(screen.Width, scale), RenderScaling.Scaled(screen.Height, scale));
        var scaled = OutputTarget.Of(_res.Target(image));
        var keep = _nullDestination;
        _nullDestination = scaled;
        try { RenderCameras(frame, scaled); }
        finally { _nullDestination = keep; }
        _gl.Disable(EnableCap.ScissorTest);
        // A textured quad with the blit shader costs the software rasteriser the same.
        CopyColour(scaled, screen);
    }

    /// <summary>The colour of <paramref name="from"/> over the whole of <paramref name="to"/>, stretched (linear) when the sizes differ; leaves <paramref name="to"/> bound.</summary>
    private void CopyColour(in OutputTarget from, in OutputTarget to)
    {
        bool same = from.Width == to.Width && from.Height == to.Height;
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, from.Fbo);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, to.Fbo);
        _gl.BlitFramebuffer(0, 0, from.Width, from.Height, 0, 0, to.Width, to.Height, ClearBufferMask.ColorBufferBit,
            same ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear);
        to.Bind(_gl);
    }

    /// <summary>The scale this frame's screen picture is drawn at: 1 unless every screen camera allows dynamic resolution.</summary>
    private float SceneScale(RenderSnapshot frame)
    {
        float scale = RenderScale;
        if (scale >= 1f) return 1f;
        var cameras = frame.Cameras;
        bool any = false;
        for (int c = 0; c < cameras.Count; c++)
        {
            var view = cameras[c];
            if (!view.Camera || view.Target is not null) continue;
            if (!view.AllowDynamicResolution) return 1f;
            any = true;
        }
        return any ? scale : 1f;
    }

    /// <summary>Every camera of the frame into <paramref name="screen"/> (the window or a screenshot target).</summary>
    private void RenderCameras(RenderSnapshot frame, in OutputTarget screen)
    {
        screen.Bind(_gl);
        var cameras = frame.Cameras;
        if (cameras.Count == 0)
        {
            _gl.ClearColor(0, 0, 0, 1);
            _gl.Clear(ClearBufferMask.ColorBufferBit | DepthClear);
        }
        for (int c = 0; c < cameras.Count; c++)
        {
            var view = cameras[c];
            if (!view.Camera) continue;
            _laterCameras = c + 1;
            RenderCamera(frame, view, screen);
        }
    }

    private void RenderCamera(RenderSnapshot frame, CameraView view, in OutputTarget screen)
    {
        var output = view.Target is { } t ? OutputTarget.Of(_res.Target(t)) : screen;
        if (view.Filters.Count == 0)
        {
            RenderScene(view, output);
            return;
        }
        // The camera renders into a texture that the filters turn into its output, one after another.
        int n = view.Filters.Count;
        var image = Temp(0, output.Width, output.Height);
        RenderScene(view, OutputTarget.Of(_res.Target(image)));
        var a = n > 1 ? Temp(1, output.Width, output.Height) : image;
        var b = n > 2 ? Temp(2, output.Width, output.Height) : image;
        _nullDestination = output;
        try { frame.RunImageFilters(view, image, a, b, this); }
        finally { _nullDestination = screen; }
    }

    // Depth is cleared with the stencil beside it (used only by materials with a stencil mode): where the two share
    // a word, a software rasteriser clears depth alone by reading and masking every pixel, and both by filling.
    private const ClearBufferMask DepthClear = ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit;

    // Targets whose depth a camera cleared but nothing has used yet, so the clear itself is still owed: a pass of
    // sprites alone never needs it, and on a software rasteriser that fill was a tenth of a simple wallpaper's cost.
    // A later camera that draws into the same target without clearing pays it if it needs depth.
    private readonly List<uint> _depthOwed = new();

    /// <summary>Depth and stencil clears issued in the last frame.</summary>
    public int DepthClears { get; private set; }

    /// <summary>False: every clearing camera clears depth at once, as before (kept so the bench can compare the two in one run).</summary>
    public bool DeferDepthClears { get; set; } = true;

    /// <summary>
    /// Particle quads wholly outside an orthographic camera's view are left out of the batch. Rain falls on for
    /// seconds below the screen, and every such quad still cost its vertices, their upload and the rasteriser's
    /// clipping. False draws them all (kept so the bench can compare the two in one run).
    /// </summary>
    public bool CullParticles { get; set; } = true;

    /// <summary>Particle quads batched in the last frame.</summary>
    public int ParticleQuads { get; private set; }

    private void RenderScene(CameraView view, in OutputTarget target)
    {
        target.Bind(_gl);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.DepthMask(true);
        // The depth buffer holds a clear as far as this pass's draws go: its own, or one an earlier pass still owes
        // (taken off the list either way, hence the plain |).
        bool cleared = _depthOwed.Remove(target.Fbo) | view.ClearFlags != CameraClearFlags.Nothing;
        // Made before anything is drawn, when the frame will use it: the rasteriser folds a clear at the start of
        // its frame into setting up each tile, where one between draws (even after the backdrop's copy) is a fill
        // of its own.
        bool clearDepth = cleared && (!DeferDepthClears || NeedsDepth(view));
        bool owed = cleared && !clearDepth;
        if (clearDepth) DepthClears++;
        switch (view.ClearFlags)
        {
            case CameraClearFlags.SolidColor when view.BackgroundTexture is { } backdrop && !ReferenceEquals(backdrop, view.Target):
                if (clearDepth) _gl.Clear(DepthClear);
                // A copy, not a textured quad: on a software rasteriser a same-size blit is close to a memory copy.
                CopyColour(OutputTarget.Of(_res.Target(backdrop)), target);
                break;
            case CameraClearFlags.SolidColor:
                var bg = view.BackgroundColor;
                _gl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                _gl.Clear(ClearBufferMask.ColorBufferBit | (clearDepth ? DepthClear : 0));
                break;
            default:
                if (clearDepth) _gl.Clear(DepthClear);
                break;
        }

        _camPos = view.Position;
        _camForward = view.Forward;
        _camOrtho = view.Orthographic;
        _camRotation = view.Rotation;
        _orthoHeight = view.OrthographicHeight;
        _tanHalfFov = view.TanHalfFov;
        _viewProj = view.ViewProjection;
        _passHeight = target.Height;

        // First gather every batched vertex of the pass in draw order, then upload once and draw the runs.
        var items = view.Items;
        var runs = view.Runs;
        _batch.Clear();
        if (_vertexRuns.Length < runs.Length) _vertexRuns = new VertexRun[Math.Max(runs.Length, _vertexRuns.Length * 2)];
        for (int r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            bool points = run.Batched && AppendPointRun(items, run);
            if (!points) _batch.AlignToQuad();
            int start = points ? _batch.Count - _pointRunCount : _batch.Count;
            if (run.Batched && !points)
                for (int i = run.First; i < run.First + run.Count; i++) AppendBatched(items[i]);
            _vertexRuns[r] = new VertexRun(start, _batch.Count - start, run.Material, run.Texture, run.Batched && items[run.First].Opaque, points, _pointRunPixels);
        }
        int linesFirst = _batch.Count;
        AppendDebugLines(_frame!.DebugLines);
        int linesCount = _batch.Count - linesFirst;
        _batch.Upload();

        _gl.DepthFunc(DepthFunction.Lequal);
        // Only meshes write depth: while the depth buffer still holds this pass's clear, a quad's test always
        // passes, and a software rasteriser would read the depth of every pixel for nothing.
        bool depthClear = cleared;
        for (int r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            if (!run.Batched)
            {
                _gl.Enable(EnableCap.DepthTest);
                depthClear = false;
                ref readonly var item = ref items[run.First];
                DrawMesh((MeshRenderer)item.Source, item.Material, item.Opaque, target);
            }
            else if (_vertexRuns[r].Count > 0)
            {
                if (depthClear) _gl.Disable(EnableCap.DepthTest);
                else _gl.Enable(EnableCap.DepthTest);
                DrawRun(_vertexRuns[r], target);
            }
        }
        _gl.Enable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.StencilTest);
        DrawDebugLines(linesFirst, linesCount, target);
        if (owed) _depthOwed.Add(target.Fbo);
        _batch.Clear();
        Array.Clear(_vertexRuns, 0, runs.Length);
    }

    // Where the cameras after the one being drawn start in this frame's list.
    private int _laterCameras;

    /// <summary>
    /// Whether a camera later in the frame draws into the same picture (<paramref name="target"/>, null for the
    /// screen) without clearing it and uses depth: the clear is then paid by the first camera, at the start.
    /// </summary>
    private bool LaterCameraUsesDepth(RenderTexture? target)
    {
        var cameras = _frame!.Cameras;
        for (int c = _laterCameras; c < cameras.Count; c++)
        {
            var view = cameras[c];
            if (!view.Camera || !ReferenceEquals(view.Target, target) || view.Filters.Count > 0) continue;
            if (view.ClearFlags != CameraClearFlags.Nothing) return false;
            if (UsesDepth(view.Items, view.Runs)) return true;
        }
        return false;
    }

    /// <summary>Whether a draw of the pass tests or writes depth or stencil: a mesh whose shader uses depth, or a stencil material.</summary>
    private static bool UsesDepth(ReadOnlySpan<RenderItem> items, ReadOnlySpan<RenderRun> runs)
    {
        for (int r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            if (run.Material.Stencil != StencilMode.Off) return true;
            if (!run.Batched && !items[run.First].Material.Shader.IgnoresDepth) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a draw of this frame reads or writes the depth of <paramref name="view"/>'s picture: in its pass (a mesh
    /// that uses depth, a stencil material, the debug lines) or in a later camera's that draws there without clearing.
    /// </summary>
    private bool NeedsDepth(CameraView view) =>
        _frame!.DebugLines.Length > 0 || UsesDepth(view.Items, view.Runs) || view.Filters.Count == 0 && LaterCameraUsesDepth(view.Target);

    private int _pointRunCount;
    private float _pointRunPixels;

    /// <summary>
    /// A run of particle systems as point sprites, one vertex a particle, when its shader has point programs and
    /// every dot fits the largest point the GL draws; else nothing is added and the run is drawn as quads. A point
    /// covers the same pixels with the same texture coordinates as the camera-facing quad; its coordinates follow
    /// the screen where a quad's turn with the camera's roll, which round dots do not show.
    /// </summary>
    private bool AppendPointRun(ReadOnlySpan<RenderItem> items, in RenderRun run)
    {
        _pointRunCount = 0;
        _pointRunPixels = 0f;
        for (int i = run.First; i < run.First + run.Count; i++)
        {
            if (items[i].Kind != RenderItemKind.Particles) return false;
            if (((ParticleSystem)items[i].Source).GetComponent<ParticleSystemRenderer>() is { AllowPointSprites: false }) return false;
        }
        if (!HasPointPrograms(run.Material.Shader)) return false;
        if (_maxPointSize < 0f)
        {
            Span<float> range = stackalloc float[2];
            _gl.GetFloat(GetPName.PointSizeRange, range);
            _maxPointSize = range[1];
        }
        int start = _batch.Count;
        for (int i = run.First; i < run.First + run.Count; i++)
        {
            if (AppendParticlePoints((ParticleSystem)items[i].Source)) continue;
            _batch.Unreserve(_batch.Count - start);
            return false;
        }
        _pointRunCount = _batch.Count - start;
        return true;
    }

    /// <summary>One vertex a live particle: its centre, its width in pixels of the pass's target, its colour; false
    /// (with the vertices left for the caller to drop) when a dot is wider than the largest point.</summary>
    private bool AppendParticlePoints(ParticleSystem ps)
    {
        var pr = ps.GetComponent<ParticleSystemRenderer>();
        var particles = ps.LiveParticles;
        if (particles.Length == 0) return true;
        var toWorld = ps.SimulationToWorld;
        bool identity = toWorld.IsIdentity;
        float maxFrac = pr?.MaxParticleSize ?? 0.5f, minFrac = pr?.MinParticleSize ?? 0f;
        float limit = _maxPointSize, height = _passHeight;
        var v = _batch.Reserve(particles.Length);
        int k = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var pos = identity ? p.Position : Vector3.Transform(p.Position, toWorld);
            float half = LimitedHalfSize(p.Size, pos, minFrac, maxFrac, out float viewH);
            if (half <= 0) continue;
            float pixels = 2f * half * height / viewH;
            if (!(pixels <= limit)) return false;
            if (pixels > _pointRunPixels) _pointRunPixels = pixels;
            var c = p.Color;
            uint col = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
            v[k++] = new BatchVertex { Position = pos, TexCoord = new Vector2(pixels, 0), Color = col };
        }
        _batch.Unreserve(particles.Length - k);
        return true;
    }

    /// <summary>A particle's half size held to the renderer's limits, which are fractions of the view's height
    /// (<paramref name="viewH"/>) at the particle's distance; 0 or less: not drawn.</summary>
    private float LimitedHalfSize(float size, Vector3 pos, float minFrac, float maxFrac, out float viewH)
    {
        float half = size * 0.5f;
        viewH = _camOrtho ? _orthoHeight : 2f * MathF.Max(Vector3.Dot(pos - _camPos, _camForward), 0f) * _tanHalfFov;
        float maxHalf = maxFrac * viewH * 0.5f, minHalf = minFrac * viewH * 0.5f;
        if (half > maxHalf) half = maxHalf;
        if (half < minHalf) half = minHalf;
        return half;
    }

    /// <summary>Camera-facing quads, one per live particle in view, with its own size and colour.</summary>
    private void AppendParticles(ParticleSystem ps, Material material)
    {
        var pr = ps.GetComponent<ParticleSystemRenderer>();
        var particles = ps.LiveParticles;
        if (particles.Length == 0) return;
        var toWorld = ps.SimulationToWorld;
        bool identity = toWorld.IsIdentity;
        var camRot = _camRotation;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        float maxFrac = pr?.MaxParticleSize ?? 0.5f, minFrac = pr?.MinParticleSize ?? 0f;
        float across = pr is null ? 1f : Math.Clamp(pr.QuadWidth, 0f, 1f);
        if (!(across > 0f)) across = 1f;
        float minAcrossPixels = pr is null ? 0f : Math.Clamp(pr.MinQuadHalfWidthPixels, 0f, 4096f);
        // In an orthographic view a quad's corners move the same way in clip space wherever it is, so its centre
        // and these two steps bound it. A vertex stage of the shader's own might move corners anywhere: no culling.
        bool cull = CullParticles && _camOrtho && material.Shader.HasDefaultVertexStage;
        var clipRight = cull ? Vector4.Transform(new Vector4(right, 0f), _viewProj) : default;
        var clipUp = cull ? Vector4.Transform(new Vector4(up, 0f), _viewProj) : default;
        var v = _batch.Reserve(particles.Length * 4);
        int k = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var pos = identity ? p.Position : Vector3.Transform(p.Position, toWorld);
            float half = LimitedHalfSize(p.Size, pos, minFrac, maxFrac, out float viewH);
            if (half <= 0) continue;
            // A narrowed quad keeps the texture's scale: its x runs over the middle of 0..1 only.
            float halfX = half;
            // The least width is in pixels of the pass's target.
            if (across < 1f && _passHeight > 0)
                halfX = MathF.Min(half, MathF.Max(half * across, minAcrossPixels * viewH / _passHeight));
            if (cull)
            {
                var centre = Vector4.Transform(new Vector4(pos, 1f), _viewProj);
                // A hundredth of the view's half beyond its edge is kept, for rounding.
                float reachX = MathF.Abs(clipRight.X) * halfX + MathF.Abs(clipUp.X) * half + 0.01f * centre.W;
                float reachY = MathF.Abs(clipRight.Y) * halfX + MathF.Abs(clipUp.Y) * half + 0.01f * centre.W;
                if (MathF.Abs(centre.X) > centre.W + reachX || MathF.Abs(centre.Y) > centre.W + reachY) continue;
            }
            float u0 = 0.5f - 0.5f * halfX / half, u1 = 1f - u0;
            var rx = right * halfX;
            var uy = up * half;
            var c = p.Color;
            uint col = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
            v[k++] = new BatchVertex { Position = pos - rx - uy, TexCoord = new Vector2(u0, 0), Color = col };
            v[k++] = new BatchVertex { Position = pos + rx - uy, TexCoord = new Vector2(u1, 0), Color = col };
            v[k++] = new BatchVertex { Position = pos - rx + uy, TexCoord = new Vector2(u0, 1), Color = col };
            v[k++] = new BatchVertex { Position = pos + rx + uy, TexCoord = new Vector2(u1, 1), Color = col };
        }
        _batch.Unreserve(particles.Length * 4 - k);
        ParticleQuads += k / 4;
    }

    private void BeginBlended()
    {
        _gl.Enable(EnableCap.Blend);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
    }

    private void DrawMesh(MeshRenderer mr, EMaterial mat, bool opaque, in OutputTarget target)
    {
        var mesh = mr.Filter!.Mesh!;
        if (mesh.VertexCount == 0 || mesh.Triangles.Length == 0) return;
        var gm = _res.Upload(mesh);
        var model = mr.Transform.LocalToWorldMatrix;
        var mvp = model * _viewProj;
        if (opaque) _gl.Disable(EnableCap.Blend);
        else BeginBlended();
        var shader = mat.Shader;
        bool depth = !shader.IgnoresDepth;
        if (!depth) _gl.Disable(EnableCap.DepthTest);
        _gl.DepthMask(depth);
        _gl.Enable(EnableCap.CullFace);
        _gl.CullFace(TriangleFace.Back);
        // Front faces wind clockwise in our left-handed world; the projection keeps that on screen.
        _gl.FrontFace(FrontFaceDirection.CW);
        ApplyStencil(mat);
        var clip = mr.ViewportClip;
        if (clip is { } rect) Clip(rect, target);
        // Opaque meshes come near to far, so where two surfaces lie at the same depth the first drawn keeps the
        // pixel (the order puts the one that showed when they came far to near first); later passes of the same
        // mesh must pass at their own depth.
        bool firstPass = true;
        _gl.DepthFunc(opaque ? DepthFunction.Less : DepthFunction.Lequal);
        for (int p = 0; p < shader.PassCount; p++)
        {
            var prog = Program(shader, p);
            if (!prog.Valid) continue;
            if (!firstPass) _gl.DepthFunc(DepthFunction.Lequal);
            _gl.UseProgram(prog.Id);
            SetCommonUniforms(prog, target, mvp, model, shader.Lit);
            prog.ApplyMaterial(_gl, _res, mat, null);
            _gl.BindVertexArray(gm.Vao);
            unsafe { _gl.DrawElements(PrimitiveType.Triangles, (uint)gm.IndexCount, DrawElementsType.UnsignedInt, (void*)0); }
            DrawCalls++;
            firstPass = false;
        }
        _gl.DepthFunc(DepthFunction.Lequal);
        _gl.DepthMask(true);
        if (!depth) _gl.Enable(EnableCap.DepthTest);
        _gl.BindVertexArray(0);
        _gl.Disable(EnableCap.CullFace);
        if (clip.HasValue) _gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>Scissors the next draws to <paramref name="clip"/> of <paramref name="target"/>, its edges rounded outwards.</summary>
    private void Clip(Rect clip, in OutputTarget target)
    {
        int x0 = Math.Clamp((int)MathF.Floor(clip.X * target.Width), 0, target.Width);
        int y0 = Math.Clamp((int)MathF.Floor(clip.Y * target.Height), 0, target.Height);
        int x1 = Math.Clamp((int)MathF.Ceiling((clip.X + clip.Width) * target.Width), x0, target.Width);
        int y1 = Math.Clamp((int)MathF.Ceiling((clip.Y + clip.Height) * target.Height), y0, target.Height);
        _gl.Enable(EnableCap.ScissorTest);
        _gl.Scissor(x0, y0, (uint)(x1 - x0), (uint)(y1 - y0));
    }

    /// <summary>The stencil state of <paramref name="mat"/>. The write mask stays full, so the clears always reach the stencil.</summary>
    private void ApplyStencil(EMaterial mat)
    {
        switch (mat.Stencil)
        {
            case StencilMode.Write:
                _gl.Enable(EnableCap.StencilTest);
                _gl.StencilFunc(StencilFunction.Always, mat.StencilRef, 0xFF);
                _gl.StencilOp(StencilOp.Keep, StencilOp.Keep, StencilOp.Replace);
                break;
            case StencilMode.Equal:
                _gl.Enable(EnableCap.StencilTest);
                _gl.StencilFunc(StencilFunction.Equal, mat.StencilRef, 0xFF);
                _gl.StencilOp(StencilOp.Keep, StencilOp.Keep, StencilOp.Keep);
                break;
            default:
                _gl.Disable(EnableCap.StencilTest);
                break;
        }
    }

    private void AppendBatched(in RenderItem item)
    {
        switch (item.Kind)
        {
            case RenderItemKind.Sprite: AppendSprite((SpriteRenderer)item.Source); break;
            case RenderItemKind.Line: AppendLine((LineRenderer)item.Source); break;
            case RenderItemKind.Particles: AppendParticles((ParticleSystem)item.Source, item.Material); break;
        }
    }

    private void AppendSprite(SpriteRenderer sr)
    {
        var s = sr.Sprite!;
        Span<Vector3> c = stackalloc Vector3[4];
        sr.GetWorldCorners(c);
        var tex = s.Texture;
        var rect = s.Rect;
        var uv0 = new Vector2((float)rect.X / tex.Width, (float)rect.Y / tex.Height);
        var uv1 = new Vector2((float)(rect.X + rect.Width) / tex.Width, (float)(rect.Y + rect.Height) / tex.Height);
        _batch.AddQuad(c[0], c[1], c[2], c[3], uv0, uv1, BatchVertex.Pack(sr.Color));
    }

    /// <summary>Direction from a point towards the eye: along -forward for orthographic cameras.</summary>
    private Vector3 ToEye(Vector3 p)
    {
        if (_camOrtho) return -_camForward;
        var d = _camPos - p;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -_camForward;
    }

    private void AppendLine(LineRenderer lr)
    {
        int n = lr.PositionCount;
        int segments = lr.Loop ? n : n - 1;
        float wm = lr.WidthMultiplier;
        for (int i = 0; i < segments; i++)
        {
            var a = lr.GetWorldPosition(i);
            var b = lr.GetWorldPosition((i + 1) % n);
            float ta = n > 1 ? (float)i / (n - 1) : 0f, tb = n > 1 ? (float)Math.Min(i + 1, n - 1) / (n - 1) : 1f;
            if (lr.Loop && i == n - 1) tb = 1f;
            float wa = MathX.LerpUnclamped(lr.StartWidth, lr.EndWidth, ta) * wm * 0.5f;
            float wb = MathX.LerpUnclamped(lr.StartWidth, lr.EndWidth, tb) * wm * 0.5f;
            var dir = b - a;
            if (dir.LengthSquared() < 1e-14f) continue;
            var side = Vector3.Cross(dir, ToEye((a + b) * 0.5f));
            if (side.LengthSquared() < 1e-14f) continue;
            side = Vector3.Normalize(side);
            var ca = EColor.Lerp(lr.StartColor, lr.EndColor, ta);
            var cb = EColor.Lerp(lr.StartColor, lr.EndColor, tb);
            var v = _batch.Reserve(4);
            uint pa = BatchVertex.Pack(ca), pb = BatchVertex.Pack(cb);
            v[0] = new BatchVertex { Position = a - side * wa, TexCoord = new Vector2(ta, 0), Color = pa };
            v[1] = new BatchVertex { Position = b - side * wb, TexCoord = new Vector2(tb, 0), Color = pb };
            v[2] = new BatchVertex { Position = a + side * wa, TexCoord = new Vector2(ta, 1), Color = pa };
            v[3] = new BatchVertex { Position = b + side * wb, TexCoord = new Vector2(tb, 1), Color = pb };
        }
    }

    private void DrawRun(in VertexRun run, in OutputTarget target)
    {
        // An opaque picture (a full-screen photo) replaces what is under it: blending would only read it back.
        if (run.Opaque) _gl.Disable(EnableCap.Blend);
        else BeginBlended();
        _gl.DepthMask(false);
        _gl.Disable(EnableCap.CullFace);
        var mat = run.Material;
        var shader = mat.Shader;
        ApplyStencil(mat);
        var identity = Matrix4x4.Identity;
        var viewProj = _viewProj;
        if (run.Points)
        {
            // Points are clipped by their centre: the view is widened by the largest dot's half on every side,
            // with the projection narrowed to match, so a dot whose centre lies just off screen still shows its part.
            int margin = (int)MathF.Ceiling(run.PointPixels * 0.5f) + 1;
            int w = target.Width, h = target.Height;
            _gl.Viewport(-margin, -margin, (uint)(w + 2 * margin), (uint)(h + 2 * margin));
            viewProj *= Matrix4x4.CreateScale((float)w / (w + 2 * margin), (float)h / (h + 2 * margin), 1f);
            _gl.Enable(EnableCap.ProgramPointSize);
            // The sprite's coordinates run up from the lower left, as a quad's texture does.
            _gl.PointParameter(GLEnum.PointSpriteCoordOrigin, (int)GLEnum.LowerLeft);
        }
        for (int p = 0; p < shader.PassCount; p++)
        {
            var prog = run.Points ? PointProgram(shader, p) : Program(shader, p);
            if (!prog.Valid) continue;
            _gl.UseProgram(prog.Id);
            SetCommonUniforms(prog, target, viewProj, identity, shader.Lit);
            prog.ApplyMaterial(_gl, _res, mat, run.Texture);
            if (run.Points)
            {
                _batch.DrawPoints(run.First, run.Count);
                PointSpriteDraws++;
            }
            else _batch.DrawQuads(run.First, run.Count);
            DrawCalls++;
        }
        if (run.Points)
        {
            _gl.Disable(EnableCap.ProgramPointSize);
            _gl.PointParameter(GLEnum.PointSpriteCoordOrigin, (int)GLEnum.UpperLeft);
            _gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
        }
        _gl.DepthMask(true);
        _gl.UseProgram(0);
    }

    private void AppendDebugLines(ReadOnlySpan<DebugLine> lines)
    {
        if (lines.Length == 0) return;
        var v = _batch.Reserve(lines.Length * 2);
        for (int i = 0; i < lines.Length; i++)
        {
            uint c = BatchVertex.Pack(lines[i].Color);
            v[i * 2] = new BatchVertex { Position = lines[i].From, Color = c };
            v[i * 2 + 1] = new BatchVertex { Position = lines[i].To, Color = c };
        }
    }

    private void DrawDebugLines(int first, int count, in OutputTarget target)
    {
        if (count == 0) return;
        BeginBlended();
        _gl.DepthMask(false);
        var prog = Program(_lineShader, 0);
        if (prog.Valid)
        {
            _gl.UseProgram(prog.Id);
            var identity = Matrix4x4.Identity;
            SetCommonUniforms(prog, target, _viewProj, identity, false);
            prog.ApplyMaterial(_gl, _res, null, null);
            for (int i = 0; i < prog.Properties.Length; i++)
                if (prog.Properties[i].Name == EMaterial.ColorProperty) _gl.Uniform4(prog.Properties[i].Location, 1f, 1f, 1f, 1f);
            _batch.DrawLines(first, count);
            DrawCalls++;
        }
        _gl.DepthMask(true);
        _gl.UseProgram(0);
    }

}
