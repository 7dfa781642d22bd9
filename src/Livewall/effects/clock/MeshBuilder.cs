/*
 * Gathers simple solids and flat faces into growing lists of vertices, normals and triangle
 * indices, and turns them into one mesh on request. The public shape methods add their points
 * first and then join them by index, so several shapes can be appended to the same builder in
 * whatever order, each starting from the count reached so far. Their triangles pass through one
 * private method that settles the winding, which makes correct normals the one thing a new shape
 * must supply. ToMesh comes last, since it copies what has been collected up to then. Separately,
 * a small lookup turns a character into a pattern of lit and unlit cells.
 */
using System.Numerics;
using Livewall.Engine.Rendering;

namespace Livewall.Effects;

/// <summary>
/// Collects the clock's procedural shapes into one mesh. Every triangle is wound from its vertices' normals, so the
/// shapes need not care for the renderer's front-face rule (clockwise seen from outside in our left-handed world).
/// </summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// Index-aligned with mNormals: entry i of both describes one vertex, so only Vertex may add to
    /// them.
    /// </summary>
    private readonly List<Vector3> mVertices = new();
    private readonly List<Vector3> mNormals = new();
    /// <summary>
    /// Three entries per triangle, each an index into the two lists above.
    /// </summary>
    private readonly List<int> mTriangles = new();

    /// <summary>
    /// The arrays are copies and the lists are not cleared, so shapes added later leave this mesh's
    /// arrays alone, and a second call returns the earlier shapes as well. The texture coordinates
    /// are all zero, there only to match the vertex count.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name)
        {
            Vertices = mVertices.ToArray(),
            Normals = mNormals.ToArray(),
            UV = new Vector2[mVertices.Count],
            Triangles = mTriangles.ToArray(),
        };
        return m;
    }

    /// <summary>
    /// Returns the new vertex's index. Successive calls give successive indices, which the shapes
    /// rely on when they compute an index from a first one instead of storing each.
    /// </summary>
    private int Vertex(Vector3 p, Vector3 n)
    {
        mVertices.Add(p);
        mNormals.Add(n);
        return mVertices.Count - 1;
    }

    /// <summary>
    /// The three vertices must already be in the lists, as both their positions and normals are
    /// read to choose the order.
    /// </summary>
    private void Triangle(int a, int b, int c)
    {
        var pa = mVertices[a];
        // For a front face, (b - a) x (c - a) points along the outward normal (see Mesh.CreateQuad).
        var geometric = Vector3.Cross(mVertices[b] - pa, mVertices[c] - pa);
        // Only the sign of the dot product matters, so the sum need not be normalised.
        var wanted = mNormals[a] + mNormals[b] + mNormals[c];
        // For example, corners (0,0,0), (1,0,0), (0,1,0) give a cross product of (0,0,1); with
        // normals of (0,0,-1) the sum is (0,0,-3) and the dot product -3, so b and c change
        // places. A triangle without area gives 0 and is added as it came.
        if (Vector3.Dot(geometric, wanted) < 0) (b, c) = (c, b);
        mTriangles.Add(a);
        mTriangles.Add(b);
        mTriangles.Add(c);
    }

    /// <summary>
    /// Splits along the diagonal from a to c, so the corners must run around the outline; in a
    /// crossed order the halves would overlap.
    /// </summary>
    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat face with corners in order around it.</summary>
    private void Face(Vector3 n, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) =>
        Quad(Vertex(p0, n), Vertex(p1, n), Vertex(p2, n), Vertex(p3, n));

    /// <summary>
    /// A single face towards -z, centred on the given point.
    /// </summary>
    public void Quad(Vector3 centre, float width, float height)
    {
        var n = -Vector3.UnitZ;
        float x = width * 0.5f, y = height * 0.5f;
        Face(n, centre + new Vector3(-x, -y, 0), centre + new Vector3(x, -y, 0), centre + new Vector3(x, y, 0), centre + new Vector3(-x, y, 0));
    }

    /// <summary>
    /// With up along +y, the box's own axes coincide with x, y and z.
    /// </summary>
    public void Box(Vector3 centre, Vector3 size) => OrientedBox(centre, Vector2.UnitY, size);

    /// <summary>A box whose y side lies along <paramref name="up"/> in the screen plane.</summary>
    public void OrientedBox(Vector3 centre, Vector2 up, Vector3 size)
    {
        var u = new Vector3(up, 0);
        // Up turned a quarter clockwise: (0,1) gives (1,0). Up must have length 1, because its
        // length also scales width and height, but not depth.
        var r = new Vector3(up.Y, -up.X, 0);
        var f = Vector3.UnitZ;
        var hx = r * (size.X * 0.5f);
        var hy = u * (size.Y * 0.5f);
        var hz = f * (size.Z * 0.5f);
        Prism(centre, hx, hy, hz);
    }

    /// <summary>
    /// Takes half axes, which must be non-zero because their directions become the face normals.
    /// Each face gets four vertices of its own, 24 in all, since a corner shared by three faces
    /// could hold only one normal and the edges would lose their flat shading.
    /// </summary>
    private void Prism(Vector3 c, Vector3 hx, Vector3 hy, Vector3 hz)
    {
        // Signs of -1 or 1 pick a corner.
        Vector3 P(int sx, int sy, int sz) => c + hx * sx + hy * sy + hz * sz;
        var nx = Vector3.Normalize(hx);
        var ny = Vector3.Normalize(hy);
        var nz = Vector3.Normalize(hz);
        Face(-nz, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1));
        Face(nz, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        Face(nx, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        Face(-nx, P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1));
        Face(ny, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1));
        Face(-ny, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
    }

    /// <summary>A cylinder along z with flat caps; its front cap faces the camera (-z).</summary>
    public void Disc(Vector3 centre, float radius, float thickness, int segments)
    {
        float hz = thickness * 0.5f;
        var front = centre - new Vector3(0, 0, hz);
        var back = centre + new Vector3(0, 0, hz);
        int cf = Vertex(front, -Vector3.UnitZ), cb = Vertex(back, Vector3.UnitZ);
        // Four vertices per segment follow the two centres: +0 front cap, +1 back cap, +2 front of
        // the wall, +3 back of the wall. Rim points are doubled because cap and wall need
        // different normals.
        int firstF = mVertices.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            Vertex(front + d * radius, -Vector3.UnitZ);
            Vertex(back + d * radius, Vector3.UnitZ);
            Vertex(front + d * radius, d);
            Vertex(back + d * radius, d);
        }
        for (int i = 0; i < segments; i++)
        {
            // The modulo closes the circle: with 8 segments, i = 7 joins back to segment 0.
            int a = firstF + i * 4, b = firstF + ((i + 1) % segments) * 4;
            Triangle(cf, a, b);
            Triangle(cb, a + 1, b + 1);
            Quad(a + 2, b + 2, b + 3, a + 3);
        }
    }

    /// <summary>A torus around the z axis.</summary>
    public void Ring(Vector3 centre, float major, float minor, int segments, int sides)
    {
        // Both loops run one step past the last segment, repeating the first row and column at the
        // seam, so the index arithmetic below needs no wrap-around.
        int first = mVertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            for (int j = 0; j <= sides; j++)
            {
                float b = j * MathF.Tau / sides;
                // Unit length already, as d and z are perpendicular unit vectors; b = 0 is the
                // outermost point of the tube, half a turn the innermost.
                var n = d * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b);
                Vertex(centre + d * major + n * minor, n);
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                // Adding row steps along the ring, adding 1 steps around the tube.
                int a = first + i * row + j;
                Quad(a, a + row, a + row + 1, a + 1);
            }
    }

    /// <summary>
    /// Rows run from the bottom pole (phi 0, y = -1) to the top, with the first column repeated at
    /// the seam. At least 2 rings are needed: with 1, both conditions below fail and no triangle is
    /// added.
    /// </summary>
    public void Sphere(Vector3 centre, float radius, int segments, int rings)
    {
        int first = mVertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r * MathF.PI / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = s * MathF.Tau / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Vertex(centre + n * radius, n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s;
                // The poles' rows collapse to a point: one triangle of each quad there has no area.
                if (r > 0) Triangle(a, a + 1, a + row);
                // Skipped in the last row, where a + row and a + row + 1 meet at the top pole. In
                // total this leaves 2 * segments * (rings - 1) triangles.
                if (r < rings - 1) Triangle(a + 1, a + row + 1, a + row);
            }
    }

    /// <summary>A tapered hand from <paramref name="tail"/> behind the pivot to <paramref name="length"/> along +y.</summary>
    public void Blade(Vector3 pivot, float baseWidth, float tipWidth, float length, float tail, float thickness)
    {
        // The point reaches beyond length by 1.5 times ht: a tip width of 0.2 adds 0.15.
        float hb = baseWidth * 0.5f, ht = tipWidth * 0.5f, hz = thickness * 0.5f;
        // The outline: a short parallel part behind the pivot, then the taper to the tip.
        Span<Vector2> outline =
        [
            new(-hb, -tail), new(hb, -tail), new(hb, 0), new(ht, length), new(0, length + ht * 1.5f), new(-ht, length), new(-hb, 0),
        ];
        int k = outline.Length;
        var front = -Vector3.UnitZ;
        // Hub of the front cap's triangle fan, on the centre line at 0.3 of the length; it must
        // lie inside the outline for the fan to cover it without overlap.
        int cf = Vertex(pivot + new Vector3(0, length * 0.3f, -hz), front);
        int cb = Vertex(pivot + new Vector3(0, length * 0.3f, hz), -front);
        int f0 = mVertices.Count;
        for (int i = 0; i < k; i++) Vertex(pivot + new Vector3(outline[i], -hz), front);
        int b0 = mVertices.Count;
        for (int i = 0; i < k; i++) Vertex(pivot + new Vector3(outline[i], hz), -front);
        for (int i = 0; i < k; i++)
        {
            int j = (i + 1) % k;
            Triangle(cf, f0 + i, f0 + j);
            Triangle(cb, b0 + i, b0 + j);
            // Neighbouring outline points must differ, since the wall's normal is taken from the
            // edge between them.
            var e = outline[j] - outline[i];
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            var mid = (outline[i] + outline[j]) * 0.5f - new Vector2(0, length * 0.3f);
            // Turns the normal away from the hub, so the wall faces outwards whichever way the
            // outline runs.
            if (Vector2.Dot(new Vector2(n.X, n.Y), mid) < 0) n = -n;
            Face(n, pivot + new Vector3(outline[i], -hz), pivot + new Vector3(outline[j], -hz), pivot + new Vector3(outline[j], hz), pivot + new Vector3(outline[i], hz));
        }
    }
}

/// <summary>A 5 × 7 dot font for the date display: the capitals of the month names and the digits.</summary>
internal static class DotFont
{
    /// <summary>
    /// One shared array serves all characters without a glyph, so callers must only read what they
    /// get.
    /// </summary>
    private static readonly string[] Blank = [".....", ".....", ".....", ".....", ".....", ".....", "....."];

    /// <summary>
    /// Rows go from top to bottom. The letters are those of JAN to DEC in three-letter form;
    /// others, such as H or K, come out blank. Keys are capitals because the lookup converts to
    /// upper case first, so 'a' finds 'A'.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
    };

    /// <summary>Seven rows of five cells, '#' lit; a character without a glyph is blank.</summary>
    public static string[] Glyph(char c) => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : Blank;
}
