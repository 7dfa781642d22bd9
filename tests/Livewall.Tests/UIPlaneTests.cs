/*
 * Runs a UIPlane on a canvas against a scripted host and checks which children are shown and how
 * the theme button is dressed. A test sets the host's answers, builds the canvas and its children,
 * steps frames through the fixture, then reads ActiveSelf, rectangles, sprites and the counts of
 * host calls. The first frame already applies the rules, so answers meant for it must be set
 * before it runs. After that, preview asks the host again in each frame, while the home screen
 * waits for a message.
 */
using System.Numerics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.UI;
using Livewall.Tests.Media;
using SkiaSharp;
using Xunit;

namespace Livewall.Tests;

/// <summary>The overlay's visibility rules in preview, home and lock, and the theme button dressed by the host.</summary>
public sealed class UIPlaneTests : IDisposable
{
    private readonly SystemFixture _f = new();
    private readonly PictureFiles _files = new();

    public void Dispose()
    {
        _f.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// The plane is added before its children exist, so it can only pick them up later, once frames
    /// run. The theme button sits between Speed and Colour in child order, so the rule for the
    /// other children has to skip one in the middle.
    /// </summary>
    private (UIPlane Plane, GameObject Speed, GameObject Colour, GameObject? Theme) Build(bool withTheme = true, bool themeImage = true)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var plane = canvas.AddComponent<UIPlane>();
        GameObject Child(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(canvas.Transform, false);
            go.AddComponent<UIRect>();
            return go;
        }
        var speed = Child("Speed");
        speed.AddComponent<Slider>();
        GameObject? theme = null;
        if (withTheme)
        {
            theme = Child("ThemeButton");
            var r = theme.GetComponent<UIRect>()!;
            // Both anchors on the top-left corner make SizeDelta the full size and
            // AnchoredPosition an offset from that corner, with down as negative y.
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            if (themeImage) theme.AddComponent<Image>();
            theme.AddComponent<Button>();
        }
        var colour = Child("Colour");
        colour.AddComponent<Button>();
        return (plane, speed, colour, theme);
    }

    public enum Where { Preview, Home, Lock }

    /// <summary>
    /// Columns after the place: the host's ShowAdjust and ShowThemeButton, then whether the
    /// adjustment controls and the theme button are expected. Home with true, true gives false,
    /// true: ShowAdjust counts only in preview, ShowThemeButton only on the home screen.
    /// </summary>
    [Theory]
    [InlineData(Where.Preview, true, true, true, false)]
    [InlineData(Where.Preview, false, true, false, false)]
    [InlineData(Where.Home, true, true, false, true)]
    [InlineData(Where.Home, true, false, false, false)]
    [InlineData(Where.Lock, true, true, false, false)]
    public void First_frame_follows_the_visibility_table(Where where, bool showAdjust, bool showTheme, bool adjustShown, bool themeShown)
    {
        // Home is the case where both flags stay false.
        _f.Host.Preview = where == Where.Preview;
        _f.Host.Lock = where == Where.Lock;
        _f.Host.ShowAdjust = showAdjust;
        _f.Host.ShowThemeButton = showTheme;
        var (_, speed, colour, theme) = Build();
        _f.Frames(1);
        Assert.Equal(adjustShown, speed.ActiveSelf);
        Assert.Equal(adjustShown, colour.ActiveSelf);
        Assert.Equal(themeShown, theme!.ActiveSelf);
    }

    [Fact]
    public void In_preview_the_adjustment_controls_follow_the_host_every_frame_and_the_theme_button_stays_hidden()
    {
        _f.Host.Preview = true;
        _f.Host.ShowAdjust = false;
        var (_, speed, colour, theme) = Build();
        _f.Frames(1);
        Assert.False(speed.ActiveSelf);
        Assert.False(theme!.ActiveSelf);
        // Baseline taken after the first frame, so the later count covers just one more frame:
        // Speed and Colour, hence plus two.
        int asked = _f.Host.CallCount("showAdjust");

        _f.Host.ShowAdjust = true;
        _f.Frames(1);
        Assert.True(speed.ActiveSelf);
        Assert.True(colour.ActiveSelf);
        Assert.False(theme.ActiveSelf);
        // One question per child other than the theme button, every frame.
        Assert.Equal(asked + 2, _f.Host.CallCount("showAdjust"));

        _f.Host.ShowAdjust = false;
        _f.Frames(1);
        Assert.False(colour.ActiveSelf);
    }

