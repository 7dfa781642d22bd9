/*
 * Checks, with the real engine and a test host, that the boot scene hands over to the wallpaper
 * the host names, and that a failed change leaves the running scene in place. Boot builds the
 * fixture and loads the boot scene from its folder, but runs no frame; each test then sets the
 * host's Path and Scene and only afterwards steps frames, since the first frame starts the load.
 * Later changes need FireChange followed by more frames. Results are read from the scene manager,
 * the host's event list and the captured log.
 */
using System.IO.Compression;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Platform;

namespace Livewall.Tests;

/// <summary>The shipped boot and demo scenes, loaded by the real engine through the scene loader.</summary>
public class BootScenesTests
{
    /// <summary>
    /// Climbs from the test binaries to the first ancestor whose scenes folder also contains boot,
    /// so an unrelated scenes folder lower down is passed over.
    /// </summary>
    private static string ScenesFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes");
            if (Directory.Exists(Path.Combine(s, "boot"))) return s;
        }
        throw new DirectoryNotFoundException("scenes/ not found above the test folder");
    }

    private static string Pack(SystemFixture f, string bundle)
    {
        var file = Path.Combine(f.Engine.DataDir, bundle + ".bundle");
        // ZipFile.CreateFromDirectory throws when the target exists, so a bundle already packed in
        // this data folder is reused.
        if (!File.Exists(file)) ZipFile.CreateFromDirectory(Path.Combine(ScenesFolder(), bundle), file);
        return file;
    }

    private static SystemFixture Boot(Action<TestWallpaperHost> configure)
    {
        var f = new SystemFixture();
        SystemAssembly.RegisterComponents();
        // The host is configured before the scene loads, so a flag such as AsyncLoad is in place
        // before a boot component can read it.
        configure(f.Host);
        var sm = f.Engine.Engine.SceneManager;
        Assert.NotNull(sm.LoadBundleFromDirectory(Path.Combine(ScenesFolder(), "boot")));
        Assert.True(sm.LoadScene("Boot"));
        return f;
    }

    private static List<System.Numerics.Vector3> DotPositions()
    {
        var list = new List<System.Numerics.Vector3>();
        for (int i = 0; i < 7; i++) list.Add(GameObject.Find("Dot" + i)!.Transform.Position);
        return list;
    }

    [Fact]
    public void The_boot_scene_loads_the_demo_wallpaper_which_moves()
    {
        string demo = "";
        using var f = Boot(h => { });
        f.Host.Path = demo = Pack(f, "demo");
        f.Host.Scene = "Demo";
        f.Frames(1);
        Assert.Equal("Demo", f.Engine.Engine.SceneManager.ActiveSceneName);
        Assert.Equal(new[] { "state 1", "state 0" }, f.Host.Events);
        Assert.Contains("wallpaper init " + demo + ",scene Demo", f.Lines());
        Assert.False(StartGameObject.instance);    // the boot scene went with its component
        f.Frames(1);
        var before = DotPositions();
        f.Frames(10);
        Assert.All(before.Zip(DotPositions()), p => Assert.True(System.Numerics.Vector3.Distance(p.First, p.Second) > 0.01f));
    }

    [Fact]
    public void Step_wise_loading_of_the_real_bundle_ends_in_the_demo_scene()
    {
        using var f = Boot(h => h.AsyncLoad = true);
        f.Host.Path = Pack(f, "demo");
        f.Host.Scene = "Demo";
        f.Frames(1);
        var label = StartGameObject.instance!.loadProgress!;
        // One frame does not finish a step-wise load: the boot component and its progress label
        // must still exist here, whereas the direct load in the test above is complete by then.
        Assert.EndsWith("%", label.Text);
        Assert.True(f.Engine.Driver.RunUntil(() => f.Engine.Engine.SceneManager.ActiveSceneName == "Demo", 200));
        Assert.Contains("加载资源完成3", f.Lines());
        Assert.Equal(new[] { "state 1", "state 0" }, f.Host.Events);
    }

    [Theory]
    [InlineData("missing-file")]
    [InlineData("damaged-file")]
    [InlineData("unknown-scene")]
    public void A_bad_wallpaper_is_logged_and_the_current_scene_stays(string fault)
    {
        using var f = Boot(h => { });
        f.Host.Path = Pack(f, "demo");
        f.Host.Scene = "Demo";
        f.Frames(2);
        // The first load produced its own events and messages; clearing them leaves only those of
        // the failed change.
        f.Host.Events.Clear();
        f.Messages.Clear();
        switch (fault)
        {
            case "missing-file":
                f.Host.Path = Path.Combine(f.Engine.DataDir, "nothing-here.bundle");
                f.Host.Scene = "Rain";
                break;
            case "damaged-file":
                f.Host.Path = Path.Combine(f.Engine.DataDir, "broken.bundle");
                // Seven bytes are too few for a complete zip archive, so the file exists but
                // cannot be read as one.
                File.WriteAllBytes(f.Host.Path, [0x50, 0x4b, 0x03, 0x04, 1, 2, 3]);
                f.Host.Scene = "Rain";
                break;
            default:
                // Path stays on the loaded demo bundle, so only the scene name is wrong.
                f.Host.Scene = "NoSuchScene";
                break;
        }
        f.Host.FireChange();
        f.Frames(2);
        Assert.Equal("Demo", f.Engine.Engine.SceneManager.ActiveSceneName);
        Assert.NotNull(GameObject.Find("Dot0"));
        // A failed load still reports the full pair, state 1 and then state 0.
        Assert.Equal(new[] { "state 1", "state 0" }, f.Host.Events);
        Assert.Contains(f.Messages, m => m.Type == LogType.Error);
        Assert.Contains("加载资源完成2", f.Lines());
    }

    [Fact]
    public void Going_back_to_a_wallpaper_shown_earlier_reads_as_normal_not_as_an_error()
    {
        using var f = Boot(h => { });
        f.Host.Path = Pack(f, "demo");
        f.Host.Scene = "Demo";
        f.Frames(2);
        f.Host.Scene = "DemoDusk";
        f.Host.FireChange();
        f.Frames(2);
        f.Host.Scene = "Demo";
        f.Host.FireChange();
        f.Frames(2);
        Assert.Equal("Demo", f.Engine.Engine.SceneManager.ActiveSceneName);
        Assert.DoesNotContain(f.Messages, m => m.Type is LogType.Error or LogType.Exception);
        // Three loads use one path: the first reads the file and the other two report the copy in
        // memory, hence 2 lines but three event pairs.
        Assert.Equal(2, f.Lines().Count(l => l == "bundle " + f.Host.Path + " is loaded already; its scenes come from the copy in memory"));
        Assert.Equal(new[] { "state 1", "state 0", "state 1", "state 0", "state 1", "state 0" }, f.Host.Events);
    }
}
