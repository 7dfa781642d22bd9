/*
 * Checks PNG encoding and decoding, the pixel budget and the answer to bytes that are no picture.
 * The budget test forges a header: WriteBigEndian puts in a false size and FixIhdrCrc then renews
 * the checksum, in that order because the checksum covers the size.
 */
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Engine.Tests.Rendering;

public class ImageDecodingTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_with_row_zero_at_the_bottom()
    {
        // A pixel's index is y * 3 + x, so index 5 is x 2 in row 1, the upper row.
        var px = new Color32[3 * 2];
        px[0] = new Color32(255, 0, 0, 255);     // bottom-left
        px[5] = new Color32(0, 0, 255, 128);     // top-right
        var png = ImageDecoding.EncodePng(px, 3, 2);
        // PNG stores the top row first: the first decoded row of a top-down reader is our row 1.
        var t = ImageDecoding.Decode(png);
        Assert.Equal(3, t.Width);
        Assert.Equal(2, t.Height);
        Assert.Equal(px, t.GetPixels32());
    }

    [Fact]
    public void Pictures_over_the_pixel_budget_are_refused_from_the_header()
    {
        var png = ImageDecoding.EncodePng(new Color32[16], 4, 4);
        // The budget is inclusive: 4 x 4 makes 16 pixels, which pass at 16 and fail at 15.
        Assert.True(ImageDecoding.TryDecode(png, out _, out _, maxPixels: 16));
        Assert.False(ImageDecoding.TryDecode(png, out var none, out var error, maxPixels: 15));
        Assert.Null(none);
        Assert.Contains("4 x 4", error);

        // A tiny file whose header claims 60000 x 60000 pixels: refused without decoding.
        var huge = (byte[])png.Clone();
        // Width sits at byte 16 and height at 20. Their product, 3.6 billion, is more than an int
        // can hold.
        WriteBigEndian(huge, 16, 60000);
        WriteBigEndian(huge, 20, 60000);
        FixIhdrCrc(huge);
        var ex = Assert.Throws<InvalidDataException>(() => ImageDecoding.Decode(huge));
        Assert.Contains("60000 x 60000", ex.Message);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void Bytes_that_are_no_picture_fail_with_a_reason(byte[] data)
    {
        Assert.False(ImageDecoding.TryDecode(data, out var t, out var error));
        Assert.Null(t);
        Assert.NotEmpty(error);
        Assert.Equal(8, ImageDecoding.FailureTexture().Width);
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        // Highest byte first, as PNG stores its numbers: 60000 becomes 00 00 EA 60.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    // IHDR: length at 8, type at 12, 13 data bytes at 16, CRC over type and data at 29.
    private static void FixIhdrCrc(byte[] b)
    {
        // The CRC-32 of PNG, bit by bit: it starts from all ones, runs over 17 bytes and is
        // inverted at the end.
        uint crc = 0xFFFFFFFF;
        for (int i = 12; i < 29; i++)
        {
            crc ^= b[i];
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        WriteBigEndian(b, 29, crc ^ 0xFFFFFFFF);
    }
}
