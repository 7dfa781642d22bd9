/*
 * Covers both halves of the launchers' app list: AppInfo's parsing of the JSON document, and the
 * pictures its records load from disk when first read. Parsing is strict and throws
 * InvalidDataException, while picture loading is lenient and yields null, so one bad icon does not
 * cost the whole list. LauncherStage provides the temporary files and is disposed after each test.
 */
using Common;
using Livewall.Tests.Media;
using SkiaSharp;

namespace Livewall.Tests.Launcher;

/// <summary>The apps configuration as the launchers read it, and the lazy icon pictures of its records.</summary>
public sealed class AppConfigTests : IDisposable
{
    private readonly LauncherStage _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The rows go from outside in: broken JSON, a wrong root, a missing or mistyped list, then
    /// entries lacking a key or holding a wrong type. Keys are case-sensitive, so "Apps" counts as
    /// missing, and null is not accepted as a string.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "not json",
        "{\"apps\":[",
        "[]",
        "\"apps\"",
        "{}",
        "{\"Apps\":[]}",
        "{\"apps\":{}}",
        "{\"apps\":\"x\"}",
        "{\"apps\":[1]}",
        "{\"apps\":[{\"name\":\"a\",\"spriteFile\":\"/a.png\"}]}",
        "{\"apps\":[{\"packageName\":\"p\",\"spriteFile\":\"/a.png\"}]}",
        "{\"apps\":[{\"packageName\":\"p\",\"name\":\"a\"}]}",
        "{\"apps\":[{\"packageName\":7,\"name\":\"a\",\"spriteFile\":\"/a.png\"}]}",
        "{\"apps\":[{\"packageName\":\"p\",\"name\":null,\"spriteFile\":\"/a.png\"}]}",
        "{\"apps\":[{\"packageName\":\"p\",\"name\":\"a\",\"spriteFile\":[]}]}",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_document_gives_no_list_but_an_error(string json)
    {
        Assert.Throws<InvalidDataException>(() => AppInfo.ParseJson(json));
    }

    /// <summary>
    /// Repeated packages are kept and empty strings are valid, as all that is asked of a value is
    /// that it is a string. Records are not shared between parses, so the pictures cached in one
    /// list do not show up in another.
    /// </summary>
    [Fact]
    public void The_apps_come_in_array_order_as_new_records_with_extra_keys_ignored()
    {
        const string json = "{\"x\":1,\"apps\":[" +
            "{\"packageName\":\"org.a\",\"name\":\"A\",\"spriteFile\":\"/i/a.png\",\"extra\":true}," +
            "{\"packageName\":\"org.a\",\"name\":\"A again\",\"spriteFile\":\"/i/a.png\"}," +
            "{\"packageName\":\"\",\"name\":\"\",\"spriteFile\":\"\"}]}";
        var first = AppInfo.ParseJson(json);
        Assert.Equal([("org.a", "A", "/i/a.png"), ("org.a", "A again", "/i/a.png"), ("", "", "")],
            first.Select(a => (a.packageName, a.name, a.spriteFile)));
        Assert.NotSame(first[0], first[1]);
        var second = AppInfo.ParseJson(json);
        Assert.NotSame(first, second);
        Assert.NotSame(first[0], second[0]);
        Assert.Empty(AppInfo.ParseJson("{\"apps\":[]}"));
    }

