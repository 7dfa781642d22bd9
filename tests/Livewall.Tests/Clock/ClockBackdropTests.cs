using System.Numerics;
using Livewall.Effects;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using static Livewall.Tests.Clock.ClockStage;
using static Livewall.Tests.Clock.ClockSceneTests;

namespace Livewall.Tests.Clock;

/// <summary>
/// The shipped clock scene draws its room, dial and lamps once into a picture and only the hands every frame: the
/// picture must be drawn again in the very frame anything in it changes, and not while only the hands move.
/// </summary>
public class ClockBackdropTests
{
    private static ClockBackdrop Backdrop() => EngineObject.FindObjectOfType<ClockBackdrop>()!;

    private static string[] Drawn(CameraView view)
    {
        var items = view.Items;
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++) names[i] = items[i].Source.GameObject.Name;
        return names;
    }

    /// <summary>Whether this frame drew the picture again: its camera is among the frame's cameras.</summary>
    private static bool Redrew(ClockStage s) => s.Engine.RenderSnapshot.Cameras.Count == 2;

    [Fact]
    public void The_picture_holds_everything_but_the_hands_and_the_main_camera_draws_only_the_hands_over_it()
    {
        using var s = Open(At(3, 31, 15, 7, 42));
        s.Frames(1);
        var cameras = s.Engine.RenderSnapshot.Cameras;
        Assert.Equal(2, cameras.Count);
        var (picture, main) = (cameras[0], cameras[1]);
        Assert.Same(Camera.Main, main.Camera);
        Assert.NotNull(picture.Target);
        Assert.Same(picture.Target, main.BackgroundTexture);
        Assert.Equal((1080, 1920), (picture.Target!.Width, picture.Target.Height));
        var hands = new[] { "Hours", "Minutes", "Seconds", "Counterweight", "Cap" };
        Assert.Equal(hands.Order(), Drawn(main).Order());
        var cached = Drawn(picture);
        Assert.Empty(cached.Intersect(hands));
        foreach (var name in new[] { "Wall", "Wainscot", "Dial", "Bezel", "Ticks", "Rod", "Bob", "ClockShadow", "BobShadow", "M03", "T3", "O1" })
            Assert.Contains(name, cached);

        // Nothing but the hands changes in the next frames: the picture stands.
        s.Frames(2);
        int redraws = Backdrop().Redraws;
        s.Frames(30);
        Assert.Equal(redraws, Backdrop().Redraws);
        Assert.Single(s.Engine.RenderSnapshot.Cameras);
    }

    [Theory]
    [InlineData("a second passes", false)]
    [InlineData("ten minutes pass", true)]       // the sun has swept 0.4 degrees and the shadows followed
    [InlineData("midnight", true)]               // night, and the date shows April
    [InlineData("night button", true)]
    [InlineData("reach slider", true)]          // at night, when the lamps are lit
    [InlineData("lamp colour", true)]
    [InlineData("tilt", true)]
    [InlineData("window size", true)]
    public void The_picture_is_drawn_again_in_the_frame_something_in_it_changes(string change, bool redraw)
    {
        bool lamps = change is "reach slider" or "lamp colour";
        using var s = Open(At(3, 31, lamps ? 23 : 15, 7, 42), preview: true);
        s.Frames(5);
        float second = Find("Clock/Seconds").Transform.Rotation.Z;
        var lighting = EngineObject.FindObjectOfType<ClockDayNightManager>()!;
        switch (change)
        {
            case "a second passes": s.Clock.Advance(TimeSpan.FromSeconds(1)); break;
            case "ten minutes pass": s.Clock.Advance(TimeSpan.FromMinutes(10)); break;
            case "midnight": s.Clock.SetUtcNow(At(4, 1, 0, 0, 5)); break;
            case "night button": lighting.NightButtonClick(); break;
            case "reach slider": lighting.OnLightRangeValueChanged(0.9f); break;
            case "lamp colour": lighting.lightColor = new Color(0.2f, 0.6f, 1f, 1f); break;
            case "tilt": s.Engine.Input.Acceleration = new Vector3(0.5f, -0.866f, 0); break;
            case "window size": s.Engine.Screen.Resize(720, 1280); break;
        }
        s.Frames(1);
        Assert.Equal(redraw, Redrew(s));
        if (change == "a second passes") Assert.NotEqual(second, Find("Clock/Seconds").Transform.Rotation.Z);
        if (change == "window size") Assert.Equal((720, 1280), (s.Engine.RenderSnapshot.Cameras[0].Target!.Width, s.Engine.RenderSnapshot.Cameras[0].Target!.Height));

        // Once the change has settled (the pendulum eases to its new rest), the picture stands again.
        int still = 0;
        for (int i = 0; i < 900 && still < 60; i++)
        {
            s.Frames(1);
            still = Redrew(s) ? 0 : still + 1;
        }
        Assert.Equal(60, still);
    }

    [Fact]
    public void Leaving_the_scene_gives_the_main_camera_back_its_layers_and_clear_colour()
    {
        using var s = Open(At(3, 31, 15, 7, 42));
        s.Frames(2);
        var main = Camera.Main!;
        Assert.NotNull(main.BackgroundTexture);
        EngineObject.Destroy(Backdrop());
        s.Frames(1);
        Assert.Null(main.BackgroundTexture);
        Assert.Equal(-1, main.CullingMask);
        Assert.Contains("Wall", Drawn(Assert.Single(s.Engine.RenderSnapshot.Cameras)));
    }
}
