/*
 * Paints a fixed 256 by 256 picture off screen, back to front, then encodes a snapshot as PNG and
 * writes the bytes to the caller's path.
 */
using SkiaSharp;

namespace Livewall.Host;

/// <summary>The desktop host's own theme button picture: a round badge with a small landscape, drawn in code.</summary>
internal static class ThemeButtonArt
{
    public const string FileName = "theme-button.png";

    public static void Write(string path)
    {
        const int size = 256;
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        using var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(size, size),
            [new SKColor(0x4F, 0x8C, 0xF7), new SKColor(0x9B, 0x5C, 0xE6)], SKShaderTileMode.Clamp) };
        // Radius 128 - 6 = 122 leaves a 6 pixel transparent margin, so the smoothed edge is not
        // cut off.
        c.DrawCircle(size / 2f, size / 2f, size / 2f - 6, fill);
        using var white = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 235) };
        using var frame = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        c.DrawRoundRect(new SKRect(60, 72, 196, 184), 14, 14, frame);
        c.DrawCircle(160, 108, 14, white);
        using var hills = new SKPath();
        // The frame's 10 wide stroke reaches 5 inward, leaving x 65 to 191 and y 77 to 179 inside;
        // the hills keep 1 pixel within that.
        hills.MoveTo(66, 178);
        hills.LineTo(112, 118);
        hills.LineTo(146, 160);
        hills.LineTo(164, 140);
        hills.LineTo(190, 178);
        hills.Close();
        c.DrawPath(hills, white);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // The span points into native memory owned by data, which must stay undisposed until this
        // call returns.
        Livewall.Engine.Util.RegularFile.WriteReplacing(path, data.AsSpan());
    }
}
