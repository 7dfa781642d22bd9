/*
 * Checks how UrlReader turns a file URL into bytes or text, and that a bad URL gives null with an
 * error text instead of an exception. Each test works in a temporary folder of its own, made in
 * the constructor and deleted with its contents in Dispose.
 */
using Livewall.Engine.Util;

namespace Livewall.Engine.Tests.Util;

public sealed class UrlReaderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "livewall-url-" + Guid.NewGuid().ToString("N"));

    public UrlReaderTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("http://127.0.0.1/a.png", "only file URLs")]
    [InlineData("HTTPS://127.0.0.1/a.png", "only file URLs")]
    [InlineData("jar:file:///a.png", "only file URLs")]
    [InlineData("/tmp/a.png", "not a URL")]
    [InlineData("a.png", "not a URL")]
    [InlineData("file://otherhost/a.png", "host")]
    [InlineData("file:relative.png", "no absolute path")]
    [InlineData("file:///no/such/dir/pic.png", "not found")]
    [InlineData("file:///a\0b", "NUL")]
    public void BadUrlsGiveAnErrorTextAndNoBytes(string? url, string expected)
    {
        Assert.Null(UrlReader.ReadBytes(url, out var error));
        Assert.Contains(expected, error);
        Assert.Null(UrlReader.ReadText(url, out var error2));
        // Both readers must report the same text, so a refusal reads alike for bytes and for text.
        Assert.Equal(error, error2);
    }

    [Fact]
    public void AFolderIsNotAFile()
    {
        Assert.Null(UrlReader.ReadBytes("file:///" + _dir, out var error));
        Assert.Contains("folder", error);
    }

    [Fact]
    public void ReadsFilesUnderRawAndEncodedUrls()
    {
        // A raw '#' would start a fragment and a bare '%' an escape in a strict URL parse, so this
        // name proves raw paths are taken literally.
        string path = Path.Combine(_dir, "雨 #1 100%.png");
        File.WriteAllBytes(path, [1, 2, 3]);

        // "file:///" + an absolute path gives four slashes; raw characters stay as they are.
        Assert.Equal([1, 2, 3], UrlReader.ReadBytes("file:///" + path, out var e1));
        Assert.Null(e1);
        Assert.Equal([1, 2, 3], UrlReader.ReadBytes("file://" + path, out _));
        Assert.Equal([1, 2, 3], UrlReader.ReadBytes("FILE://localhost" + path, out _));
        // AbsoluteUri percent-encodes the same name, so here the reader has to decode it.
        Assert.Equal([1, 2, 3], UrlReader.ReadBytes(new Uri(path).AbsoluteUri, out var e2));
        Assert.Null(e2);
    }

    [Fact]
    public void TextDropsTheByteOrderMark()
    {
        string path = Path.Combine(_dir, "t.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"名\":1}")]);
        Assert.Equal("{\"名\":1}", UrlReader.ReadText("file:///" + path, out var error));
        Assert.Null(error);
        // An empty file is a success: it gives "" and no error, where a failure gives null.
        File.WriteAllBytes(path, []);
        Assert.Equal("", UrlReader.ReadText("file:///" + path, out error));
        Assert.Null(error);
    }
}
