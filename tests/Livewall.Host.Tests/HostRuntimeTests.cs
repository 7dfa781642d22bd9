using System.IO.Compression;
using DefaultNamespace;
using Livewall.Engine;

namespace Livewall.Host.Tests;

public class HostRuntimeTests
{
    private static string Scenes()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "scenes", "boot"))) return Path.Combine(d.FullName, "scenes");
        throw new DirectoryNotFoundException("scenes/");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_player_boots_into_the_demo_wallpaper_on_a_fresh_data_folder(bool shipBoot)
    {
        using var f = new HostFixture();
        if (shipBoot) ZipFile.CreateFromDirectory(Path.Combine(Scenes(), "boot"), Path.Combine(f.BundlesDir, "boot.bundle"));
        ZipFile.CreateFromDirectory(Path.Combine(Scenes(), "demo"), Path.Combine(f.BundlesDir, "demo.bundle"));
        using var host = HostRuntime.Start(f.Engine.Engine, new DesktopHostOptions { DataDirectory = f.DataDir, BundlesDirectory = f.BundlesDir });
        Assert.Equal("Boot", f.Engine.Engine.SceneManager.ActiveSceneName);
        Assert.Equal(!shipBoot, f.Lines(LogType.Warning).Any(l => l.Contains("built-in boot scene")));
        f.Engine.Frames(2);
        Assert.Equal("Demo", f.Engine.Engine.SceneManager.ActiveSceneName);
        Assert.Equal(0, host.LoadState);
        Assert.NotNull(GameObject.Find("DesktopHost"));
        Assert.NotNull(GameObject.Find("Loom"));

        // The chooser lists both bundles' scenes and switches back and forth.
        host.Chooser.Open();
        Assert.Equal(new[] { "Demo" }, host.Chooser.Items.Where(i => i.Bundle == "demo").Select(i => i.Scene));
        Assert.True(host.SetScene("Demo"));
        Assert.True(host.WaitIdle(TimeSpan.FromSeconds(5)));
        f.Engine.Frames(2);
        Assert.Equal("Demo", f.Engine.Engine.SceneManager.ActiveSceneName);
        Assert.Equal(2, f.Lines().Count(l => l == "加载资源完成2"));
    }
}
