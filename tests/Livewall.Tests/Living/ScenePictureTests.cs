/*
 * Puts a generated picture behind the scene and checks that it covers the view in portrait and
 * after a turn to landscape, then samples its pixels to see that it is shaded. BackgroundShow and
 * ScenePicture work on the same SpriteRenderer.
 */
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Media;
using Livewall.Tests.Toys;

namespace Livewall.Tests.Living;

public class ScenePictureTests
{
    [Theory]
    [InlineData(ScenePictureKind.Aurora)]
    [InlineData(ScenePictureKind.Sunset)]
    public void The_picture_covers_the_view_in_portrait_and_still_after_a_turn_to_landscape(ScenePictureKind kind)
    {
        using var s = new ToyStage();
        var bg = new GameObject(BackgroundShow.ObjectName);
        // Inactive until kind is set, so the picture is made for the kind under test.
        bg.SetActive(false);
        var sr = bg.AddComponent<SpriteRenderer>();
        bg.AddComponent<ScenePicture>().kind = kind;
        bg.AddComponent<BackgroundShow>();
        bg.SetActive(true);
        s.Frames(1);
        Assert.NotNull(sr.Sprite);
        // Portrait: 10 units high, 5.625 wide; the fit is done once, in the first frame.
        Assert.Equal(10f, sr.WorldSize.Y, 3);
        Assert.True(sr.WorldSize.X >= 5.625f);
        s.Engine.Screen.Resize(1920, 1080);
        s.Frames(2);
        // In landscape the view is 10 × 1920 / 1080, about 17.8 units wide.
        Assert.True(sr.WorldSize.X >= 10f * 1920f / 1080f, $"{sr.WorldSize.X} wide");
        Assert.True(sr.WorldSize.Y >= 10f);

        // Not a flat fill: the sky is lighter low down than at the top.
        var tex = sr.Sprite!.Texture;
        float Luma(Color32 c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        var px = tex.RawPixels32!;
        int mid = tex.Width / 2;
        // Rows count from the bottom, so Height - 3 is near the top and must be darker by more
        // than 10 of 255.
        Assert.True(Luma(px[(tex.Height - 3) * tex.Width + mid]) + 10 < Luma(px[(tex.Height * 3 / 10) * tex.Width + mid]));
    }
}
