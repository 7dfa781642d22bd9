/*
 * Pins down how ColorUtils reads nine-character colour strings: one leading character, then two
 * hexadecimal digits each for alpha, red, green and blue. There are two distinct failures: a
 * string that is too short or null gives white and a console line, while a bad digit gives a
 * colour with all four channels zero.
 */
using Livewall.Engine;
using Livewall.Media;
using Xunit;

namespace Livewall.Tests.Media;

public class ColorUtilsTests
{
    /// <summary>
    /// One bad digit spoils the whole result: in "#zz00FF00" only the alpha pair is unreadable, yet
    /// green is lost too.
    /// </summary>
    [Theory]
    [InlineData("#80FF0000", 255, 0, 0, 128)]
    [InlineData("#ff000000", 0, 0, 0, 255)]
    [InlineData("xFF00FF00", 0, 255, 0, 255)] // position 0 is not looked at
    [InlineData("#FF00FF00AB", 0, 255, 0, 255)] // characters after position 8 are ignored
    [InlineData("#40a1B2c3", 0xa1, 0xb2, 0xc3, 0x40)] // either case; alpha comes first
    [InlineData("#zz00FF00", 0, 0, 0, 0)] // not hexadecimal: the parser's failure value
    [InlineData("#FF00FF0g", 0, 0, 0, 0)]
    [InlineData("# 1020304", 0, 0, 0, 0)] // no whitespace tolerance inside the digits
    public void ConverARGB_reads_alpha_first_strings(string text, int r, int g, int b, int a)
    {
        var c = ColorUtils.ConverARGB(text);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), c);
    }

    /// <summary>
    /// "#FF00FF0" has eight characters, one fewer than the parser needs, and so marks the boundary.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#FF00FF0")]
    public void Short_or_absent_strings_give_white_and_an_error_line(string? text)
    {
        // Console.Out is shared by the whole process, so it is put back in a finally block even if
        // the call throws.
        var previous = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        Color c;
        try { c = ColorUtils.ConverARGB(text); }
        finally { Console.SetOut(previous); }
        Assert.Equal(Color.White, c);
        Assert.NotEqual("", captured.ToString().Trim());
        Assert.False(ColorUtils.TryParseArgb(text, out _));
    }
}