    [Fact]
    public void On_the_home_screen_the_theme_button_changes_only_in_the_frame_after_a_message()
    {
        var (plane, speed, _, theme) = Build();
        _f.Frames(1);
        Assert.True(theme!.ActiveSelf);
        Assert.False(speed.ActiveSelf);

        // The host's answer changes without a message, and three frames must leave the button as
        // it was.
        _f.Host.Lock = true;
        _f.Frames(3);
        Assert.True(theme.ActiveSelf); // nobody said the screen changed

        // The message is addressed by object name and method name, so "Canvas" must match the name
        // given in Build. Its text does not matter: "screen" here and an empty one below both lead
        // to a new check.
        Assert.True(UIMessages.Send("Canvas", nameof(UIPlane.OnFromAndroidMessage), "screen"));
        Assert.Contains("收到Android 消息", _f.Lines());
        _f.Frames(1);
        Assert.False(theme.ActiveSelf);
        // Outside preview the controls are hidden without the host being asked at all.
        Assert.Equal(0, _f.Host.CallCount("showAdjust"));

        _f.Host.Lock = false;
        plane.OnFromAndroidMessage("");
        _f.Frames(1);
        Assert.True(theme.ActiveSelf);
        Assert.False(speed.ActiveSelf);
    }

    [Fact]
    public void The_theme_button_takes_the_hosts_size_place_and_picture_and_reports_taps()
    {
        // Odd sizes make the integer halving visible: 161 / 2 is 80 and 91 / 2 is 45, so the
        // centre lies at 864 + 80 = 944 across and 700 + 45 = 745 down.
        _f.Host.ButtonWidth = 161;
        _f.Host.ButtonHeight = 91;
        _f.Host.ButtonLeft = 864;
        _f.Host.ButtonTop = 700;
        _f.Host.ThemeButton = _files.Png("theme.png", 20, 10, (x, _) => x < 10 ? SKColors.Red : SKColors.Blue);
        var (_, _, _, theme) = Build();
        _f.Frames(1);

        var rect = theme!.GetComponent<UIRect>()!;
        Assert.Equal(new Vector2(161, 91), rect.SizeDelta);
        Assert.Equal(new Vector2(864 + 80, -(700 + 45)), rect.AnchoredPosition);
        var screen = rect.ScreenRect;
        // The centre lies left + width/2 right of and top + height/2 below the top-left corner, halved as integers.
        Assert.Equal(944f, screen.X + screen.Width / 2, 3);
        Assert.Equal(1920f - 745f, screen.Y + screen.Height / 2, 3);

        var sprite = theme.GetComponent<Image>()!.Sprite;
        Assert.NotNull(sprite);
        Assert.Equal((161, 91), (sprite!.Texture.Width, sprite.Texture.Height));
        var tex = (Livewall.Engine.Rendering.Texture2D)sprite.Texture;
        // The texture has the button's size, not the picture's 20 x 10. Column 5 of 161 maps back
        // to source column 0, which is red, and column 150 to column 18, which is blue.
        Assert.Equal(Color.Red, tex.GetPixel(5, 40));
        Assert.Equal(Color.Blue, tex.GetPixel(150, 40));

        theme.GetComponent<Button>()!.Click();
        Assert.Equal(1, _f.Host.CallCount("onClickDeskThemeButton"));
        Assert.Contains("ThemeButtonClick----", _f.Lines());
    }

    [Fact]
    public void On_a_canvas_that_scales_with_the_screen_the_button_still_covers_the_hosts_pixels()
    {
        // The class fixture is ended first so that the smaller screen does not run beside it. It
        // is disposed again after the test, so its Dispose must bear a second call.
        _f.Dispose();
        using var g = new SystemFixture(540, 960);
        g.Host.ButtonWidth = 160;
        g.Host.ButtonHeight = 120;
        g.Host.ButtonLeft = 300;
        g.Host.ButtonTop = 500;
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize; // 1080 x 1920 reference: half a unit per pixel here
        canvasObject.AddComponent<UIPlane>();
        var theme = new GameObject("ThemeButton");
        theme.Transform.SetParent(canvasObject.Transform, false);
        var rect = theme.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        theme.AddComponent<Image>();
        g.Frames(1);
        var screen = rect.ScreenRect;
        // Screen y runs upwards, so the rectangle starts at its lower edge: 960 - 500 - 120 = 340.
        // At 540 / 1080 = 0.5 pixel per canvas unit, the 160 pixels of width take 320 units.
        Assert.Equal(new Livewall.Engine.Rendering.Rect(300, 960 - 500 - 120, 160, 120), screen);
    }

    [Fact]
    public void Without_a_theme_button_or_its_picture_only_the_other_rules_apply()
    {
        var (_, speed, _, _) = Build(withTheme: false);
        _f.Frames(1);
        Assert.False(speed.ActiveSelf);
        Assert.Equal(0, _f.Host.CallCount("getThemeButton"));
        _f.Dispose();

        using var g = new SystemFixture();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIPlane>();
        var theme = new GameObject("ThemeButton");
        theme.Transform.SetParent(canvas.Transform, false);
        // The size before the first frame; without an Image the plane must leave it alone and not
        // ask for a picture, yet the click is still reported.
        var size = theme.AddComponent<UIRect>().SizeDelta;
        var button = theme.AddComponent<Button>();
        g.Frames(1);
        Assert.Equal(0, g.Host.CallCount("getThemeButton"));
        Assert.Equal(size, theme.GetComponent<UIRect>()!.SizeDelta);
        button.Click();
        Assert.Equal(1, g.Host.CallCount("onClickDeskThemeButton"));
    }
}
