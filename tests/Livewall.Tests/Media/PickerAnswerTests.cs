/*
 * Follows a picked background from the host's answer to the screen and the settings store, for
 * BackgroundShow, TextureScale and BoxBackground. The first two receive an answer through
 * OnImagePicked on a host thread, which queues the work; the next frame stores the value and then
 * applies it on the main thread. They share one settings key, so whichever answer runs last
 * decides what is stored. SetBgPath is the direct route, called without queue or thread. Tests
 * therefore answer first, run a frame, and only then look at the renderer and the settings.
 */
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Media;
using Livewall.Platform;
using DefaultNamespace;
using SkiaSharp;
using Xunit;

namespace Livewall.Tests.Media;

public sealed class PickerAnswerTests : IDisposable
{
    /// <summary>
    /// BackgroundShow and TextureScale both read and write this key.
    /// </summary>
    private const string Key = "Test" + "bg_path";
    private readonly PictureFiles _files = new();

    // The dispatcher is process-wide; each engine here gets a fresh one.
    public PickerAnswerTests() => Loom.ResetForTests();

    public void Dispose()
    {
        Loom.ResetForTests();
        _files.Dispose();
    }

    /// <summary>
    /// Join makes sure the handler has returned before the test goes on, so what is still undone
    /// afterwards is work waiting for a frame, not a race. An exception inside the handler would be
    /// unhandled on this thread and end the test process.
    /// </summary>
    private static void AnswerFromHostThread(Action<string> handler, string answer)
    {
        var thread = new Thread(() => handler(answer));
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// EditorSprite means the sprite set before the pick is still there; Nothing means the
    /// renderer's sprite has become null.
    /// </summary>
    public enum Shown { EditorSprite, ColourSprite, Picture, Nothing }

    /// <summary>
    /// Each row runs two scene starts over one settings store: the first takes the answer, the
    /// second must reach the same picture from the stored value alone.
    /// </summary>
    [Theory]
    [InlineData("#ff000000", Shown.ColourSprite)]
    [InlineData("picture", Shown.Picture)]
    [InlineData("missing", Shown.Nothing)]
    [InlineData("", Shown.EditorSprite)]
    public void A_picked_background_is_applied_on_the_main_thread_stored_and_shown_again_next_start(string answer, Shown expected)
    {
        // Attribute arguments must be constants, so "picture" and "missing" are swapped here for
        // paths in the temporary folder. The 30 × 20 size is what AssertShown expects.
        if (answer == "picture") answer = _files.Png("pick.png", 30, 20, (_, _) => SKColors.Teal);
        if (answer == "missing") answer = _files.PathOf("gone.png");
        var settings = new InMemorySettingsStore();

        using (var t = new TestEngine(1080, 1920, settings))
        {
            BackgroundFitTests.AddCamera();
            var editor = Sprite.Create(new Texture2D(8, 8));
            var (show, renderer) = BackgroundFitTests.AddBackground(editor);
            // Written after the component was added, so this value is not applied at start and the
            // editor sprite stays visible until the answer arrives.
            settings.SetString(Key, "#80112233"); // an earlier pick that the answer replaces

            AnswerFromHostThread(show.OnImagePicked, answer);
            Assert.Equal("#80112233", settings.GetString(Key)); // nothing happens on the host thread
            Assert.Same(editor, renderer.Sprite);

            t.Frames(1);
            // The default "unset" tells a stored empty string from a key that was never written. A
            // missing file's path is stored as well, although nothing can be shown for it.
            Assert.Equal(answer, settings.GetString(Key, "unset"));
            AssertShown(expected, show, renderer, editor);
        }

        // Next start of the scene reads the stored value back.
        Loom.ResetForTests();
        // The same settings object goes into a new engine. No frame is run before the check,
        // because the stored value is applied while the component is being added.
        using (new TestEngine(1080, 1920, settings))
        {
            BackgroundFitTests.AddCamera();
            var editor = Sprite.Create(new Texture2D(8, 8));
            var (show, renderer) = BackgroundFitTests.AddBackground(editor);
            AssertShown(expected, show, renderer, editor);
        }
    }

    /// <summary>
    /// A colour is shown as a stock sprite with its own material, tinted through renderer.Color. A
    /// picture needs the default material and a white tint, or an earlier colour would stain it.
    /// </summary>
    private static void AssertShown(Shown expected, BackgroundShow show, SpriteRenderer renderer, Sprite editor)
    {
        switch (expected)
        {
            case Shown.ColourSprite:
                Assert.Same(Resources.Load<Material>("Materials/BackgroundColor"), renderer.SharedMaterial);
                Assert.Same(Resources.Load<Sprite>("Sprites/background_color"), renderer.Sprite);
                Assert.Equal(Color.Black, renderer.Color);
                break;
            case Shown.Picture:
                Assert.Same(Resources.Load<Material>("Materials/BackgroundDefault"), renderer.SharedMaterial);
                Assert.Equal(new RectInt(0, 0, 30, 20), renderer.Sprite?.Rect);
                Assert.Equal(Color.White, renderer.Color);
                break;
            case Shown.Nothing:
                Assert.Null(renderer.Sprite);
                Assert.Null(show.CurrentSprite);
                break;
            case Shown.EditorSprite:
                Assert.Same(editor, renderer.Sprite);
                break;
        }
    }

    /// <summary>
    /// Two requests are open together and answered in reverse order with different kinds of value.
    /// Were the callbacks mixed up, the quad would get the colour and the background the picture.
    /// </summary>
    [Fact]
    public void Each_open_picker_request_answers_its_own_component()
    {
        var settings = new InMemorySettingsStore();
        using var t = new TestEngine(1080, 1920, settings);
        BackgroundFitTests.AddCamera();
        var (show, renderer) = BackgroundFitTests.AddBackground(Sprite.Create(new Texture2D(8, 8)));
        var go = new GameObject("Quad");
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = new Material(new Shader("test/quad", "", "")) { MainTexture = new Texture2D(4, 4) };
        var quad = go.AddComponent<TextureScale>();
        // Lets both components start before they send a request.
        t.Frames(1);

        // The host's picture picker holds each request's callback until it answers.
        var open = new List<Action<string>>();
        JavaBridge.Register(new JavaClass(JavaBridge.PlayerClassName).StaticField(JavaBridge.CurrentActivityField, () => null));
        JavaBridge.Register(new JavaClass(AndroidMediaSelect.MediaSelectClass).Command("selectImage", a =>
        {
            var cb = (AndroidJavaProxy)a[1]!;
            open.Add(v => cb.Invoke("onResult", [v]));
        }));
        try
        {
            show.SelectBackgroundImage();
            quad.SelectImage();
        }
        finally { JavaBridge.Clear(); }
        Assert.Equal(2, open.Count);

        var wide = _files.Png("wide.png", 40, 20, (_, _) => SKColors.Olive);
        // Index 1 is the quad and index 0 the background, in the order the requests were made.
        AnswerFromHostThread(open[1], wide);
        AnswerFromHostThread(open[0], "#ff000000");
        t.Frames(1);
        Assert.Equal(Color.Black, renderer.Color);
        Assert.Equal(40, mesh.Material!.MainTexture!.Width);
        Assert.Equal("#ff000000", settings.GetString(Key)); // the background's answer ran last
    }

    [Fact]
    public void A_short_colour_string_changes_nothing()
    {
        using var t = new TestEngine(1080, 1920);
        BackgroundFitTests.AddCamera();
        var editor = Sprite.Create(new Texture2D(8, 8));
        var (show, renderer) = BackgroundFitTests.AddBackground(editor);
        // Red serves as a marker: ColorUtils falls back to white for a short string, so a tint
        // applied by mistake would show up here.
        renderer.Color = Color.Red;
        show.SetBgPath("#FFF");
        Assert.Same(editor, renderer.Sprite);
        Assert.Same(editor, show.CurrentSprite);
        Assert.Equal(Color.Red, renderer.Color);
        Assert.Null(renderer.SharedMaterial);
    }

    /// <summary>
    /// A pick is stored before its file is loaded, so a failed load leaves the new path in the
    /// settings and the old texture on the material.
    /// </summary>
    [Fact]
    public void TextureScale_stores_the_pick_first_and_keeps_its_picture_when_the_file_is_bad()
    {
        var settings = new InMemorySettingsStore();
        using var t = new TestEngine(1080, 1920, settings);
        var go = new GameObject("Quad");
        var editorTexture = new Texture2D(500, 1000);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(new Shader("test/quad", "", "")) { MainTexture = editorTexture };
        var material = renderer.Material!; // the renderer's own copy, which the component takes
        var quad = go.AddComponent<TextureScale>();
        t.Frames(1);

        var broken = _files.Bytes("broken.png", "not a picture"u8.ToArray());
        var errors = new List<string>();
        // Counts log entries of type Exception, which is how a failed load becomes visible: it
        // does not escape from the frame.
        LogCallback onLog = (m, _, type) => { if (type == LogType.Exception) lock (errors) errors.Add(m); };
        Log.MessageReceived += onLog;
        try
        {
            AnswerFromHostThread(quad.OnImagePicked, broken);
            // Two kinds of failure are queued, a file that is no picture and a path with no file.
            // The second is the later one, so its path is the one left in the settings.
            AnswerFromHostThread(quad.OnImagePicked, _files.PathOf("gone.png"));
            t.Frames(2);
        }
        finally { Log.MessageReceived -= onLog; }
        Log.FlushPending();
        Assert.Equal(_files.PathOf("gone.png"), settings.GetString(Key));
        Assert.Same(editorTexture, material.MainTexture);
        Assert.Equal(2, errors.Count);

        var picture = _files.Png("wide.png", 40, 20, (_, _) => SKColors.Olive);
        AnswerFromHostThread(quad.OnImagePicked, picture);
        t.Frames(1);
        Assert.Equal(picture, settings.GetString(Key));
        Assert.Equal((40, 20), (material.MainTexture!.Width, material.MainTexture.Height));
        // 40 / 20 = 2 is above the screen aspect of 0.5625, so the picture's own aspect decides.
        Assert.Equal(2f, go.Transform.LocalScale.X, 4);

        // An empty pick clears the stored path and leaves the picture.
        AnswerFromHostThread(quad.OnImagePicked, "");
        t.Frames(1);
        Assert.Equal("", settings.GetString(Key, "unset"));
        Assert.Equal(40, material.MainTexture!.Width);
    }

    /// <summary>
    /// The path is stored before the component exists, so the picture must come from the settings
    /// and replace the 4 × 4 texture. Its aspect, 90 / 100 = 0.9, then drives the scale.
    /// </summary>
    [Fact]
    public void TextureScale_shows_the_stored_picture_at_start()
    {
        var settings = new InMemorySettingsStore();
        settings.SetString(Key, _files.Png("stored.png", 90, 100, (_, _) => SKColors.Pink));
        using var t = new TestEngine(1080, 1920, settings);
        var go = new GameObject("Quad");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(new Shader("test/quad", "", "")) { MainTexture = new Texture2D(4, 4) };
        var material = renderer.Material!;
        go.AddComponent<TextureScale>();
        t.Frames(1);
        Assert.Equal(90, material.MainTexture!.Width);
        Assert.Equal(0.9f, go.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// A colour removes the texture and tints the material; a picture sets the texture and turns
    /// the tint back to white. After the first frame SetBgPath takes effect at once, with no
    /// further frame.
    /// </summary>
    [Fact]
    public void BoxBackground_takes_a_colour_or_a_picture()
    {
        using var t = new TestEngine(1080, 1920);
        var go = new GameObject("Box");
        var renderer = go.AddComponent<MeshRenderer>();
        var shared = new Material(new Shader("test/box", "", "")) { MainTexture = new Texture2D(2, 2) };
        renderer.SharedMaterial = shared;
        var material = renderer.Material!;
        var box = go.AddComponent<BoxBackground>();
        box.SetBgPath("#ff000000"); // before the first frame: no material yet, applied at start
        Assert.NotNull(material.MainTexture);
        t.Frames(1);
        Assert.Null(material.MainTexture);
        Assert.Equal(Color.Black, material.Color);
        Assert.NotNull(shared.MainTexture); // the shared asset is not touched

        box.SetBgPath(_files.Png("box.png", 6, 4, (_, _) => SKColors.Navy));
        Assert.Equal(6, material.MainTexture!.Width);
        Assert.Equal(Color.White, material.Color);

        // A short colour string is ignored, while a missing file throws to the caller; both leave
        // the last picture in place.
        box.SetBgPath("#12");
        Assert.Equal(6, material.MainTexture!.Width);
        Assert.Throws<FileNotFoundException>(() => box.SetBgPath(_files.PathOf("gone.png")));
        Assert.Equal(6, material.MainTexture!.Width);
    }
}
