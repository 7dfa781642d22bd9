using System.Numerics;
using Common;
using Livewall.App.Tests.Fluid;
using Livewall.Engine;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Media;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests;
using Livewall.Platform;
using SkiaSharp;

namespace Livewall.App.Tests;

/// <summary>
/// The 3D launcher's walls drawn once into a picture look as the walls drawn live every frame: the scene in a real
/// window by the desktop renderer, a pile of blocks held still (some pressed into the floor, one pushed into a side
/// wall), drawn with the picture (and the walls they sink into drawn over them alone) and again with every wall live.
/// </summary>
public sealed class LauncherWallPictureTests : IClassFixture<GlWindow>, IDisposable
{
    private readonly GlWindow _window;
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "livewall-wallpicture-" + Guid.NewGuid().ToString("N"));

    public LauncherWallPictureTests(GlWindow window)
    {
        _window = window;
        Directory.CreateDirectory(_tmp);
    }

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private string Apps(int count) =>
        FixtureApps.Config(_tmp, count, new SKImageInfo(48, 48), (bmp, i) => bmp.Erase(FixtureApps.Colour(i)));

    private static byte[] Shot(TestEngine t) => ShippedScenes.ShotRgb(t);

    /// <summary>More pixels than a stray edge: what a wall left out over the blocks in it makes differ.</summary>
    private const int Few = GlWindow.Width * GlWindow.Height / 2000;

    /// <summary>Pixels whose colour differs by more than two levels in a channel.</summary>
    private static int Differing(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int n = 0;
        for (int i = 0; i < a.Length; i += 3)
            if (Math.Abs(a[i] - b[i]) > 2 || Math.Abs(a[i + 1] - b[i + 1]) > 2 || Math.Abs(a[i + 2] - b[i + 2]) > 2) n++;
        return n;
    }

    [DisplayFact]
    public void The_picture_of_the_walls_looks_as_the_walls_drawn_live_and_follows_a_new_background()
    {
        _window.Run(() =>
        {
            // As a fresh process: the dispatcher and the host bridge are process-wide and other tests use them.
            Loom.ResetForTests();
            JavaBridge.Clear();
            using var t = new TestEngine(GlWindow.Width, GlWindow.Height);
            using var renderer = new DesktopRenderer(new DesktopRendererOptions());
            t.Engine.Renderer = renderer;
            ShippedScenes.Load(t, "launcher3d", "Launcher3D");
            t.Frames(2);
            var manager = EngineObject.FindObjectOfType<Icon3dManager>()!;
            var walls = EngineObject.FindObjectOfType<BoxWallPicture>()!;
            manager.ReloadConfig(Apps(12));
            t.Frames(300);
            Assert.Equal(12, manager.Blocks.Count);

            // Held still; one block pushed half into the left wall, level with the middle of the box.
            foreach (var block in manager.Blocks)
            {
                var body = block.GetComponent<Rigidbody>()!;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
            }
            var left = walls.Walls.First(w => w.Name == "Left");
            var (_, max) = left.Filter!.Mesh!.Bounds;
            float inner = Vector3.Transform(max, left.Transform.LocalToWorldMatrix).X;
            manager.Blocks[0].Transform.Position = new Vector3(inner, 0, 0);
            t.Frames(3);
            Assert.True(walls.LiveWalls > 0, "a block in a wall draws that wall over it");
            Assert.True(walls.LiveWalls < walls.Walls.Count, "walls no block sinks into stay in the picture alone");
            int bakes = walls.Bakes;
            Assert.True(bakes > 0);
            var picture = Shot(t);

            // Without the walls drawn over the blocks in them, the pile shows through: the check below can see it.
            walls.DrawOverBlocks = false;
            t.Frames(2);
            var bare = Shot(t);
            walls.DrawOverBlocks = true;
            t.Frames(2);
            Assert.Equal(bakes, walls.Bakes);

            walls.Enabled = false;
            t.Frames(2);
            var live = Shot(t);
            Assert.Equal(0, Differing(picture, live));
            Assert.True(Differing(bare, live) > Few, $"only {Differing(bare, live)} pixels differ without the walls over the blocks");

            // A new background: the picture is drawn again and matches the live walls over it.
            walls.Enabled = true;
            EngineObject.FindObjectOfType<BackgroundShow>()!.SetBgPath("#ff2060b0");
            t.Frames(3);
            Assert.True(walls.Bakes > bakes);
            var blue = Shot(t);
            Assert.True(Differing(blue, picture) > picture.Length / 3 / 4, "the new background shows through the walls");
            walls.Enabled = false;
            t.Frames(2);
            var blueLive = Shot(t);
            Assert.Equal(0, Differing(blue, blueLive));
        });
    }
}
