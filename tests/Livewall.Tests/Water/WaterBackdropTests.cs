using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Water;
using Livewall.Media;
using Livewall.Tests.Media;
using static Livewall.Tests.Living.LivingScenesTests;

namespace Livewall.Tests.Water;

/// <summary>
/// The shipped water scene draws its background picture once into a screen-sized picture that the main camera copies
/// in, and only the liquid over it every frame: the picture must follow a picked background in the frame it is shown,
/// and must not be drawn again while only the liquid moves.
/// </summary>
public class WaterBackdropTests
{
    private static StillBackdrop Backdrop() => EngineObject.FindObjectOfType<StillBackdrop>()!;

    private static List<string> Drawn(CameraView view)
    {
        var names = new List<string>();
        foreach (var item in view.Items) names.Add(item.Source.GameObject.Name);
        return names;
    }

    /// <summary>The frame's camera that draws the backdrop picture, if it drew it.</summary>
    private static CameraView? PictureCamera(Engine.Engine e)
    {
        foreach (var v in e.RenderSnapshot.Cameras)
            if (v.Target is not null && ReferenceEquals(v.Target, Camera.Main!.BackgroundTexture)) return v;
        return null;
    }

    private static CameraView MainView(Engine.Engine e)
    {
        foreach (var v in e.RenderSnapshot.Cameras)
            if (ReferenceEquals(v.Camera, Camera.Main)) return v;
        throw new InvalidOperationException("no main camera drawn");
    }

    [Fact]
    public void The_picture_holds_the_background_the_liquid_is_drawn_over_it_and_only_a_new_background_draws_it_again()
    {
        using var s = Open("water", "Water");
        EngineObject.FindObjectOfType<DropletSpawner>()!.seed = 3;
        s.Frames(1);
        var picture = PictureCamera(s.Engine);
        Assert.NotNull(picture);
        Assert.Contains("BackgroundShow", Drawn(picture!));
        Assert.Equal((1080, 1920), (picture!.Target!.Width, picture.Target.Height));

        // Pouring and sloshing: the liquid changes every frame, the picture behind it stays as drawn.
        s.RunUntil(4f);
        var main = MainView(s.Engine);
        Assert.Contains("Metaball Surface", Drawn(main));
        Assert.DoesNotContain("BackgroundShow", Drawn(main));
        int redraws = Backdrop().Redraws;
        var drops = EngineObject.FindObjectOfType<DropletSpawner>()!;
        var before = drops.GetPosition(0);
        s.Input.Acceleration = new Vector3(-1, -0.15f, 0);
        s.Frames(30);
        Assert.NotEqual(before, drops.GetPosition(0));
        Assert.Equal(redraws, Backdrop().Redraws);
        Assert.Null(PictureCamera(s.Engine));

        // A picked colour background: drawn into the picture in the frame it is shown.
        var show = GameObject.Find(BackgroundShow.ObjectName)!.GetComponent<BackgroundShow>()!;
        show.SetBgPath("#FF204080");
        s.Frames(1);
        Assert.Equal(redraws + 1, Backdrop().Redraws);
        Assert.Contains("BackgroundShow", Drawn(PictureCamera(s.Engine)!));
        s.Frames(5);
        Assert.Equal(redraws + 1, Backdrop().Redraws);

        // A picked picture, drawn untinted like the scene's own: the new sprite alone is the change.
        using (var pictures = new PictureFiles())
        {
            show.SetBgPath(pictures.Png("green.png", 9, 16, (x, y) => new SkiaSharp.SKColor(30, 200, 90)));
            s.Frames(1);
        }
        Assert.Equal(redraws + 2, Backdrop().Redraws);
        redraws += 1;

        // A piece made under the liquid after the start is the liquid's: drawn live, not frozen into the picture.
        var splash = new GameObject("Splash");
        splash.Transform.SetParent(GameObject.Find("Water")!.Transform, worldPositionStays: false);
        splash.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(4, 4));
        s.Frames(2);
        Assert.Contains("Splash", Drawn(MainView(s.Engine)));
        Assert.Equal(redraws + 1, Backdrop().Redraws);

        // Switched off, the main camera draws the background itself again; back on, the picture is drawn anew.
        var backdrop = Backdrop();
        backdrop.Enabled = false;
        s.Frames(1);
        Assert.Contains("BackgroundShow", Drawn(MainView(s.Engine)));
        Assert.Null(Camera.Main!.BackgroundTexture);
        backdrop.Enabled = true;
        s.Frames(1);
        Assert.Equal(redraws + 2, backdrop.Redraws);
        Assert.DoesNotContain("BackgroundShow", Drawn(MainView(s.Engine)));
        Assert.NotNull(Camera.Main!.BackgroundTexture);
    }
}
