/*
 * Writes a one-object scene bundle whose single field holds an out-of-range number, then tries to
 * load it. The field limits are enforced while the scene is built, before a component could
 * allocate from the value.
 */
using Livewall.Engine;
using Livewall.Engine.Tests;
using Livewall.Engine.Tests.Scenes;
using Livewall.Platform;

namespace Livewall.Tests.Hostile;

/// <summary>A bundle naming grids and buffers that would take gigabytes is refused when the scene loads.</summary>
public sealed class SceneBoundsTests
{
    [Theory]
    [InlineData("FluidParticles", "particlesWidth", "40000")]
    [InlineData("FluidParticles", "resolution", "0")]
    [InlineData("Fluid", "_resolution", "9000")]
    public void Absurd_grid_sizes_refuse_the_scene(string type, string field, string value)
    {
        using var f = new SystemFixture();
        // Registered first so that the component types named in the bundle can be found.
        SystemAssembly.RegisterComponents();
        var root = Path.Combine(f.Engine.DataDir, "src");
        var dir = Bundles.SceneDir(root, $$"""{ "objects": [ { "name": "A", "components": [ { "type": "{{type}}", "fields": { "{{field}}": {{value}} } } ] } ] }""");
        var sm = f.Engine.Engine.SceneManager;
        // The bundle itself loads, because its JSON is well formed; the refusal comes from
        // LoadScene, with an error naming the field.
        Assert.NotNull(sm.LoadBundleFromDirectory(dir));
        Assert.False(sm.LoadScene("S"));
        Assert.Contains(f.Messages, m => m.Type == LogType.Error && m.Text.Contains($"is outside what {field} may be", StringComparison.Ordinal));
    }
}
