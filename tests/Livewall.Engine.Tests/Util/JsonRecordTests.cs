/*
 * Pins down the exact text JsonRecord.Write produces, down to member order, escaping and number
 * format. Small private classes and anonymous objects supply the members, and the results are
 * compared as whole strings, so a changed separator or key order fails. Where the output can be
 * read back, the string and float tests also parse it and expect the starting value.
 */
using System.Globalization;
using System.Text.Json;
using Livewall.Engine.Util;

namespace Livewall.Engine.Tests.Util;

public sealed class JsonRecordTests
{
    private sealed class Message
    {
        public string ID = "";
        public int Count = 1;
        public string Condition = "";
        public string StackTrace = "";
        public LogType Type;
        public string Tiem = "";
        /// <summary>
        /// Left out of the output as a private field, as is the static Shared below it. The value
        /// still appears once, under the public property Hidden, which follows the fields.
        /// </summary>
        private int _hidden = 5;
        public static int Shared = 9;

        public int Hidden => _hidden;
    }

    private class Base
    {
        public int A = 1;
        public string B => "b";
    }

    private sealed class Derived : Base
    {
        public float C = 0.5f;
        /// <summary>
        /// The attribute keeps this public field out of the record, whereas the null in Maybe is
        /// still written as null.
        /// </summary>
        [NonSerialized] public int Skipped = 3;
        public int[] List = { 1, 2 };
        public Base? Inner;
        public double? Maybe = null;
    }

    /// <summary>
    /// Can refer to itself, which would make a plain recursive writer run until the stack
    /// overflows. The test expects an InvalidOperationException instead.
    /// </summary>
    private sealed class Loop
    {
        public Loop? Next;
    }

    [Fact]
    public void RecordIsCompactWithFieldsInDeclarationOrder()
    {
        // Count and StackTrace keep their defaults and are still written. The enum comes out as
        // its number, so LogType.Error is 0 in the expected text.
        var m = new Message { ID = "at X:Y\n1709802300000", Condition = "hello", Type = LogType.Error, Tiem = "2024-03-07 09:05" };
        Assert.Equal(
            "{\"ID\":\"at X:Y\\n1709802300000\",\"Count\":1,\"Condition\":\"hello\",\"StackTrace\":\"\",\"Type\":0,\"Tiem\":\"2024-03-07 09:05\",\"Hidden\":5}",
            JsonRecord.Write(m));
    }

    [Fact]
    public void BaseMembersFirstThenNestedValues()
    {
        var d = new Derived { Inner = new Base() };
        Assert.Equal("{\"A\":1,\"B\":\"b\",\"C\":0.5,\"List\":[1,2],\"Inner\":{\"A\":1,\"B\":\"b\"},\"Maybe\":null}", JsonRecord.Write(d));
        Assert.Equal("null", JsonRecord.Write(null));
        Assert.Throws<InvalidOperationException>(() => { var l = new Loop(); l.Next = l; JsonRecord.Write(l); });
    }

    [Theory]
    [InlineData("雨滴 壁纸", "\"雨滴 壁纸\"")]
    [InlineData("a\"b\\c/d", "\"a\\\"b\\\\c/d\"")]
    [InlineData("\n\r\t\b\f", "\"\\n\\r\\t\\b\\f\"")]
    [InlineData("\u0001x\u001f\u007f", "\"\\u0001x\\u001f\u007f\"")]
    [InlineData("😀", "\"😀\"")]
    [InlineData("", "\"\"")]
    public void StringsAreEscapedOnlyWhereJsonNeedsIt(string text, string json)
    {
        Assert.Equal(json, JsonRecord.Write(text));
        Assert.Equal(text, JsonDocument.Parse(json).RootElement.GetString());
    }

    [Fact]
    public void LoneSurrogatesAreEscaped()
    {
        // Built in code: test case data would not carry a lone surrogate intact.
        string text = "lone " + (char)0xD800 + " end " + (char)0xDC01;
        // A surrogate without its partner cannot be encoded as UTF-8, so it is written as an
        // escape with lower-case hex digits.
        Assert.Equal("\"lone \\ud800 end \\udc01\"", JsonRecord.Write(text));
    }

    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(-2.5e-7f, "-2.5E-07")]
    [InlineData(16777216f, "16777216")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void FloatsAreShortestRoundTripInTheInvariantCulture(float value, string json)
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so 0.1 would come out as 0,1 and break the JSON if the
        // writer used the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        // Cuts the five characters {"V": from the front and the closing brace from the end,
        // leaving the number's own text.
        try { Assert.Equal(json, JsonRecord.Write(new { V = value })[5..^1]); }
        finally { CultureInfo.CurrentCulture = saved; }
        // NaN and the infinities are written as quoted strings, which float.Parse would not accept
        // with the quotes on.
        if (float.IsFinite(value)) Assert.Equal(value, float.Parse(json, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void OtherNumbersAndBooleans()
    {
        // Both 64-bit extremes must keep all their digits, which a detour through double would
        // lose. The decimal keeps its trailing zero as 1.50, and a char becomes a string of one
        // character.
        Assert.Equal("{\"L\":-9223372036854775808,\"U\":18446744073709551615,\"D\":0.1,\"M\":1.50,\"T\":true,\"Ch\":\"x\"}",
            JsonRecord.Write(new { L = long.MinValue, U = ulong.MaxValue, D = 0.1, M = 1.50m, T = true, Ch = 'x' }));
    }
}
