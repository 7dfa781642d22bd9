/*
 * Checks that HexColor reads six or eight hex digits, with alpha first or last as the caller says,
 * and that Format writes text which TryParse reads back to the same bytes.
 */
using Livewall.Engine;

namespace Livewall.Engine.Tests.Core;

public class HexColorTests
{
    /// <summary>
    /// The first two rows read the same text both ways: FF 00 00 80 is red with alpha 128, or alpha
    /// 255 with blue 128. Six digits get alpha 255.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", HexAlpha.Last, 255, 0, 0, 128)]
    [InlineData("#FF000080", HexAlpha.First, 0, 0, 128, 255)]
    [InlineData("#80FF0000", HexAlpha.First, 255, 0, 0, 128)]
    [InlineData("#00ff7f", HexAlpha.Last, 0, 255, 127, 255)]
    [InlineData("00FF7F", HexAlpha.First, 0, 255, 127, 255)]
    [InlineData("  #0a0B0c0D ", HexAlpha.Last, 10, 11, 12, 13)]
    public void Reads_six_and_eight_digits_with_alpha_where_the_caller_says(string text, HexAlpha alpha, int r, int g, int b, int a)
    {
        Assert.True(HexColor.TryParse(text, alpha, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    /// <summary>
    /// Length alone is not enough: "0xFF0000" has eight characters, but x is no hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FFF")]
    [InlineData("#FF00000")]
    [InlineData("#FF0000000")]
    [InlineData("#GG0000")]
    [InlineData("#+F0000")]
    [InlineData("##FF0000")]
    [InlineData("#FF 0000")]
    [InlineData("0xFF0000")]
    public void Rejects_anything_else(string text)
    {
        Assert.False(HexColor.TryParse(text, HexAlpha.Last, out _));
        Assert.False(HexColor.TryParse(text, HexAlpha.First, out _));
    }

    [Theory]
    [InlineData(HexAlpha.First)]
    [InlineData(HexAlpha.Last)]
    public void Formatting_reads_back_to_the_same_colour(HexAlpha alpha)
    {
        // In hex the bytes are 01, 80, FE and alpha 4D; comparing as Color32 avoids float
        // rounding.
        var c = (Color)new Color32(1, 128, 254, 77);
        var text = HexColor.Format(c, alpha);
        Assert.Equal(alpha == HexAlpha.First ? "#4D0180FE" : "#0180FE4D", text);
        Assert.True(HexColor.TryParse(text, alpha, out var back));
        Assert.Equal((Color32)c, (Color32)back);
    }
}
