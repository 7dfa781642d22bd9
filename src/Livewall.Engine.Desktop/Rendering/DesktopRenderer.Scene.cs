using System.Numerics;
using System.Runtime.CompilerServices;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Particles;
using Silk.NET.OpenGL;
using EColor = Livewall.Engine.Color;
using ETexture = Livewall.Engine.Rendering.Texture;
using EMaterial = Livewall.Engine.Rendering.Material;
using ECamera = Livewall.Engine.Rendering.Camera;

namespace Livewall.Engine.Desktop.Rendering;

/// <summary>One thing to draw in a camera pass, with its sort key.</summary>
internal struct DrawItem
{
    /// <summary>A <see cref="Renderer"/>, or the <see cref="ParticleSystem"/> of a particle renderer.</summary>
    public Component Source;
    public EMaterial Material;
    public ETexture? Texture;
    public bool Opaque;
    public bool Batched;
    public int Order;
    public float Depth;
    public long Sequence;
}

/// <summary>A run of the pass: a mesh item, or a range of batched vertices with one material and texture.</summary>
internal struct PassRun
{
    public int MeshItem;
    public int First, Count;
    public EMaterial? Material;
    public ETexture? Texture;
}

/// <summary>Opaque first; then sorting order; then far to near; then material and texture; then creation order,
/// so equal keys never swap between frames.</summary>
internal struct DrawItemComparer : IComparer<DrawItem>
{
    public readonly int Compare(DrawItem a, DrawItem b)
    {
        if (a.Opaque != b.Opaque) return a.Opaque ? -1 : 1;
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        // Equal keys: group by material and texture so they share a draw, then creation order.
        int ma = RuntimeHelpers.GetHashCode(a.Material), mb = RuntimeHelpers.GetHashCode(b.Material);
        if (ma != mb) return ma.CompareTo(mb);
        int ta = a.Texture is null ? 0 : RuntimeHelpers.GetHashCode(a.Texture), tb = b.Texture is null ? 0 : RuntimeHelpers.GetHashCode(b.Texture);
        if (ta != tb) return ta.CompareTo(tb);
        return a.Sequence.CompareTo(b.Sequence);
    }
}

public sealed partial class DesktopRenderer
{
    private readonly List<PassRun> _runs = new();

    // A cached delegate: sorting with a struct comparer would box it and wrap it in a new delegate every pass.
    private static readonly Comparison<DrawItem> ItemOrder = new DrawItemComparer().Compare;
    private Quaternion _camRotation = Quaternion.Identity;
    private float _orthoHeight, _tanHalfFov;

