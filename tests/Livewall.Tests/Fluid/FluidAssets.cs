/*
 * Gives the fluid tests the shader sources that the scenes themselves use, so a test exercises the
 * real files rather than a copy. Both loaders find their folder through SceneFolder and read the
 * file anew on each call.
 */
using Livewall.Engine.Rendering;

namespace Livewall.Tests.Fluids;

/// <summary>The shipped fluid shaders, read from the repository's scene folders.</summary>
internal static class FluidAssets
{
    public static string SceneFolder(string bundle)
    {
        // Climbs from the test output folder until an ancestor contains the bundle's scene folder.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the test folder");
    }

    public static ComputeShader Compute() =>
        new("Fluid", File.ReadAllText(Path.Combine(SceneFolder("fluid"), "Fluid.compute")));

    public static Shader ImageShader() =>
        Shader.Parse("FluidImage", File.ReadAllText(Path.Combine(SceneFolder("fluid"), "FluidImage.shader")));
}
