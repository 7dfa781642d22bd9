/*
 * Keeps the GL copies of the engine's textures, render textures and meshes, made on first use and
 * stored in each object's BackendHandle. A handle whose Owner is another instance counts as
 * missing and is replaced. The Upload methods compare versions and send data again only after a
 * change. Render textures pass through Made, which finds or creates the target, then Sampled,
 * which sends pending processor pixels, and Target, which also marks them as written by GL.
 * Release frees one object; Dispose frees what the two lists still hold, and White.
 */
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Silk.NET.OpenGL;
using Texture = Livewall.Engine.Rendering.Texture;
using TextureWrapMode = Livewall.Engine.Rendering.TextureWrapMode;
using Shader = Livewall.Engine.Rendering.Shader;

namespace Livewall.Engine.Desktop.Rendering;

/// <summary>The GPU copy of a texture.</summary>
internal sealed class GlTexture
{
    /// <summary>
    /// The instance that made these ids. Another instance finds a different Owner and neither uses
    /// nor deletes them.
    /// </summary>
    public GlResources? Owner;
    public uint Id;
    /// <summary>
    /// Version of the pixels last sent. It starts at -1 so that a new copy differs from the
    /// texture's own count and gets its first upload; render targets are given 0 and are not
    /// compared.
    /// </summary>
    public int Version = -1;
    public int Width, Height;
    /// <summary>
    /// A value outside the enum means the sampler state is unknown, which makes the next
    /// ApplySampler send it.
    /// </summary>
    public TextureFilterMode Filter = (TextureFilterMode)(-1);
    public TextureWrapMode Wrap = (TextureWrapMode)(-1);
    /// <summary>
    /// Whether the GL texture has a mip chain, which decides the minifying filter.
    /// </summary>
    public bool Mipmaps;
    // Render targets only.
    public uint Fbo;
    /// <summary>
    /// Depth renderbuffer, or 0 when the render texture asked for no depth bits.
    /// </summary>
    public uint DepthBuffer;
    public InternalFormat Internal;
}

/// <summary>The GPU copy of a mesh.</summary>
internal sealed class GlMesh
{
    public GlResources? Owner;
    public uint Vao, Vbo, Ebo;
    public int Version = -1;
    /// <summary>
    /// Number of indices, three to a triangle, not the number of triangles.
    /// </summary>
    public int IndexCount;
    /// <summary>
    /// Whether the mesh's arrays matched its vertex count at the last upload; otherwise the buffer
    /// holds default values.
    /// </summary>
    public bool HasColors, HasNormals;
}

/// <summary>Uploads and frees textures, render targets and meshes; main thread, window context current.</summary>
internal sealed class GlResources : IDisposable
{
    /// <summary>
    /// Shared by GlProgram's attribute binding and by the vertex arrays here and in DrawBatch, so
    /// shader inputs and buffers agree.
    /// </summary>
    public const uint PositionAttrib = 0, TexCoordAttrib = 1, NormalAttrib = 2, ColorAttrib = 3, PointSizeAttrib = 4;

    private readonly GL _gl;
    /// <summary>
    /// Live copies that Dispose must delete. Release takes its entry out, so an id is not deleted
    /// twice.
    /// </summary>
    private readonly List<GlTexture> _textures = new();
    private readonly List<GlMesh> _meshes = new();
    /// <summary>
    /// Interleaving buffer reused between mesh uploads. It only grows, so it can hold old data past
    /// the part in use.
    /// </summary>
    private float[] _meshScratch = Array.Empty<float>();

    public GlResources(GL gl)
    {
        _gl = gl;
        White = MakeSolid(255, 255, 255, 255);
    }

    /// <summary>Texture unit for uploads and sampler changes, so they never disturb a unit a draw has set up.</summary>
    private const int ScratchUnit = 15;

    /// <summary>
    /// Leaves the scratch unit active with the texture bound, so the texture calls that follow act
    /// on it. Code that binds for a draw must select its own unit again.
    /// </summary>
    private void BindForEdit(uint id)
    {
        _gl.ActiveTexture(TextureUnit.Texture0 + ScratchUnit);
        _gl.BindTexture(TextureTarget.Texture2D, id);
    }

