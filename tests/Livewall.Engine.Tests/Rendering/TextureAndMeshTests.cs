/*
 * Checks engine data that needs no scene: texture sampling, the built-in meshes, shader parsing
 * and the lookup of built-in shaders and resources. The sampling cases share one 2 x 2 texture
 * whose four colours differ, so a wrong neighbour or weight shows up in the result. The mesh tests
 * compare triangle winding and recalculated normals with the normals the meshes carry. Shader and
 * resource tests go through the static lookups by name.
 */
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Rendering;

/// <summary>
/// Classes that name the same collection do not run in parallel with each other, which matters for
/// state shared by the whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public class TextureAndMeshTests
{
    // 2 x 2: bottom row black, white; top row red, green.
    private static Texture2D Checker(TextureWrapMode wrap)
    {
        var t = new Texture2D(2, 2) { WrapMode = wrap };
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        t.SetPixel(0, 1, Color.Red);
        t.SetPixel(1, 1, Color.Green);
        return t;
    }

    [Theory]
    // Texel centres give the texel itself.
    [InlineData(TextureWrapMode.Clamp, 0.25f, 0.25f, 0f, 0f, 0f)]
    [InlineData(TextureWrapMode.Clamp, 0.75f, 0.75f, 0f, 1f, 0f)]
    // Corners and edges clamp: the outermost texel, no bleeding from the opposite side.
    [InlineData(TextureWrapMode.Clamp, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(TextureWrapMode.Clamp, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(TextureWrapMode.Clamp, 1f, 0f, 1f, 1f, 1f)]
    [InlineData(TextureWrapMode.Clamp, 0.5f, 0f, 0.5f, 0.5f, 0.5f)]
    // Repeat blends with the opposite edge at the border.
    [InlineData(TextureWrapMode.Repeat, 0f, 0.25f, 0.5f, 0.5f, 0.5f)]
    [InlineData(TextureWrapMode.Repeat, 0f, 0f, 0.5f, 0.5f, 0.25f)]
    // The centre mixes all four.
    [InlineData(TextureWrapMode.Clamp, 0.5f, 0.5f, 0.5f, 0.5f, 0.25f)]
    public void Bilinear_sampling_at_centres_corners_and_edges(TextureWrapMode wrap, float u, float v, float r, float g, float b)
    {
        // Texel centres lie at 0.25 and 0.75, so a coordinate of 0 or 0.5 falls halfway between
        // two texels. Repeat at (0, 0) therefore weighs all four by a quarter: red (0+1+1+0)/4 =
        // 0.5, green (0+1+0+1)/4 = 0.5, blue 1/4 = 0.25. Clamp at (0, 0) reads the black corner
        // four times and stays black.
        var c = Checker(wrap).GetPixelBilinear(u, v);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
    }

    /// <summary>
    /// A name added here also needs an arm in the switch of the test below, as its default arm
    /// would silently test the sphere again.
    /// </summary>
    public static TheoryData<string> Meshes => new() { "quad", "cube", "sphere" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Built_in_meshes_wind_clockwise_seen_from_outside(string kind)
    {
        var m = kind switch { "quad" => Mesh.CreateQuad(), "cube" => Mesh.CreateCube(), _ => Mesh.CreateSphere() };
        var v = m.Vertices;
        var n = m.Normals;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(0, m.Triangles.Length % 3);
        // Counts the triangles really compared, so that a mesh whose triangles are all skipped
        // fails the test instead of passing it.
        int checkedFaces = 0;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
            // The cross product of two edges is perpendicular to the triangle, and its sign
            // follows the vertex order. In a left-handed frame it points at the viewer who sees a,
            // b, c clockwise: (0,0,0), (0,1,0), (1,0,0) gives (0,0,-1), towards a viewer on the
            // negative z side.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-10f) continue; // degenerate at the sphere's poles
            // Only the sign counts, so the sum of the three vertex normals need not be scaled to
            // unit length.
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0, $"{kind} triangle {t / 3} faces inwards");
            checkedFaces++;
        }
        Assert.True(checkedFaces > 0);
        var (min, max) = m.Bounds;
        Assert.Equal(0.5f, max.X, 3);
        Assert.Equal(-0.5f, min.Y, 3);
    }

    [Fact]
    public void Recalculated_normals_of_the_cube_match_its_faces()
    {
        var m = Mesh.CreateCube();
        var given = m.Normals;
        // Read before the recalculation, which has to change it: a changed version is how a user
        // of the mesh can tell that its data is new.
        int version = m.Version;
        m.RecalculateNormals();
        Assert.NotEqual(version, m.Version);
        for (int i = 0; i < given.Length; i++)
            Assert.True(Vector3.Distance(given[i], m.Normals[i]) < 1e-4f, $"vertex {i}: {given[i]} vs {m.Normals[i]}");
    }

    [Fact]
    public void Shader_assets_parse_stages_passes_and_directives()
    {
        var s = Shader.Parse("T", """
            #pragma passes 2
            #pragma lit
            #pragma queue 2000
            uniform vec4 _Color;
            out vec4 finalColor;
            void main() { finalColor = _Color * float(PASS + 1); }
            """);
        Assert.Equal(2, s.PassCount);
        Assert.True(s.Lit);
        // The queue is read through a material, which takes it from its shader when none is set on
        // the material itself.
        Assert.Equal(2000, new Material(s).RenderQueue);
        Assert.True(new Material(s).IsOpaque);
        // GLSL wants the version line ahead of other code, so the pass number is defined right
        // after it. Pass 1 here multiplies the colour by PASS + 1 = 2.
        Assert.StartsWith("#version 330 core\n#define PASS 1\n", s.Passes[1].FragmentSource);
        Assert.Contains("vertexPosition", s.Passes[0].VertexSource); // the default vertex stage
        Assert.DoesNotContain("#pragma", s.Passes[0].FragmentSource);
        // A missing vertex stage is filled in with a default, but a source with only a vertex
        // stage has no fragment to run and is refused.
        Assert.Throws<FormatException>(() => Shader.Parse("Empty", "#pragma vertex\nvoid main() {}\n"));
        Assert.False(s.IgnoresDepth);
        Assert.True(Shader.Parse("NoDepth", "#pragma nodepth\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n").IgnoresDepth);
    }

    [Fact]
    public void Built_in_shaders_and_resources_are_found_by_name()
    {
        foreach (var name in new[] { BuiltinShaders.SpriteDefault, BuiltinShaders.Standard, BuiltinShaders.UnlitColor, BuiltinShaders.UnlitTexture, BuiltinShaders.ParticlesDefault })
            Assert.NotNull(Shader.Find(name));
        Assert.True(Shader.Find(BuiltinShaders.Standard)!.Lit);
        var colour = Resources.Load<Material>("Materials/BackgroundColor");
        Assert.NotNull(colour);
        // A second load has to return the same object, so a change made to it is seen by everyone
        // who loaded that path.
        Assert.Same(colour, Resources.Load<Material>("Materials/BackgroundColor"));
        Assert.NotNull(Resources.Load<Material>("Materials/BackgroundDefault"));
        var sprite = Resources.Load<Sprite>("Sprites/background_color");
        Assert.NotNull(sprite);
        Assert.Equal(Vector2.One, sprite!.Size);
        // Opaque white is neutral under multiplication, so a tint comes out as exactly the tint
        // colour.
        Assert.All(sprite.Texture.GetPixels32(), p => Assert.Equal(new Color32(255, 255, 255, 255), p));
    }
}
