/*
 * Checks how picture scale follows sprite, texture and screen size for BackgroundShow and
 * TextureScale, and which view edges ScreenMath reports. A test starts a TestEngine with a given
 * screen, builds a camera and objects through the helpers here, runs frames and compares
 * Transform.LocalScale with numbers worked out by hand. With orthographic size 5 the view is 10
 * units high, and on a 1080 × 1920 screen 10 · 1080 / 1920 = 5.625 wide. AddCamera and
 * AddBackground are shared with PickerAnswerTests, so changing their defaults shifts results there
 * too.
 */
using System.Numerics;
using Common;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Media;
using Xunit;

namespace Livewall.Tests.Media;

public sealed class BackgroundFitTests : IDisposable
{
    /// <summary>
    /// Loom is static, and xUnit builds a new instance of this class for each test row, so the
    /// reset here and in Dispose keeps queued work from crossing between rows.
    /// </summary>
    public BackgroundFitTests() => Loom.ResetForTests();

    public void Dispose() => Loom.ResetForTests();

    /// <summary>
    /// The orthographic size is half the view height, so the default of 5 gives the 10 units that
    /// the expected scales below divide by.
    /// </summary>
    internal static Camera AddCamera(float orthographicSize = 5f)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = orthographicSize;
        return camera;
    }

    /// <summary>
    /// Order matters here: the editor sprite goes in before the component, because BackgroundShow
    /// applies a stored pick while it is being added and a later assignment would overwrite that.
    /// The extra scale can follow, since fitting waits for the first frame.
    /// </summary>
    internal static (BackgroundShow show, SpriteRenderer renderer) AddBackground(Sprite? editorSprite, Vector3 extra = default)
    {
        var go = new GameObject(BackgroundShow.ObjectName);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = editorSprite;
        var show = go.AddComponent<BackgroundShow>();
        show.scale = extra;
        return (show, renderer);
    }

    private static Sprite SpriteOfPixels(int w, int h) => Sprite.Create(new Texture2D(w, h));

    /// <summary>
    /// The expected factor is the larger of view width / sprite width and view height / sprite
    /// height, so the sprite covers the view. For 500 × 2000 pixels that is max(5.625 / 5, 10 / 20)
    /// = 1.125.
    /// </summary>
    [Theory]
    // Screen 1080 × 1920, orthographic size 5, 100 pixels per unit.
    [InlineData(1080, 1920, 0f, 0f, 10f / 19.2f, 10f / 19.2f)] // 10.8 × 19.2: as wide as the screen, height fills
    [InlineData(1920, 1080, 0f, 0f, 10f / 10.8f, 10f / 10.8f)] // landscape: height fills, sides cut off
    [InlineData(500, 2000, 0f, 0f, 1.125f, 1.125f)] // 5 × 20: narrower, width fills
    [InlineData(1080, 1920, 0.1f, 0.1f, 10f / 19.2f + 0.1f, 10f / 19.2f)] // extra scale added on x and y only
    public void The_editor_sprite_is_fitted_in_the_first_frame(int px, int py, float extraX, float extraY, float expectX, float expectZ)
    {
        using var t = new TestEngine(1080, 1920);
        AddCamera();
        var (show, _) = AddBackground(SpriteOfPixels(px, py), new Vector3(extraX, extraY, 0));
        // Adding the component must not scale yet; the fit belongs to the frame that follows.
        Assert.Equal(Vector3.One, show.Transform.LocalScale);

        t.Frames(1);
        var s = show.Transform.LocalScale;
        Assert.Equal(expectX, s.X, 3);
        // expectX already contains extraX, so it is taken out before the y extra goes in; z gets
        // no extra.
        Assert.Equal(expectX - extraX + extraY, s.Y, 3);
        Assert.Equal(expectZ, s.Z, 3);
    }

    /// <summary>
    /// Refitting is tied to a change of sprite. After the resize a fresh fit would give 17.78 /
    /// 10.8 = 1.65, so the unchanged 0.52 proves that none took place.
    /// </summary>
    [Fact]
    public void A_sprite_of_a_new_size_is_refitted_and_a_screen_resize_alone_is_not()
    {
        using var t = new TestEngine(1080, 1920);
        AddCamera();
        var (show, _) = AddBackground(SpriteOfPixels(1080, 1920));
        t.Frames(1);
        t.Engine.Screen.Resize(1920, 1080);
        t.Frames(2);
        Assert.Equal(10f / 19.2f, show.Transform.LocalScale.X, 3);

        // No frame runs between this call and the check, so the new sprite and its scale must both
        // be in place when SetBgPath returns.
        show.SetBgPath("#ff000000");
        // Colour sprite is square: on a landscape screen the width fills, k = 2S·A / w.
        var colour = show.CurrentSprite!;
        Assert.Equal(2f * 5f * (1920f / 1080f) / colour.Size.X, show.Transform.LocalScale.X, 2);
    }

    /// <summary>
    /// The quad's x scale is the larger of texture aspect and screen aspect (1080 / 1920 = 0.5625),
    /// while y and z start from 1. A 500 × 1000 texture has aspect 0.5 and so is raised to 0.5625.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 2f)] // landscape keeps its own aspect
    [InlineData(500, 1000, 0.5625f)] // narrower than the screen: the screen's aspect
    [InlineData(900, 1000, 0.9f)]
    [InlineData(800, 800, 1f)]
    public void TextureScale_stretches_the_quad_across(int w, int h, float expectX)
    {
        using var t = new TestEngine(1080, 1920);
        var go = new GameObject("Quad");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(new Shader("test/quad", "", "")) { MainTexture = new Texture2D(w, h) };
        var quad = go.AddComponent<TextureScale>();
        // The extra scale is added after the fit, which turns y from 1 into 1.5 and leaves z at 1.
        quad.scale = new Vector3(0.25f, 0.5f, 0);

        t.Frames(1);
        var s = go.Transform.LocalScale;
        Assert.Equal(expectX + 0.25f, s.X, 4);
        Assert.Equal(1.5f, s.Y, 4);
        Assert.Equal(1f, s.Z, 4);
        Assert.Same(renderer.Material, quad.CurrentMaterial);
    }

    /// <summary>
    /// Unlike BackgroundShow, this component reacts to a resize alone: on a 1000 × 1000 screen the
    /// screen aspect of 1 beats the texture's 0.5.
    /// </summary>
    [Fact]
    public void TextureScale_follows_the_screen_every_frame()
    {
        using var t = new TestEngine(1080, 1920);
        var go = new GameObject("Quad");
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Shader("test/quad", "", "")) { MainTexture = new Texture2D(500, 1000) };
        go.AddComponent<TextureScale>();
        t.Frames(1);
        Assert.Equal(0.5625f, go.Transform.LocalScale.X, 4);
        t.Engine.Screen.Resize(1000, 1000);
        t.Frames(1);
        Assert.Equal(1f, go.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void ScreenMath_reports_the_view_edges_of_the_main_camera()
    {
        using var t = new TestEngine(1080, 1920);
        AddCamera();
        // The array order is left, right, top, bottom, and callers index it by position. Half the
        // width is 5 · 1080 / 1920 = 2.8125.
        var edges = ScreenMath.GetWorldPosition();
        Assert.Equal(4, edges.Length);
        Assert.Equal(-2.8125f, edges[0], 4);
        Assert.Equal(2.8125f, edges[1], 4);
        Assert.Equal(5f, edges[2], 4);
        Assert.Equal(-5f, edges[3], 4);
        // These two factors are world units per screen pixel: the view's width or height divided
        // by the screen's.
        Assert.Equal(5.625f / 1080f, ScreenMath.GetWidthNormalScale(), 6);
        Assert.Equal(10f / 1920f, ScreenMath.GetHeightNormalScale(), 6);
        // Pixel (1080, 0) is the lower right corner of the screen, so it maps to the right and
        // bottom edges; z comes out as -20 with the camera at -10.
        var p = ScreenMath.ToWord(1080, 0);
        Assert.Equal(new Vector3(2.8125f, -5f, -20f), p);
    }
}
