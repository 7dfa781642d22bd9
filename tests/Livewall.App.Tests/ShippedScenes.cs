using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Platform;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>The shipped scene folders, found above the test folder, for tests that load a wallpaper as it ships.</summary>
internal static class ShippedScenes
{
    public static string Folder(string bundle)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the test folder");
    }

    /// <summary>Loads <paramref name="scene"/> from the shipped folder of <paramref name="bundle"/> into the engine.</summary>
    public static void Load(TestEngine t, string bundle, string scene)
    {
        SystemAssembly.RegisterComponents();
        Assert.NotNull(t.Engine.SceneManager.LoadBundleFromDirectory(Folder(bundle)));
        Assert.True(t.Engine.SceneManager.LoadScene(scene));
    }

    /// <summary>The next frame as the renderer saves it, as RGB bytes, row 0 at the top.</summary>
    public static byte[] ShotRgb(TestEngine t, float dt = 1f / 60f)
    {
        var file = Path.Combine(t.DataDir, "shot-" + Guid.NewGuid().ToString("N") + ".png");
        ScreenCapture.CaptureScreenshot(file);
        t.Frames(1, dt);
        using var bmp = SKBitmap.Decode(file);
        var rgb = new byte[bmp.Width * bmp.Height * 3];
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y);
                int o = (y * bmp.Width + x) * 3;
                rgb[o] = c.Red; rgb[o + 1] = c.Green; rgb[o + 2] = c.Blue;
            }
        return rgb;
    }
}
