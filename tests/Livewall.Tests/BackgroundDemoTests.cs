/*
 * Drives the background demo controller as a user would, with the platform's picture and colour
 * pickers replaced by fakes. The constructor registers Java classes that store the callback they
 * are handed; Answer then calls the latest one from another thread, and the following frame
 * applies the result on the main thread. Build makes the scene and needs a running TestEngine. The
 * settings store outlives the engines, so a second engine on the same store stands for a restart
 * of the app.
 */
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Media;
using Livewall.Platform;
using Livewall.Tests.Media;
using SkiaSharp;
using Xunit;

namespace Livewall.Tests;

/// <summary>The demo controller: picked pictures and colours reach every presenter on the main thread and come back at the next start.</summary>
public sealed class BackgroundDemoTests : IDisposable
{
    private readonly PictureFiles _files = new();
    private readonly InMemorySettingsStore _settings = new();
    private readonly List<AndroidJavaProxy> _open = new();

    /// <summary>
    /// The Loom queue and the bridge's classes are static, so they are cleared here and again in
    /// Dispose. Each fake command keeps its second argument, the callback, without answering it.
    /// </summary>
    public BackgroundDemoTests()
    {
        Loom.ResetForTests();
        JavaBridge.Clear();
        JavaBridge.Register(new JavaClass(JavaBridge.PlayerClassName).StaticField(JavaBridge.CurrentActivityField, () => null));
        JavaBridge.Register(new JavaClass(AndroidMediaSelect.MediaSelectClass).Command("selectImage", a => _open.Add((AndroidJavaProxy)a[1]!)));
        JavaBridge.Register(new JavaClass(AndroidMediaSelect.ColorPickerClass).Command("selectColor", a => _open.Add((AndroidJavaProxy)a[1]!)));
    }

    public void Dispose()
    {
        JavaBridge.Clear();
        Loom.ResetForTests();
        _files.Dispose();
    }

    private sealed record Demo(BackgroundDemoController Controller, SpriteRenderer Background, Material Box);

    private static Demo Build()
    {
        BackgroundFitTests.AddCamera();
        var (show, renderer) = BackgroundFitTests.AddBackground(Sprite.Create(new Texture2D(8, 8)));
        var boxObject = new GameObject("Box");
        boxObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Shader("test/box", "", ""));
        var box = boxObject.AddComponent<BoxBackground>();
        // The controller gets its two presenters before the first frame runs, so the stored pick
        // has somewhere to go when it is restored.
        var controller = new GameObject("Controller").AddComponent<BackgroundDemoController>();
        controller.background = show;
        controller.box = box;
        return new Demo(controller, renderer, boxObject.GetComponent<MeshRenderer>()!.Material!);
    }

    /// <summary>
    /// Needs an earlier Select call, since it answers the newest callback. Join makes sure the
    /// callback has returned, so what is still unchanged afterwards is waiting for a frame and not
    /// for the thread.
    /// </summary>
    private void Answer(string value)
    {
        var cb = _open[^1];
        var t = new Thread(() => cb.Invoke("onResult", [value]));
        t.Start();
        t.Join();
    }

    [Fact]
    public void A_colour_then_a_picture_reach_the_presenters_and_the_last_pick_returns_at_the_next_start()
    {
        // Matches #FF3366CC, where alpha comes first: FF is 1, 33 is 0.2, 66 is 0.4 and CC is 0.8.
        var blue = new Color(0x33 / 255f, 0x66 / 255f, 0xCC / 255f, 1f);
        using (var t = new TestEngine(1080, 1920, _settings))
        {
            var d = Build();
            t.Frames(1);
            d.Controller.SelectBackgroundColor();
            Answer("#FF3366CC");
            Assert.Equal("", _settings.GetString("Testcolor", "")); // nothing on the host thread
            t.Frames(1);
            Assert.Equal(blue, d.Background.Color);
            Assert.Equal(blue, d.Box.Color);
            Assert.Equal("#FF3366CC", _settings.GetString("Testcolor", ""));

            // Not a colour string: nothing changes, nothing is stored.
            d.Controller.SelectBackgroundColor();
            Answer("#123");
            t.Frames(1);
            Assert.Equal(blue, d.Background.Color);
            Assert.Equal("#FF3366CC", _settings.GetString("Testcolor", ""));
        }

        // Work still queued for the engine just disposed must not run in the next one.
        Loom.ResetForTests();
        var picture = _files.Png("wide.png", 40, 20, (_, _) => SKColors.Olive);
        using (var t = new TestEngine(1080, 1920, _settings))
        {
            var d = Build();
            t.Frames(1);
            Assert.Equal(blue, d.Background.Color); // the stored colour, applied before the first frame
            d.Controller.SelectBackgroundImage();
            Answer(picture);
            t.Frames(1);
            // Build starts with an 8 by 8 sprite, so a width of 40 can only come from the picked
            // picture.
            Assert.Equal(40, d.Background.Sprite!.Texture.Width);
            Assert.Equal(40, d.Box.MainTexture!.Width);
            Assert.Equal(picture, _settings.GetString("Testbg_path", ""));
            // The picture pick also clears the stored colour; otherwise both would be found at the
            // next start.
            Assert.Equal("", _settings.GetString("Testcolor", "x"));
        }

        Loom.ResetForTests();
        using (var t = new TestEngine(1080, 1920, _settings))
        {
            var d = Build();
            t.Frames(1);
            // The earlier blue must not tint the restored picture.
            Assert.Equal(Color.White, d.Background.Color);
            Assert.Equal(40, d.Background.Sprite!.Texture.Width);
            Assert.Equal(40, d.Box.MainTexture!.Width);
        }
    }

    [Fact]
    public void A_picture_that_cannot_be_read_leaves_the_box_and_is_still_stored()
    {
        using var t = new TestEngine(1080, 1920, _settings);
        var d = Build();
        t.Frames(1);
        // The path is only named and no file is written, so loading it must fail.
        var gone = _files.PathOf("gone.png");
        d.Controller.SelectBackgroundImage();
        Answer(gone);
        t.Frames(1);
        Assert.Null(d.Box.MainTexture);
        Assert.Null(d.Background.Sprite); // the presenter shows nothing for an unreadable picture
        // The path is stored even though loading failed, so a stored path is no proof of a
        // readable picture.
        Assert.Equal(gone, _settings.GetString("Testbg_path", ""));
    }

    [Theory]
    [InlineData(false, 2000)]   // opaque: drawn without blending
    [InlineData(true, 3000)]    // one see-through pixel: blended over what is behind, as before
    public void A_picked_picture_is_drawn_opaque_only_when_every_pixel_is(bool seeThrough, int queue)
    {
        using var t = new TestEngine(1080, 1920, _settings);
        var d = Build();
        t.Frames(1);
        var picture = _files.Png(seeThrough ? "clear.png" : "solid.png", 8, 8,
            (x, y) => seeThrough && x == 3 && y == 5 ? new SKColor(10, 20, 30, 0) : SKColors.Olive);
        d.Controller.SelectBackgroundImage();
        Answer(picture);
        t.Frames(1);
        Assert.Equal(8, d.Background.Sprite!.Texture.Width);
        Assert.Equal(queue, d.Background.EffectiveMaterial!.RenderQueue);
    }
}
