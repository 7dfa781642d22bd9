using System.Numerics;

namespace Livewall.Engine.Rendering;

/// <summary>
/// Triangle mesh: positions, normals, texture coordinates, colours and indices. Front faces wind clockwise as
/// seen from outside, the left-handed convention. Changes reach the GPU when the backend sees a new version.
/// </summary>
public sealed class Mesh : EngineObject, IDisposable
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Version++; } }

    /// <summary>One per vertex, or empty (the renderer then uses the face-less default facing the camera).</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Version++; } }

    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Version++; } }

    /// <summary>One per vertex, or empty for white.</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Version++; } }

    /// <summary>Three indices per triangle.</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); Version++; } }

    public int VertexCount => _vertices.Length;

    /// <summary>Bumped on every change; the backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    public object? BackendHandle { get; set; }

    /// <summary>Marks the arrays as changed after writing into them in place.</summary>
    public void MarkModified() => Version++;

    /// <summary>Axis-aligned bounds of the vertices in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = _vertices[0];
            var max = min;
            for (int i = 1; i < _vertices.Length; i++)
            {
                min = Vector3.Min(min, _vertices[i]);
                max = Vector3.Max(max, _vertices[i]);
            }
            return (min, max);
        }
    }

    /// <summary>Smooth normals from the triangles (area-weighted face normals per vertex).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Clockwise front faces in a left-handed frame: (b - a) x (c - a) points outwards.
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    public void Dispose()
    {
        Graphics.Device.ReleaseMesh(this);
        BackendHandle = null;
    }

    /// <summary>A 1 × 1 quad in the XY plane centred on the origin, facing -Z (towards a default camera).</summary>
    public static Mesh CreateQuad()
    {
        var m = new Mesh("Quad")
        {
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
            UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            // Seen from -Z (x right, y up): 0 -> 2 -> 1 is clockwise.
            Triangles = new[] { 0, 2, 1, 2, 3, 1 },
        };
        return m;
    }

    /// <summary>
    /// <see cref="CreateQuad"/> cut into <paramref name="cells"/> × <paramref name="cells"/> squares, at z =
    /// <paramref name="z"/>: for lighting worked out per vertex on a large surface.
    /// </summary>
    public static Mesh CreateGrid(int cells, float z = 0f)
    {
        cells = Math.Clamp(cells, 1, 256);
        int n = cells + 1;
        var verts = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var norms = new Vector3[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)cells, v = y / (float)cells;
                verts[y * n + x] = new Vector3(u - 0.5f, v - 0.5f, z);
                uvs[y * n + x] = new Vector2(u, v);
                norms[y * n + x] = -Vector3.UnitZ;
            }
        var tris = new int[cells * cells * 6];
        int t = 0;
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                int a = y * n + x, b = a + 1, c = a + n, d = c + 1;
                // As in the quad: seen from -Z, a -> c -> b is clockwise.
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = c; tris[t++] = d; tris[t++] = b;
            }
        return new Mesh("Grid") { Vertices = verts, UV = uvs, Normals = norms, Triangles = tris };
    }

    /// <summary>A unit cube centred on the origin, four vertices per face so faces shade flat.</summary>
    public static Mesh CreateCube()
    {
        var verts = new List<Vector3>(24);
        var norms = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var tris = new List<int>(36);
        void Face(Vector3 n, Vector3 right, Vector3 up)
        {
            int b = verts.Count;
            var c = n * 0.5f;
            verts.Add(c - right * 0.5f - up * 0.5f);
            verts.Add(c + right * 0.5f - up * 0.5f);
            verts.Add(c - right * 0.5f + up * 0.5f);
            verts.Add(c + right * 0.5f + up * 0.5f);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(1, 0)); uvs.Add(new Vector2(0, 1)); uvs.Add(new Vector2(1, 1));
            tris.AddRange(new[] { b, b + 2, b + 1, b + 2, b + 3, b + 1 });
        }
        // right x up = -n for a left-handed frame seen from outside, so 0 -> 2 -> 1 stays clockwise.
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return new Mesh("Cube") { Vertices = verts.ToArray(), Normals = norms.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A UV sphere of diameter 1 centred on the origin.</summary>
    public static Mesh CreateSphere(int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        int cols = segments + 1;
        var verts = new Vector3[(rings + 1) * cols];
        var norms = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float theta = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                int i = r * cols + s;
                verts[i] = n * 0.5f;
                norms[i] = n;
                uvs[i] = new Vector2(u, v);
            }
        }
        var tris = new int[rings * segments * 6];
        int k = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                // Rows go up from the south pole; theta turns from +X towards +Z, which is clockwise seen from
                // outside in a left-handed frame, so (a, c, b) faces outwards.
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        return new Mesh("Sphere") { Vertices = verts, Normals = norms, UV = uvs, Triangles = tris };
    }
}
