/*
 * Drives the boot component through a headless engine and checks how a wallpaper's bundle and
 * scene are loaded: at start, after a host delay, step by step, and on a change notice. Setup has
 * to run before Boot, because it builds the fixture and installs the fake bundles that the
 * component then uses; Frames lets the component do its work. Host reports and bundle calls land
 * in one shared Events list, so a single comparison proves their order across both sides. Log
 * lines, recorded host calls and the App instance show the rest.
 */
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Platform;

namespace Livewall.Tests;

public class SceneLoaderTests
{
    /// <summary>
    /// The host's answers are set before any component exists, so the first frame already reads
    /// them. The fake receives the host's own Events list, which is what puts "state" and "bundle"
    /// entries into one order. The caller has to dispose the returned fixture.
    /// </summary>
    private static (SystemFixture F, FakeBundles B) Setup(string? path = "/b/x.bundle", string? scene = "A")
    {
        var f = new SystemFixture();
        f.Host.Path = path;
        f.Host.Scene = scene;
        var b = new FakeBundles(f.Host.Events);
        SceneBundles.Override(b);
        return (f, b);
    }

    /// <summary>
    /// The label decides the path when the host asks for a step-wise load: without it the component
    /// loads synchronously. It is attached before the first frame runs.
    /// </summary>
    private static StartGameObject Boot(bool label)
    {
        var go = new GameObject("Boot");
        var boot = go.AddComponent<StartGameObject>();
        if (label) boot.loadProgress = new GameObject("Progress").AddComponent<Livewall.Engine.UI.Label>();
        return boot;
    }

    [Fact]
    public void Boot_registers_with_the_host_and_loads_the_current_wallpaper_reporting_1_then_0()
    {
        var (f, b) = Setup();
        // Ties the fixture to the test's scope, so the statics are reset even when an assertion
        // throws.
        using var _ = f;
        Boot(label: false);
        f.Frames(1);
        Assert.Equal(new[] { "state 1", "bundle /b/x.bundle", "scene A", "state 0" }, f.Host.Events);
        // Assert.Single returns the only element, so this checks the tag, the text and that
        // nothing else reached the system log.
        Assert.Equal(("Wallpaper", "wallpaper init /b/x.bundle,scene A"), Assert.Single(f.Host.SystemLog));
        var lines = f.Lines().ToList();
        Assert.Equal(new[] { "add class VideoClip", "add class AudioClip", "add class AudioSource", "add class VideoPlayer" },
            lines.Where(l => l.StartsWith("add class", StringComparison.Ordinal)));
        int init = lines.IndexOf("wallpaper init /b/x.bundle,scene A");
        // IndexOf gives -1 for a missing line; Skip(0) below would then compare the start of the
        // log and fail with a misleading message.
        Assert.True(init >= 0);
        Assert.Equal(new[] { "加载资源", "延迟加载 0", "加载资源完成2" }, lines.Skip(init + 1).Take(3));
        Assert.Equal(1, f.Host.CallCount("setWallpaperUpdateCallback"));
        Assert.NotNull(GameObject.Find("Loom"));
        Assert.Equal("/b/x.bundle", App.Instance.LastAssetPath);
        Assert.Equal("A", App.Instance.LastScene);
    }

    /// <summary>
    /// One missing value is enough to stop the load, and null prints like an empty string in the
    /// logged line.
    /// </summary>
    [Theory]
    [InlineData("", "A", "wallpaper init ,scene A")]
    [InlineData(null, "A", "wallpaper init ,scene A")]
    [InlineData("/b/x.bundle", "", "wallpaper init /b/x.bundle,scene ")]
    [InlineData("/b/x.bundle", null, "wallpaper init /b/x.bundle,scene ")]
    public void Boot_with_an_empty_or_missing_path_or_scene_loads_nothing(string? path, string? scene, string line)
    {
        var (f, b) = Setup(path, scene);
        using var _ = f;
        var boot = Boot(label: false);
        f.Frames(3);
        Assert.Empty(f.Host.Events);
        Assert.Equal(("Wallpaper", line), Assert.Single(f.Host.SystemLog));
        Assert.True(boot);
    }

