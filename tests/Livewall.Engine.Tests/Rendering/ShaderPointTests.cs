/*
 * Parses small shader sources and checks the GLSL text that comes out. One test compares each quad
 * pass with the point pass of the same index, the other checks that shaders which do not opt in
 * have no point passes. Only strings are compared, so the spelling of the generated lines is held
 * fixed too.
 */
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Rendering;

/// <summary>The point-sprite programs a shader asset opts in to with "#pragma points".</summary>
public class ShaderPointTests
{
    private const string Fragment = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor * fragTexCoord.x; }
        """;

    [Theory]
    [InlineData("#pragma points", "1.0")]
    [InlineData("#pragma points 0.85", "0.85")]
    [InlineData("#pragma points 1", "1.0")]
    // Values that make no sense leave the whole dot drawn.
    [InlineData("#pragma points 0", "1.0")]
    [InlineData("#pragma points 1.5", "1.0")]
    [InlineData("#pragma points -0.5", "1.0")]
    [InlineData("#pragma points NaN", "1.0")]
    [InlineData("#pragma points 0,85", "1.0")]
    public void The_pragma_gives_point_passes_drawing_the_given_middle_of_each_dot(string pragma, string fraction)
    {
        var shader = Shader.Parse("Dots", pragma + "\n#pragma passes 2\n#pragma fragment\n" + Fragment);
        Assert.NotNull(shader.PointPasses);
        Assert.Equal(shader.PassCount, shader.PointPasses!.Count);
        for (int p = 0; p < shader.PassCount; p++)
        {
            var (quad, point) = (shader.Passes[p], shader.PointPasses[p]);
            // Compared as text, so a bare 1 has to come out as 1.0. With 0.85 a dot of size 10 is
            // drawn 8.5 wide, and one of size 1 stays at 1.
            Assert.Contains($"gl_PointSize = max(size * {fraction}, 1.0);", point.VertexSource);
            Assert.Contains("#define PASS " + p, point.VertexSource);
            Assert.Contains("#define PASS " + p, point.FragmentSource);
            Assert.StartsWith("#version 330 core\n", point.FragmentSource);
            // The texture coordinate comes from the sprite, and the asset's lines keep their numbers after "#line 1".
            Assert.DoesNotContain("in vec2 fragTexCoord;", point.FragmentSource);
            // A scale of 0.85 maps the sprite's 0 to 1 onto 0.075 to 0.925, so a smaller dot shows
            // the middle of the picture, not a shrunken copy.
            Assert.Contains("#define fragTexCoord (0.5 + (gl_PointCoord - 0.5) * livewallPointScale)", point.FragmentSource);
            // The 8 skips the marker and its line break, so the body starts at the asset's first
            // line.
            static string[] Body(string s) => s[(s.IndexOf("#line 1\n", StringComparison.Ordinal) + 8)..].Split('\n');
            var (qb, pb) = (Body(quad.FragmentSource), Body(point.FragmentSource));
            // Equal counts, and an equal line near the end, show that taking out the input
            // declaration did not shift the lines below it.
            Assert.Equal(qb.Length, pb.Length);
            Assert.Equal(qb[^2], pb[^2]);
        }
    }

    [Fact]
    public void Shaders_without_the_pragma_have_no_point_passes()
    {
        Assert.Null(Shader.Parse("Quads", Fragment).PointPasses);
        Assert.Null(Shader.Find(BuiltinShaders.ParticlesDefault)!.PointPasses);
    }
}