    /// <summary>
    /// 3000000000 lies beyond the 32-bit integer limit of 2147483647, so reading whole numbers as
    /// int would fail on it.
    /// </summary>
    [Theory]
    [InlineData("1", 1f)]
    [InlineData("1.0", 1f)]
    [InlineData("1e0", 1f)]
    [InlineData("0.4", 0.4f)]
    [InlineData("-2", -2f)]
    [InlineData("3000000000", 3e9f)]
    public void Option_numbers_are_read_alike_whether_written_integral_or_with_a_fraction(string written, float value)
    {
        using var doc = AppInfo.Parse("{\"size\":" + written + "}");
        Assert.Equal(value, AppInfo.OptionNumber(doc.RootElement, "size"));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"size\":\"1\"}")]
    [InlineData("{\"size\":true}")]
    [InlineData("{\"size\":null}")]
    public void A_missing_or_mistyped_option_number_is_an_error(string json)
    {
        using var doc = AppInfo.Parse(json);
        Assert.Throws<InvalidDataException>(() => AppInfo.OptionNumber(doc.RootElement, "size"));
    }

    /// <summary>
    /// The flat icon is brought to a fixed square whatever the file's size, unlike texture2d, which
    /// keeps the file's own.
    /// </summary>
    [Fact]
    public void The_flat_icon_is_read_once_at_192_pixels_square()
    {
        var info = new AppInfo { spriteFile = _s.Icon("a") };
        var sprite = info.sprite;
        Assert.NotNull(sprite);
        Assert.Equal((192, 192), (sprite!.Texture.Width, sprite.Texture.Height));
        // Gone from disk, the picture already read stays.
        File.Delete(info.spriteFile);
        Assert.Same(sprite, info.sprite);
    }

    /// <summary>
    /// Success is cached but failure is not: a null result leaves the record free to look again, so
    /// an icon written after the list was read still appears.
    /// </summary>
    [Fact]
    public void A_missing_picture_is_empty_at_every_read_and_tried_again_until_it_is_there()
    {
        var path = _s.Files.PathOf("late.png");
        var info = new AppInfo { spriteFile = path };
        Assert.Null(info.sprite);
        Assert.Null(info.texture2d);
        File.WriteAllBytes(path, PictureFiles.PngBytes(40, 30, (_, _) => SKColors.Teal));
        var sprite = info.sprite;
        var texture = info.texture2d;
        Assert.NotNull(sprite);
        Assert.NotNull(texture);
        Assert.Same(texture, info.texture2d);
    }

    [Fact]
    public void The_block_texture_keeps_the_file_size_and_is_empty_without_a_file()
    {
        var info = new AppInfo { spriteFile = _s.Icon("b") };
        Assert.Equal((40, 30), (info.texture2d!.Width, info.texture2d.Height));
        Assert.Null(new AppInfo { spriteFile = "" }.texture2d);
    }

    /// <summary>
    /// Four bytes that decode to nothing, a folder and an empty file all give null and no
    /// exception, so callers have to handle a null picture.
    /// </summary>
    [Fact]
    public void A_picture_file_that_is_no_picture_or_no_file_stays_empty()
    {
        var info = new AppInfo { spriteFile = _s.Files.Bytes("bad.png", [1, 2, 3, 4]) };
        Assert.Null(info.sprite);
        Assert.Null(info.texture2d);
        // A folder, and an empty file (what a pipe or a device reports), are not opened.
        Assert.Null(new AppInfo { spriteFile = _s.Files.Dir }.texture2d);
        Assert.Null(new AppInfo { spriteFile = _s.Files.Bytes("empty.png", []) }.sprite);
    }

    /// <summary>
    /// Opening a pipe for reading blocks until someone opens it for writing, which would freeze the
    /// frame that asked for the icon. The test needs the mkfifo command and passes without checking
    /// anything on systems other than Linux.
    /// </summary>
    [Fact]
    public void A_pipe_named_as_the_icon_is_not_opened_so_the_frame_does_not_wait_for_a_writer()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = _s.Files.PathOf("icon.fifo");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        // A pipe counts as an existing file, so an existence check alone would not keep the loader
        // from opening it.
        Assert.True(File.Exists(fifo));
        var info = new AppInfo { spriteFile = fifo };
        // Starting from a text and not from null shows that the thread really stored a null
        // result.
        object? sprite = "unread", texture = "unread";
        // A thread of its own: were the pipe opened, the read would wait for a writer forever.
        var reader = new Thread(() =>
        {
            sprite = info.sprite;
            texture = info.texture2d;
        }) { IsBackground = true };
        reader.Start();
        // A background thread does not hold the test process open if it blocks, and the time limit
        // turns a hang into a failure.
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)), "reading the icon blocked on the pipe");
        Assert.Null(sprite);
        Assert.Null(texture);
    }
}