    [Fact]
    public void A_host_delay_reports_1_at_once_and_0_after_the_delayed_load()
    {
        var (f, b) = Setup();
        using var _ = f;
        f.Host.Delay = 0.5f;
        Boot(label: false);
        // The first frame leaves the clock at 0, so five frames of 0.1 s end at 0.4 and seven at
        // 0.6, on either side of the 0.5 s delay.
        f.Frames(1, 0.1f);
        Assert.Equal(new[] { "state 1" }, f.Host.Events);
        Assert.Contains("延迟加载 0.5", f.Lines());
        f.Frames(4, 0.1f);                         // clock 0.4
        Assert.Equal(new[] { "state 1" }, f.Host.Events);
        f.Frames(2, 0.1f);                         // clock 0.6
        Assert.Equal(new[] { "state 1", "bundle /b/x.bundle", "scene A", "state 0" }, f.Host.Events);
        // The number in the completion line tells the paths apart: 1 ends a delayed load, 2 an
        // immediate one and 3 a step-wise one.
        Assert.Contains("加载资源完成1", f.Lines());
        Assert.DoesNotContain("加载资源完成2", f.Lines());
    }

    [Fact]
    public void The_step_wise_load_shows_percentages_and_reports_0_when_the_scene_is_in()
    {
        var (f, b) = Setup();
        using var _ = f;
        f.Host.AsyncLoad = true;
        var boot = Boot(label: true);
        var label = boot.loadProgress!;
        f.Frames(1);
        Assert.Equal(new[] { "state 1", "request /b/x.bundle" }, f.Host.Events);
        Assert.Equal("0%", label.Text);
        // The percentage is cut, not rounded: 0.456 gives 45 and 0.889 gives 88. From 0.89 on the
        // label shows 100% although the request is not done yet.
        foreach (var (progress, shown) in new[] { (0.456f, "45%"), (0.5f, "50%"), (0.889f, "88%"), (0.89f, "100%"), (0.95f, "100%") })
        {
            b.LastRequest!.Progress = progress;
            f.Frames(1);
            Assert.Equal(shown, label.Text);
        }
        // A label at 100% does not load the scene; only IsDone does, which is set next.
        Assert.Equal(new[] { "state 1", "request /b/x.bundle" }, f.Host.Events);
        b.LastRequest!.IsDone = true;
        f.Frames(1);
        Assert.Equal(new[] { "state 1", "request /b/x.bundle", "scene A", "state 0" }, f.Host.Events);
        Assert.Contains("加载资源完成3", f.Lines());
        Assert.Equal("100%", label.Text);
        Assert.False(boot.RoutineRunning);
        // Extra frames would expose a second scene load or a repeated report after the routine has
        // ended.
        f.Frames(3);
        Assert.Equal(4, f.Host.Events.Count);
    }

    [Fact]
    public void Step_wise_loading_without_a_progress_label_falls_back_to_the_synchronous_load()
    {
        var (f, b) = Setup();
        using var _ = f;
        f.Host.AsyncLoad = true;
        Boot(label: false);
        f.Frames(1);
        Assert.Equal(new[] { "state 1", "bundle /b/x.bundle", "scene A", "state 0" }, f.Host.Events);
    }

