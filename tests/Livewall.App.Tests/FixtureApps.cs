using System.Text;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>Launcher configurations of made-up apps whose icons a test draws, for window tests of the launchers.</summary>
internal static class FixtureApps
{
    /// <summary>App <paramref name="i"/>'s own colour: twelve apart enough to tell in a picture.</summary>
    public static SKColor Colour(int i) => new((byte)(40 + i * 17), (byte)(200 - i * 11), (byte)(90 + i * 13));

    /// <summary>
    /// The apps configuration of <paramref name="count"/> apps, each icon a bitmap of <paramref name="icon"/> drawn by
    /// <paramref name="draw"/> and written as a PNG into <paramref name="folder"/>.
    /// </summary>
    public static string Config(string folder, int count, SKImageInfo icon, Action<SKBitmap, int> draw)
    {
        var json = new StringBuilder("{\"apps\":[");
        for (int i = 0; i < count; i++)
        {
            var path = Path.Combine(folder, "icon" + i + ".png");
            using (var bmp = new SKBitmap(icon))
            {
                draw(bmp, i);
                using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(path, png.ToArray());
            }
            if (i > 0) json.Append(',');
            json.Append("{\"packageName\":\"org.fixture.app").Append(i).Append(".desktop\",\"name\":\"App ").Append(i)
                .Append("\",\"spriteFile\":\"").Append(path).Append("\"}");
        }
        return json.Append("]}").ToString();
    }
}
