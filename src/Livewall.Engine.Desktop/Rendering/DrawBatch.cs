using System.Numerics;
using System.Runtime.InteropServices;
using Livewall.Engine;
using Silk.NET.OpenGL;

namespace Livewall.Engine.Desktop.Rendering;

/// <summary>Vertex of batched quads and lines: world position, texture coordinate, 8-bit colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct BatchVertex
{
    public Vector3 Position;
    public Vector2 TexCoord;
    public uint Color;

    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }
}

/// <summary>
/// A growing CPU array of quad vertices with one stream buffer and a shared quad index buffer. The renderer fills
/// it with every sprite, line strip, particle and debug line of a camera pass, uploads it once, then draws a
/// range per run of equal material and texture.
/// </summary>
internal sealed class DrawBatch : IDisposable
{
    private readonly GL _gl;
    private readonly uint _vao, _vbo, _ebo;
    private BatchVertex[] _vertices = new BatchVertex[4096];
    private int _indexQuads;
    private int _bufferBytes;

    public DrawBatch(GL gl)
    {
        _gl = gl;
        _vao = gl.GenVertexArray();
        _vbo = gl.GenBuffer();
        _ebo = gl.GenBuffer();
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        unsafe
        {
            uint stride = (uint)sizeof(BatchVertex);
            gl.EnableVertexAttribArray(GlResources.PositionAttrib);
            gl.VertexAttribPointer(GlResources.PositionAttrib, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
            gl.EnableVertexAttribArray(GlResources.TexCoordAttrib);
            gl.VertexAttribPointer(GlResources.TexCoordAttrib, 2, VertexAttribPointerType.Float, false, stride, (void*)12);
            gl.EnableVertexAttribArray(GlResources.ColorAttrib);
            gl.VertexAttribPointer(GlResources.ColorAttrib, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)20);
            gl.DisableVertexAttribArray(GlResources.NormalAttrib);
            // Point sprites carry their width in pixels where a quad corner has its texture coordinate.
            gl.EnableVertexAttribArray(GlResources.PointSizeAttrib);
            gl.VertexAttribPointer(GlResources.PointSizeAttrib, 1, VertexAttribPointerType.Float, false, stride, (void*)12);
        }
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
        EnsureIndices(1024);
        gl.BindVertexArray(0);
    }

    public int Count { get; private set; }

    public int QuadCount => Count / 4;

    /// <summary>Room for <paramref name="vertices"/> more; the span is written by the caller.</summary>
    public Span<BatchVertex> Reserve(int vertices)
    {
        if (Count + vertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, Count + vertices));
        var span = _vertices.AsSpan(Count, vertices);
        Count += vertices;
        return span;
    }

    /// <summary>Gives back the unused tail of the last <see cref="Reserve"/>.</summary>
    public void Unreserve(int vertices) => Count -= Math.Clamp(vertices, 0, Count);

    public void AddQuad(Vector3 bl, Vector3 br, Vector3 tl, Vector3 tr, Vector2 uv0, Vector2 uv1, uint color)
    {
        var v = Reserve(4);
        v[0] = new BatchVertex { Position = bl, TexCoord = uv0, Color = color };
        v[1] = new BatchVertex { Position = br, TexCoord = new Vector2(uv1.X, uv0.Y), Color = color };
        v[2] = new BatchVertex { Position = tl, TexCoord = new Vector2(uv0.X, uv1.Y), Color = color };
        v[3] = new BatchVertex { Position = tr, TexCoord = uv1, Color = color };
    }

    public void Clear() => Count = 0;

    /// <summary>Sends every vertex of the pass in one upload; draws then pick ranges of it.</summary>
    public void Upload()
    {
        if (Count == 0) return;
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        unsafe
        {
            int bytes = Count * sizeof(BatchVertex);
            // Fresh storage each pass, so the driver never waits for the previous pass's draws.
            if (bytes > _bufferBytes) _bufferBytes = Math.Max(bytes, _bufferBytes * 2);
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)_bufferBytes, null, BufferUsageARB.StreamDraw);
            fixed (BatchVertex* p = _vertices)
                _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)bytes, p);
        }
        EnsureIndices(Count / 4);
    }

    /// <summary>Pads the batch to a whole quad, so quads can follow points in the same upload.</summary>
    public void AlignToQuad()
    {
        int pad = (4 - Count % 4) % 4;
        if (pad == 0) return;
        var v = Reserve(pad);
        v.Clear();
    }

    /// <summary>Draws uploaded quads starting at a vertex that is a multiple of four.</summary>
    public void DrawQuads(int firstVertex, int vertexCount)
    {
        if (vertexCount < 4) return;
        _gl.BindVertexArray(_vao);
        _gl.VertexAttrib3(GlResources.NormalAttrib, 0f, 0f, -1f);
        unsafe
        {
            nint offset = firstVertex / 4 * 6 * sizeof(uint);
            _gl.DrawElements(PrimitiveType.Triangles, (uint)(vertexCount / 4 * 6), DrawElementsType.UnsignedInt, (void*)offset);
        }
        _gl.BindVertexArray(0);
    }

    /// <summary>Draws uploaded vertices as point sprites, one a dot.</summary>
    public void DrawPoints(int firstVertex, int vertexCount)
    {
        if (vertexCount < 1) return;
        _gl.BindVertexArray(_vao);
        _gl.VertexAttrib3(GlResources.NormalAttrib, 0f, 0f, -1f);
        _gl.DrawArrays(PrimitiveType.Points, firstVertex, (uint)vertexCount);
        _gl.BindVertexArray(0);
    }

    /// <summary>Draws uploaded vertices as line pairs.</summary>
    public void DrawLines(int firstVertex, int vertexCount)
    {
        if (vertexCount < 2) return;
        _gl.BindVertexArray(_vao);
        _gl.VertexAttrib3(GlResources.NormalAttrib, 0f, 0f, -1f);
        _gl.DrawArrays(PrimitiveType.Lines, firstVertex, (uint)vertexCount);
        _gl.BindVertexArray(0);
    }

    private void EnsureIndices(int quads)
    {
        if (quads <= _indexQuads) return;
        int n = Math.Max(quads, _indexQuads * 2);
        var idx = new uint[n * 6];
        for (int q = 0; q < n; q++)
        {
            uint b = (uint)(q * 4);
            int o = q * 6;
            idx[o] = b; idx[o + 1] = b + 2; idx[o + 2] = b + 1;
            idx[o + 3] = b + 2; idx[o + 4] = b + 3; idx[o + 5] = b + 1;
        }
        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _ebo);
        unsafe
        {
            fixed (uint* p = idx)
                _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(idx.Length * sizeof(uint)), p, BufferUsageARB.StaticDraw);
        }
        _indexQuads = n;
    }

    public void Dispose()
    {
        _gl.DeleteVertexArray(_vao);
        _gl.DeleteBuffer(_vbo);
        _gl.DeleteBuffer(_ebo);
    }
}