    private void RenderScene(ECamera cam, uint fbo, int w, int h)
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.DepthMask(true);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var bg = cam.BackgroundColor;
                _gl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
                break;
            case CameraClearFlags.DepthOnly:
                _gl.Clear(ClearBufferMask.DepthBufferBit);
                break;
        }
        int prevW = _outputW, prevH = _outputH;
        _outputW = w;
        _outputH = h;

        var t = cam.Transform;
        _camPos = t.Position;
        _camForward = t.Forward;
        _camOrtho = cam.Orthographic;
        _camRotation = t.Rotation;
        _orthoHeight = cam.OrthographicSize * 2f;
        _tanHalfFov = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        _viewProj = cam.ViewMatrix * cam.ProjectionMatrix;

        CollectItems();
        _items.AsSpan(0, _itemCount).Sort(ItemOrder);

        // First gather every batched vertex of the pass in draw order, then upload once and draw the runs.
        _batch.Clear();
        _runs.Clear();
        int runStart = -1;
        EMaterial? runMat = null;
        ETexture? runTex = null;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            if (item.Batched)
            {
                if (runStart < 0 || !ReferenceEquals(item.Material, runMat) || !ReferenceEquals(item.Texture, runTex))
                {
                    CloseRun(runStart, runMat, runTex);
                    runStart = _batch.Count;
                    runMat = item.Material;
                    runTex = item.Texture;
                }
                AppendBatched(item.Source);
            }
            else
            {
                CloseRun(runStart, runMat, runTex);
                runStart = -1;
                _runs.Add(new PassRun { MeshItem = i });
            }
        }
        CloseRun(runStart, runMat, runTex);
        int linesFirst = _batch.Count;
        AppendDebugLines();
        int linesCount = _batch.Count - linesFirst;
        _batch.Upload();

        _gl.Enable(EnableCap.DepthTest);
        _gl.DepthFunc(DepthFunction.Lequal);
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            if (run.Material is null)
            {
                ref var item = ref _items[run.MeshItem];
                DrawMesh((MeshRenderer)item.Source, item.Material, item.Opaque);
            }
            else DrawRun(run);
        }
        DrawDebugLines(linesFirst, linesCount);
        _batch.Clear();
        _runs.Clear();
        Array.Clear(_items, 0, _itemCount);
        _itemCount = 0;
        _outputW = prevW;
        _outputH = prevH;
    }

    private void CollectItems()
    {
        _itemCount = 0;
        var all = Renderer.AllEnabled;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r || !r.GameObject.ActiveInHierarchy) continue;
            var mat = r.EffectiveMaterial;
            if (mat is null) continue;
            ETexture? tex;
            bool batched;
            switch (r)
            {
                case SpriteRenderer sr:
                    var sprite = sr.Sprite;
                    if (sprite is null) continue;
                    tex = sprite.Texture;
                    batched = true;
                    break;
                case LineRenderer lr:
                    if (lr.PositionCount < 2) continue;
                    tex = mat.MainTexture;
                    batched = true;
                    break;
                case MeshRenderer mr:
                    if (mr.Filter?.Mesh is null) continue;
                    tex = null;
                    batched = false;
                    break;
                default:
                    continue;
            }
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_itemCount++] = new DrawItem
            {
                Source = r,
                Material = mat,
                Texture = tex,
                Opaque = mat.IsOpaque,
                Batched = batched,
                Order = r.SortingOrder,
                Depth = Vector3.Dot(r.Transform.Position - _camPos, _camForward),
                Sequence = r.sequence,
            };
        }
        CollectParticleSystems();
    }

    private void CollectParticleSystems()
    {
        var sim = _frameEngine?.FindSystem<ParticleSimulation>();
        if (sim is null) return;
        var systems = sim.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps || !ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            var pr = ps.GetComponent<ParticleSystemRenderer>();
            if (pr is null || !pr.IsActiveAndEnabled) continue;
            var mat = pr.DrawMaterial;
            if (mat is null || !mat) mat = BuiltinShaders.DefaultParticleMaterial;
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_itemCount++] = new DrawItem
            {
                Source = ps,
                Material = mat,
                Texture = mat.MainTexture,
                Opaque = false,
                Batched = true,
                Order = pr.SortingOrder,
                Depth = Vector3.Dot(ps.Transform.Position - _camPos, _camForward),
                // Systems draw after renderers of equal keys, in the order they were enabled.
                Sequence = long.MaxValue / 2 + i,
            };
        }
    }

    /// <summary>Camera-facing quads, one per live particle, with its own size and colour.</summary>
    private void AppendParticles(ParticleSystem ps)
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
        var v = _batch.Reserve(particles.Length * 4);
        int k = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var pos = identity ? p.Position : Vector3.Transform(p.Position, toWorld);
            float half = p.Size * 0.5f;
            // Limits are fractions of the view height at the particle's distance.
            float viewH = _camOrtho ? _orthoHeight : 2f * MathF.Max(Vector3.Dot(pos - _camPos, _camForward), 0f) * _tanHalfFov;
            float maxHalf = maxFrac * viewH * 0.5f, minHalf = minFrac * viewH * 0.5f;
            if (half > maxHalf) half = maxHalf;
            if (half < minHalf) half = minHalf;
            if (half <= 0) continue;
            var rx = right * half;
            var uy = up * half;
            var c = p.Color;
            uint col = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
            v[k++] = new BatchVertex { Position = pos - rx - uy, TexCoord = new Vector2(0, 0), Color = col };
            v[k++] = new BatchVertex { Position = pos + rx - uy, TexCoord = new Vector2(1, 0), Color = col };
            v[k++] = new BatchVertex { Position = pos - rx + uy, TexCoord = new Vector2(0, 1), Color = col };
            v[k++] = new BatchVertex { Position = pos + rx + uy, TexCoord = new Vector2(1, 1), Color = col };
        }
        _batch.Unreserve(particles.Length * 4 - k);
    }

    private void BeginBlended()
    {
        _gl.Enable(EnableCap.Blend);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
    }

    private void DrawMesh(MeshRenderer mr, EMaterial mat, bool opaque)
    {
        var mesh = mr.Filter!.Mesh!;
        if (mesh.VertexCount == 0 || mesh.Triangles.Length == 0) return;
        var gm = _res.Upload(mesh);
        var model = mr.Transform.LocalToWorldMatrix;
        var mvp = model * _viewProj;
        if (opaque) _gl.Disable(EnableCap.Blend);
        else BeginBlended();
        _gl.DepthMask(true);
        _gl.Enable(EnableCap.CullFace);
        _gl.CullFace(TriangleFace.Back);
        // Front faces wind clockwise in our left-handed world; the projection keeps that on screen.
        _gl.FrontFace(FrontFaceDirection.CW);
        var shader = mat.Shader;
        for (int p = 0; p < shader.PassCount; p++)
        {
            var prog = Program(shader, p);
            if (!prog.Valid) continue;
            _gl.UseProgram(prog.Id);
            SetCommonUniforms(prog, mvp, model, shader.Lit);
            prog.ApplyMaterial(_gl, _res, mat, null);
            _gl.BindVertexArray(gm.Vao);
            unsafe { _gl.DrawElements(PrimitiveType.Triangles, (uint)gm.IndexCount, DrawElementsType.UnsignedInt, (void*)0); }
            DrawCalls++;
        }
        _gl.BindVertexArray(0);
        _gl.Disable(EnableCap.CullFace);
    }

    private void AppendBatched(Component source)
    {
        switch (source)
        {
            case SpriteRenderer sr: AppendSprite(sr); break;
            case LineRenderer lr: AppendLine(lr); break;
            case ParticleSystem ps: AppendParticles(ps); break;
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

    private void CloseRun(int start, EMaterial? material, ETexture? texture)
    {
        if (start < 0 || material is null || _batch.Count <= start) return;
        _runs.Add(new PassRun { MeshItem = -1, First = start, Count = _batch.Count - start, Material = material, Texture = texture });
    }

    private void DrawRun(in PassRun run)
    {
        BeginBlended();
        _gl.DepthMask(false);
        _gl.Disable(EnableCap.CullFace);
        var mat = run.Material!;
        var shader = mat.Shader;
        var identity = Matrix4x4.Identity;
        for (int p = 0; p < shader.PassCount; p++)
        {
            var prog = Program(shader, p);
            if (!prog.Valid) continue;
            _gl.UseProgram(prog.Id);
            SetCommonUniforms(prog, _viewProj, identity, shader.Lit);
            prog.ApplyMaterial(_gl, _res, mat, run.Texture);
            _batch.DrawQuads(run.First, run.Count);
            DrawCalls++;
        }
        _gl.DepthMask(true);
        _gl.UseProgram(0);
    }

    private void AppendDebugLines()
    {
        var lines = DebugDraw.CurrentLines;
        if (lines.Length == 0) return;
        var v = _batch.Reserve(lines.Length * 2);
        for (int i = 0; i < lines.Length; i++)
        {
            uint c = BatchVertex.Pack(lines[i].Color);
            v[i * 2] = new BatchVertex { Position = lines[i].From, Color = c };
            v[i * 2 + 1] = new BatchVertex { Position = lines[i].To, Color = c };
        }
    }

    private void DrawDebugLines(int first, int count)
    {
        if (count == 0) return;
        BeginBlended();
        _gl.DepthMask(false);
        var prog = Program(_lineShader, 0);
        if (prog.Valid)
        {
            _gl.UseProgram(prog.Id);
            var identity = Matrix4x4.Identity;
            SetCommonUniforms(prog, _viewProj, identity, false);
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