    /// <summary>1 × 1 white texture bound where a shader's texture is missing.</summary>
    public uint White { get; }

    private uint MakeSolid(byte r, byte g, byte b, byte a)
    {
        uint id = _gl.GenTexture();
        BindForEdit(id);
        unsafe
        {
            byte* px = stackalloc byte[4] { r, g, b, a };
            _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, px);
        }
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
        return id;
    }

    /// <summary>GL texture id for any texture, uploading or creating it as needed; 0 for a destroyed one.</summary>
    public uint TextureId(Texture? texture)
    {
        if (texture is null || !texture) return 0;
        // A render texture goes through Sampled and not Target, because sampling it does not make
        // the processor copy stale.
        return texture switch
        {
            Texture2D t2 => Upload(t2).Id,
            RenderTexture rt => Sampled(rt).Id,
            _ => 0,
        };
    }

    /// <summary>
    /// Returns the GL copy, ready to sample. With an unchanged version and sampler it makes no GL
    /// calls, so it can run on each draw.
    /// </summary>
    public GlTexture Upload(Texture2D tex)
    {
        if (tex.BackendHandle is not GlTexture h || h.Owner != this)
        {
            // Only the id is made here; the version of -1 then leads into the block below, which
            // allocates and fills the storage.
            h = new GlTexture { Owner = this, Id = _gl.GenTexture(), Width = tex.Width, Height = tex.Height };
            tex.BackendHandle = h;
            _textures.Add(h);
        }
        if (h.Version != tex.Version)
        {
            h.Version = tex.Version;
            BindForEdit(h.Id);
            // Rows are packed with no padding. The alignment is state of the whole context, so
            // each upload sets the one it needs.
            _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
            unsafe
            {
                // Null 8-bit pixels mean that the texture keeps float pixels instead.
                if (tex.RawPixels32 is { } bytes)
                {
                    fixed (Color32* p = bytes)
                        _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)tex.Width, (uint)tex.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
                }
                else
                {
                    // The source has four floats a pixel whatever the format; GL drops the
                    // channels the internal format lacks. RHalf, for one, keeps only X, as a half
                    // float.
                    var internalFormat = tex.Format switch
                    {
                        TextureFormat.RHalf => InternalFormat.R16f,
                        TextureFormat.RgHalf => InternalFormat.RG16f,
                        TextureFormat.RgbaHalf => InternalFormat.Rgba16f,
                        _ => InternalFormat.Rgba32f,
                    };
                    fixed (Vector4* p = tex.RawPixelsFloat)
                        _gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)tex.Width, (uint)tex.Height, 0, PixelFormat.Rgba, PixelType.Float, p);
                }
            }
            h.Mipmaps = tex.MipChain;
            if (h.Mipmaps) _gl.GenerateMipmap(TextureTarget.Texture2D);
            // The new upload may have gained or lost its mip chain, so the filter has to be worked
            // out again even if the texture's settings are the same.
            h.Filter = (TextureFilterMode)(-1);
        }
        ApplySampler(h, tex);
        return h;
    }

    /// <summary>
    /// The render target of a render texture, created on first use, for GL to draw or compute into (or read back):
    /// pixels a processor kernel wrote are uploaded first, and the processor copy is stale afterwards.
    /// </summary>
    public GlTexture Target(RenderTexture rt)
    {
        var h = Sampled(rt);
        rt.MarkWrittenByBackend();
        return h;
    }

    /// <summary>The GL texture of a render texture a shader samples, with pixels a processor kernel wrote uploaded.</summary>
    private GlTexture Sampled(RenderTexture rt)
    {
        var h = Made(rt);
        if (rt.TakePendingUpload() is { } c) UploadCpu(h, c);
        return h;
    }

    /// <summary>
    /// Rewrites the existing storage in place, so the texture id and the framebuffer attached to it
    /// stay valid.
    /// </summary>
    private void UploadCpu(GlTexture h, CpuTexture c)
    {
        // Channels must match the layout of Data: one or two floats a pixel, and four for any
        // other count.
        var format = c.Channels switch { 1 => PixelFormat.Red, 2 => PixelFormat.RG, _ => PixelFormat.Rgba };
        BindForEdit(h.Id);
        // Floats are 4 bytes wide, so an alignment of 4 adds no padding: a row of three
        // one-channel pixels is 12 bytes.
        _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        unsafe
        {
            fixed (float* p = c.Data)
                _gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)c.Width, (uint)c.Height, format, PixelType.Float, p);
        }
    }

    /// <summary>
    /// Finds this instance's target or makes it. The handle is tested again after rt.Create, since
    /// that call may leave one that belongs to another owner.
    /// </summary>
    private GlTexture Made(RenderTexture rt)
    {
        if (rt.BackendHandle is GlTexture h && h.Owner == this) { ApplySampler(h, rt); return h; }
        if (!rt.IsCreated) rt.Create();
        if (rt.BackendHandle is GlTexture made && made.Owner == this) { ApplySampler(made, rt); return made; }
        // Created through another device (the null one): make ours now.
        Create(rt);
        return (GlTexture)rt.BackendHandle!;
    }

    /// <summary>
    /// A target this instance already owns is left alone, contents included. Making a new one ends
    /// with framebuffer 0 bound and the viewport at the target's size, so a pass under way must
    /// bind its own output again.
    /// </summary>
    public bool Create(RenderTexture rt)
    {
        if (rt.BackendHandle is GlTexture existing && existing.Owner == this) return true;
        var (internalFormat, format) = Formats(rt.Format);
        var h = new GlTexture { Owner = this, Id = _gl.GenTexture(), Width = rt.Width, Height = rt.Height, Internal = internalFormat, Version = 0 };
        BindForEdit(h.Id);
        unsafe
        {
            // The null pointer reserves storage without pixels; format and type must still be a
            // pair that GL accepts for the internal format.
            _gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)rt.Width, (uint)rt.Height, 0, format,
                rt.Format == RenderTextureFormat.Rgba8 ? PixelType.UnsignedByte : PixelType.HalfFloat, null);
        }
        h.Fbo = _gl.GenFramebuffer();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, h.Fbo);
        _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, h.Id, 0);
        if (rt.DepthBits > 0)
        {
            h.DepthBuffer = _gl.GenRenderbuffer();
            _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, h.DepthBuffer);
            // 24 bits of depth come with 8 of stencil in the same word, as the window's own buffer has them.
            bool stencil = rt.DepthBits > 16;
            // Storage and attachment point must agree: 24 depth bits give Depth24Stencil8 on the
            // combined attachment, 16 give DepthComponent16 on the depth one.
            _gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, stencil ? InternalFormat.Depth24Stencil8 : InternalFormat.DepthComponent16, (uint)rt.Width, (uint)rt.Height);
            _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, stencil ? FramebufferAttachment.DepthStencilAttachment : FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, h.DepthBuffer);
        }
        // Read while the new framebuffer is still bound, because the check reports on the bound
        // one.
        var status = _gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        // New targets start cleared, so a kernel reading one before any write sees zeros on every driver.
        _gl.Viewport(0, 0, (uint)rt.Width, (uint)rt.Height);
        _gl.ClearColor(0, 0, 0, 0);
        // Clearing stencil has no effect on a 16-bit target, which has no stencil buffer.
        _gl.Clear(ClearBufferMask.ColorBufferBit | (rt.DepthBits > 0 ? ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit : 0));
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        if (status != GLEnum.FramebufferComplete) Log.Error($"Render texture {rt.Name} ({rt.Format} {rt.Width}x{rt.Height}) is incomplete: {status}");
        rt.BackendHandle = h;
        rt.MarkCreatedByBackend(true);
        _textures.Add(h);
        ApplySampler(h, rt);
        return true;
    }

    /// <summary>
    /// Gives the storage format and the matching pixel layout; formats not listed fall back to
    /// 8-bit RGBA.
    /// </summary>
    public static (InternalFormat Internal, PixelFormat Format) Formats(RenderTextureFormat f) => f switch
    {
        RenderTextureFormat.RHalf => (InternalFormat.R16f, PixelFormat.Red),
        RenderTextureFormat.RgHalf => (InternalFormat.RG16f, PixelFormat.RG),
        RenderTextureFormat.RgbaHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba),
        _ => (InternalFormat.Rgba8, PixelFormat.Rgba),
    };

    /// <summary>
    /// Sends filter and wrap settings only when they differ from those last sent to this texture.
    /// </summary>
    private void ApplySampler(GlTexture h, Texture t)
    {
        // Trilinear filtering needs a mip chain: a picture decoded without one gets it made here, once per upload.
        if (t.FilterMode == TextureFilterMode.Trilinear && !h.Mipmaps && h.Fbo == 0 && t is Texture2D)
        {
            BindForEdit(h.Id);
            _gl.GenerateMipmap(TextureTarget.Texture2D);
            // The next pixel upload sets this again from MipChain, so a chain made here is rebuilt
            // from the new pixels.
            h.Mipmaps = true;
            h.Filter = (TextureFilterMode)(-1);
        }
        if (h.Filter == t.FilterMode && h.Wrap == t.WrapMode) return;
        h.Filter = t.FilterMode;
        h.Wrap = t.WrapMode;
        BindForEdit(h.Id);
        int mag = t.FilterMode == TextureFilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
        // Without a chain the minifying filter equals the magnifying one, since a mipmap filter
        // would leave the texture incomplete. With a chain, Point takes the nearest level and the
        // other modes blend between levels.
        int min = !h.Mipmaps ? mag : t.FilterMode == TextureFilterMode.Point ? (int)GLEnum.NearestMipmapNearest : (int)GLEnum.LinearMipmapLinear;
        int wrap = t.WrapMode switch
        {
            TextureWrapMode.Repeat => (int)GLEnum.Repeat,
            TextureWrapMode.Mirror => (int)GLEnum.MirroredRepeat,
            _ => (int)GLEnum.ClampToEdge,
        };
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, min);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, mag);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, wrap);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, wrap);
    }

    /// <summary>
    /// Does nothing for a texture this instance holds no copy of, so a second call is harmless.
    /// Clearing the handle makes the next use create a new copy. The render texture's created flag
    /// is left to the caller, as Capture does with MarkCreatedByBackend.
    /// </summary>
    public void Release(Texture t)
    {
        if (t.BackendHandle is not GlTexture h || h.Owner != this) return;
        if (h.Fbo != 0) _gl.DeleteFramebuffer(h.Fbo);
        if (h.DepthBuffer != 0) _gl.DeleteRenderbuffer(h.DepthBuffer);
        _gl.DeleteTexture(h.Id);
        _textures.Remove(h);
        t.BackendHandle = null;
    }

    /// <summary>
    /// Packs the mesh's separate arrays into one interleaved buffer, again only when its version
    /// has changed.
    /// </summary>
    public GlMesh Upload(Mesh mesh)
    {
        if (mesh.BackendHandle is not GlMesh h || h.Owner != this)
        {
            h = new GlMesh { Owner = this, Vao = _gl.GenVertexArray(), Vbo = _gl.GenBuffer(), Ebo = _gl.GenBuffer() };
            mesh.BackendHandle = h;
            _meshes.Add(h);
        }
        if (h.Version == mesh.Version) return h;
        h.Version = mesh.Version;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UV;
        var c = mesh.Colors;
        // Normals and colours count only when there is one for each vertex; with any other length
        // the whole array is ignored.
        h.HasNormals = n.Length == v.Length && v.Length > 0;
        h.HasColors = c.Length == v.Length && v.Length > 0;
        const int stride = 12; // position 3, uv 2, normal 3, colour 4
        int needed = v.Length * stride;
        if (_meshScratch.Length < needed) _meshScratch = new float[needed];
        var f = _meshScratch;
        for (int i = 0; i < v.Length; i++)
        {
            // Vertex 2 starts at float 24, so its texture coordinate is at 27, its normal at 29
            // and its colour at 32.
            int o = i * stride;
            f[o] = v[i].X; f[o + 1] = v[i].Y; f[o + 2] = v[i].Z;
            // Unlike normals, a short UV array is still used, and the vertices past its end get
            // zero.
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            f[o + 3] = t.X; f[o + 4] = t.Y;
            // The default faces -Z, the same normal DrawBatch sets for its own draws.
            var nn = h.HasNormals ? n[i] : -Vector3.UnitZ;
            f[o + 5] = nn.X; f[o + 6] = nn.Y; f[o + 7] = nn.Z;
            var cc = h.HasColors ? c[i] : Color.White;
            f[o + 8] = cc.R; f[o + 9] = cc.G; f[o + 10] = cc.B; f[o + 11] = cc.A;
        }
        // The vertex array records the index buffer and the attribute pointers set while it is
        // bound, so it is bound first and released last.
        _gl.BindVertexArray(h.Vao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, h.Vbo);
        unsafe
        {
            fixed (float* p = f)
                _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(needed * sizeof(float)), p, BufferUsageARB.StaticDraw);
            var tris = mesh.Triangles;
            _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, h.Ebo);
            // Indices are sent as 32-bit values, so draws of this mesh must use the unsigned int
            // element type.
            fixed (int* p = tris)
                _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(tris.Length * sizeof(int)), p, BufferUsageARB.StaticDraw);
            h.IndexCount = tris.Length;
            // Twelve floats make 48 bytes a vertex, with the attributes at byte offsets 0, 12, 20
            // and 32.
            uint s = stride * sizeof(float);
            _gl.EnableVertexAttribArray(PositionAttrib);
            _gl.VertexAttribPointer(PositionAttrib, 3, VertexAttribPointerType.Float, false, s, (void*)0);
            _gl.EnableVertexAttribArray(TexCoordAttrib);
            _gl.VertexAttribPointer(TexCoordAttrib, 2, VertexAttribPointerType.Float, false, s, (void*)(3 * sizeof(float)));
            _gl.EnableVertexAttribArray(NormalAttrib);
            _gl.VertexAttribPointer(NormalAttrib, 3, VertexAttribPointerType.Float, false, s, (void*)(5 * sizeof(float)));
            _gl.EnableVertexAttribArray(ColorAttrib);
            _gl.VertexAttribPointer(ColorAttrib, 4, VertexAttribPointerType.Float, false, s, (void*)(8 * sizeof(float)));
        }
        _gl.BindVertexArray(0);
        return h;
    }

    /// <summary>
    /// Ignores a mesh with no copy here; clearing the handle makes a later Upload build new
    /// buffers.
    /// </summary>
    public void Release(Mesh mesh)
    {
        if (mesh.BackendHandle is not GlMesh h || h.Owner != this) return;
        _gl.DeleteVertexArray(h.Vao);
        _gl.DeleteBuffer(h.Vbo);
        _gl.DeleteBuffer(h.Ebo);
        _meshes.Remove(h);
        mesh.BackendHandle = null;
    }

    /// <summary>
    /// Needs the context still current. Engine objects keep their old handles, which a later
    /// GlResources sees as foreign and replaces.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in _textures)
        {
            if (h.Fbo != 0) _gl.DeleteFramebuffer(h.Fbo);
            if (h.DepthBuffer != 0) _gl.DeleteRenderbuffer(h.DepthBuffer);
            _gl.DeleteTexture(h.Id);
        }
        foreach (var m in _meshes)
        {
            _gl.DeleteVertexArray(m.Vao);
            _gl.DeleteBuffer(m.Vbo);
            _gl.DeleteBuffer(m.Ebo);
        }
        _textures.Clear();
        _meshes.Clear();
        _gl.DeleteTexture(White);
    }
}