    [Fact]
    public void A_change_notice_reads_the_host_on_its_thread_and_loads_on_the_main_thread_every_time()
    {
        var (f, b) = Setup();
        using var _ = f;
        Boot(label: false);
        f.Frames(1);
        // Drops the four entries of the boot load, so the counts below start from the notice.
        f.Host.Events.Clear();
        f.Host.Path = "/b/y.bundle";
        f.Host.Scene = "B";
        // FireChange returns only after the handler has finished, so an empty event list
        // afterwards means the load was handed over to a later frame and is not merely late.
        int hostThread = f.Host.FireChange();
        Assert.Empty(f.Host.Events);               // nothing loads on the host thread
        Assert.Contains(f.Host.Calls, c => c.Method == "currentScenePath" && c.Thread == hostThread);
        Assert.Contains(f.Host.Calls, c => c.Method == "currentScene" && c.Thread == hostThread);
        Assert.Contains(("Wallpaper", "wallpaper changed /b/y.bundle,scene B"), f.Host.SystemLog);
        f.Frames(1);
        Assert.Equal(new[] { "state 1", "bundle /b/y.bundle", "scene B", "state 0" }, f.Host.Events);
        Assert.Equal(Environment.CurrentManagedThreadId, b.MainThreadId);
        Assert.Contains("onResult ", f.Lines());
        Assert.Contains("wallpaper changed /b/y.bundle,scene B", f.Lines());

        f.Host.FireChange();                       // the same wallpaper again loads again
        f.Frames(1);
        // Four entries for each of the two notices; a check for an unchanged wallpaper would leave
        // the count at 4.
        Assert.Equal(8, f.Host.Events.Count);
        Assert.Equal("B", App.Instance.LastScene);

        // A notice with no path or no scene changes nothing.
        f.Host.Path = "";
        f.Host.FireChange();
        f.Host.Path = "/b/z.bundle";
        f.Host.Scene = null;
        f.Host.FireChange();
        f.Frames(2);
        Assert.Equal(8, f.Host.Events.Count);
        // The last notice did carry a path, z.bundle, so finding y.bundle here proves that an
        // answer without a scene is not remembered either.
        Assert.Equal("/b/y.bundle", App.Instance.LastAssetPath);
    }

    [Fact]
    public void A_failing_bundle_or_scene_load_still_ends_with_the_report_0()
    {
        var (f, b) = Setup();
        using var _ = f;
        b.BundleLoads = false;
        b.SceneLoads = false;
        var failing = new ThrowingBundles(f.Host.Events);
        // Takes the place of the fake installed by Setup, before Boot, and writes to the same
        // Events list so the order stays comparable.
        SceneBundles.Override(failing);
        Boot(label: false);
        f.Frames(1);
        // The scene is still tried after the bundle load has thrown, and the closing report comes
        // after both failures.
        Assert.Equal(new[] { "state 1", "bundle /b/x.bundle", "scene A", "state 0" }, f.Host.Events);
        Assert.Contains(f.Messages, m => m.Type == LogType.Exception && m.Text.Contains("damaged bundle"));
        Assert.Contains("加载资源完成2", f.Lines());
    }

    [Fact]
    public void TestError_raises_on_odd_calls_logs_a_result_on_even_ones_and_sends_every_event()
    {
        // Empty path and scene keep the boot from loading anything, so only the calls below
        // matter.
        var (f, b) = Setup("", "");
        using var _ = f;
        var boot = Boot(label: false);
        f.Frames(1);
        for (int i = 1; i <= 4; i++)
        {
            if (i % 2 == 1) Assert.Throws<NullReferenceException>(boot.testError);
            else boot.testError();
        }
        Assert.Equal(4, f.Host.AnalyticsEvents.Count);
        Assert.All(f.Host.AnalyticsEvents, e => Assert.Equal(("error", "test error"), e));
        Assert.Equal(4, f.Lines().Count(l => l == "test error"));
        Assert.Equal(2, f.Lines().Count(l => l == "结果 0"));
        // The counter rises on the throwing calls too, otherwise it would stand at 2.
        Assert.Equal(4, boot.Count);

        // Bound to a control, the error reaches the log as an exception.
        var click = new ControlEvent();
        click.AddListener(boot.testError);
        // This is the fifth call, an odd one, so it raises; Invoke has to catch the exception, or
        // the test would end here.
        click.Invoke();
        Assert.Contains(f.Messages, m => m.Type == LogType.Exception && m.Text.StartsWith("NullReferenceException", StringComparison.Ordinal));
    }

    private sealed class ThrowingBundles(List<string> events) : ISceneBundles
    {
        public bool LoadBundleFromFile(string path)
        {
            // Recorded before the throw, so the attempt shows in the event order.
            events.Add("bundle " + path);
            throw new InvalidDataException("damaged bundle");
        }

        public IBundleRequest LoadBundleFromFileAsync(string path) => throw new InvalidDataException("damaged bundle");

        public bool LoadScene(string name)
        {
            events.Add("scene " + name);
            // The second kind of failure: a refusal by return value, without an exception.
            return false;
        }
    }
}
