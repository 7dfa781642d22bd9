/*
 * Covers SpriteLoad, which turns picture files into textures and sprites, with files written by
 * PictureFiles into a temporary folder. The tests fix the sampling rule of ScaleTexture first and
 * then use that method as the reference for LoadLivingTexture. They also fix the row order, the
 * rule for when a requested size counts, and the pixel limit. Errors have two forms: LoadTexture,
 * LoadByIo and LoadLivingTexture throw, while LoadFile returns null.
 */
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Media;
using SkiaSharp;
using Xunit;

namespace Livewall.Tests.Media;

public sealed class SpriteLoadTests : IDisposable
{
    private readonly PictureFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Four different texels, with (0, 0) at the bottom left, make a swapped axis or a flipped row
    /// visible. One has alpha 0, so blending of alpha is tested too.
    /// </summary>
    private static Texture2D TwoByTwo()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, new Color(1, 0, 0, 1));
        t.SetPixel(1, 0, new Color(0, 1, 0, 1));
        t.SetPixel(0, 1, new Color(0, 0, 1, 1));
        t.SetPixel(1, 1, new Color(1, 1, 1, 0));
        return t;
    }

    private static void Near(Color expected, Color actual)
    {
        // Within one 8-bit step: results are stored as bytes.
        const float tolerance = 1.01f / 255f;
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Target pixel (x, y) takes the bilinear sample at (x / width, y / height), without the usual
    /// half-pixel offset. The source must stay unchanged, hence the copy of its pixels taken
    /// beforehand.
    /// </summary>
    [Fact]
    public void ScaleTexture_samples_at_the_lower_left_corner_of_each_target_pixel()
    {
        var source = TwoByTwo();
        var before = source.GetPixels32();
        var scaled = SpriteLoad.ScaleTexture(source, 4, 4);

        Assert.Equal((4, 4), (scaled.Width, scaled.Height));
        Assert.False(scaled.MipChain);
        // (0, 0) samples u = v = 0 and (3, 3) samples 0.75, which land exactly on source texels (0, 0) and (1, 1);
        // centre sampling would blend neighbours instead.
        Near(source.GetPixel(0, 0), scaled.GetPixel(0, 0));
        Near(source.GetPixel(1, 1), scaled.GetPixel(3, 3));
        // (2, 0) samples u = 0.5: halfway between the two bottom texels.
        Near(new Color(0.5f, 0.5f, 0, 1), scaled.GetPixel(2, 0));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Near(source.GetPixelBilinear(x / 4f, y / 4f), scaled.GetPixel(x, y));
        Assert.Equal(before, source.GetPixels32());
    }

    /// <summary>
    /// File rows run from the top, texture rows from the bottom, so loading has to flip them. Pixel
    /// (x, y) sits at index y · width + x: 0 is the bottom left, 3 the top left and 5 the top
    /// right. Green stays at 255 beside alpha 128, so colours are not multiplied by alpha.
    /// </summary>
    [Fact]
    public void Decoded_pictures_keep_the_bottom_row_first_and_their_colours()
    {
        // Top row red, bottom row blue, semi-transparent green at the top right.
        var path = _files.Png("rows.png", 3, 2, (x, y) => y == 0 ? (x == 2 ? new SKColor(0, 255, 0, 128) : SKColors.Red) : SKColors.Blue);
        var t = SpriteLoad.LoadTexture(path, 0, 0);
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.True(t.MipChain);
        Assert.Equal(new Color32(0, 0, 255, 255), t.RawPixels32![0]);
        Assert.Equal(new Color32(255, 0, 0, 255), t.RawPixels32[3]);
        Assert.Equal(new Color32(0, 255, 0, 128), t.RawPixels32[5]);
    }

    /// <summary>
    /// One size below 1 switches scaling off altogether, so (0, 100) keeps 5 × 3. With two usable
    /// sizes the result has exactly those sizes, whatever the picture's aspect.
    /// </summary>
    [Fact]
    public void Loads_scale_only_when_both_sizes_are_at_least_one()
    {
        var path = _files.Png("p.png", 5, 3, (_, _) => SKColors.Orange);

        Assert.Equal((5, 3), Size(SpriteLoad.LoadTexture(path, 0, 100)));
        Assert.Equal((5, 3), Size(SpriteLoad.LoadTexture(path, 100, -1)));
        Assert.Equal((7, 2), Size(SpriteLoad.LoadTexture(path, 7, 2)));

        var unscaled = SpriteLoad.LoadFile(path, -1, -1)!;
        Assert.Equal(new RectInt(0, 0, 5, 3), unscaled.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), unscaled.Pivot);
        // At 100 pixels per unit, 5 × 3 pixels make 0.05 × 0.03 units.
        Assert.Equal(new Vector2(0.05f, 0.03f), unscaled.Size);

        Assert.Equal(new RectInt(0, 0, 161, 80), SpriteLoad.LoadFile(path, 161, 80)!.Rect);
        Assert.Equal(new RectInt(0, 0, 5, 3), SpriteLoad.LoadByIo(path, 0, 9).Rect);
        Assert.Equal(new RectInt(0, 0, 2, 9), SpriteLoad.LoadByIo(path, 2, 9).Rect);
    }

    private static (int, int) Size(Texture2D t) => (t.Width, t.Height);

    /// <summary>
    /// The picture is scaled to 60 × 120 and placed in a 120 × 120 texture from column 30 on. Both
    /// ends count, 30 to 90, which makes 61 columns, with u = (x - 30) / 60 running from 0 to 1.
    /// </summary>
    [Fact]
    public void LoadLivingTexture_centres_61_sampled_columns_in_transparent_black()
    {
        // Left half red, right half blue, so both edges of the band are recognisable.
        var path = _files.Png("living.png", 8, 8, (x, _) => x < 4 ? SKColors.Red : SKColors.Blue);
        var t = SpriteLoad.LoadLivingTexture(path);
        Assert.Equal((120, 120), (t.Width, t.Height));
        Assert.True(t.MipChain);

        var scaled = SpriteLoad.ScaleTexture(SpriteLoad.LoadTexture(path, 0, 0), 60, 120);
        // Every seventh row is enough here, from 0 to 119, while each row is checked across its
        // full width.
        for (int y = 0; y < 120; y += 7)
        {
            for (int x = 0; x < 120; x++)
            {
                var c = t.GetPixel(x, y);
                // Outside the band the match is exact; inside it, byte rounding calls for the
                // tolerance.
                if (x < 30 || x > 90) Assert.Equal(Color.Clear, c);
                else Near(scaled.GetPixelBilinear((x - 30) / 60f, y / 120f), c);
            }
        }
        // Column 90 samples u = 1: the picture's right edge, not transparent.
        Near(Color.Blue, t.GetPixel(90, 60));
        Near(Color.Red, t.GetPixel(30, 60));
    }

    /// <summary>
    /// The file holds a header and a few bytes of data, so the size in the message can come only
    /// from the header. 100,000 × 100,000 is 10,000,000,000 pixels, against a limit of 67,108,864.
    /// </summary>
    [Fact]
    public void A_header_announcing_a_huge_picture_is_refused_before_decoding()
    {
        var path = _files.Bytes("huge.png", PictureFiles.PngHeaderOnly(100_000, 100_000));
        var ex = Assert.Throws<InvalidDataException>(() => SpriteLoad.LoadTexture(path, 0, 0));
        Assert.True(ex.Message.Contains("100000 x 100000", StringComparison.Ordinal), ex.Message);
        Assert.Null(SpriteLoad.LoadFile(path, -1, -1));
    }

    /// <summary>
    /// The limit is inclusive: a 40 × 30 picture has 1200 pixels, is refused at 1199 and loads at
    /// 1200.
    /// </summary>
    [Fact]
    public void The_pixel_budget_is_a_setting()
    {
        var path = _files.Png("mid.png", 40, 30, (_, _) => SKColors.Gray);
        long before = SpriteLoad.MaxPicturePixels;
        Assert.Equal(64L * 1024 * 1024, before);
        try
        {
            SpriteLoad.MaxPicturePixels = 40 * 30 - 1;
            Assert.Throws<InvalidDataException>(() => SpriteLoad.LoadTexture(path, 0, 0));
            SpriteLoad.MaxPicturePixels = 40 * 30;
            Assert.Equal(40, SpriteLoad.LoadTexture(path, 0, 0).Width);
        }
        finally
        {
            SpriteLoad.MaxPicturePixels = before;
        }
    }

    /// <summary>
    /// A file that exists but cannot be decoded gives InvalidDataException, a missing one
    /// FileNotFoundException. LoadFile turns both into null.
    /// </summary>
    [Fact]
    public void Truncated_non_picture_and_missing_files_are_errors_not_textures()
    {
        // Noise hardly compresses, so cutting the file in half really removes pixel data. The
        // fixed seed makes the same picture on each run.
        var rng = new Random(7);
        var full = PictureFiles.PngBytes(64, 64, (_, _) => new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)));
        var truncated = _files.Bytes("cut.png", full[..(full.Length / 2)]);
        var text = _files.Bytes("notes.png", "this is not a picture"u8.ToArray());
        var empty = _files.Bytes("empty.png", []);
        var missing = _files.PathOf("missing.png");

        foreach (var bad in new[] { truncated, text, empty })
        {
            Assert.Throws<InvalidDataException>(() => SpriteLoad.LoadTexture(bad, 0, 0));
            Assert.Throws<InvalidDataException>(() => SpriteLoad.LoadByIo(bad, 4, 4));
            Assert.Throws<InvalidDataException>(() => SpriteLoad.LoadLivingTexture(bad));
            Assert.Null(SpriteLoad.LoadFile(bad, 4, 4));
        }
        Assert.Throws<FileNotFoundException>(() => SpriteLoad.LoadTexture(missing, 0, 0));
        Assert.Null(SpriteLoad.LoadFile(missing, -1, -1));
    }
}
