/*
 * Runs the development loader end to end: a test fills two text inputs, clicks load and steps
 * frames until the downloads from a local server have ended. It then checks the requested paths,
 * the stored settings, the error log and which scene is live. A successful load replaces the scene
 * and destroys the loader with it, so a loader that is still alive is the sign that a failed load
 * changed nothing. xUnit builds the class anew for each test, but the server address is static and
 * is restored in Dispose.
 */
using System.Diagnostics;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Tests;
using Livewall.Engine.UI;

namespace Livewall.Tests.Diagnostics;

/// <summary>The development loader against a bundle server on the loopback address.</summary>
public sealed class CommonUITests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine exists by the time the
    /// first GameObject is made.
    /// </summary>
    private readonly SystemFixture _f = new();
    private readonly DevServer _server = new();
    private readonly CommonUI _ui;
    private readonly TextInput _resource, _scene;

    public CommonUITests()
    {
        CommonUI.Server = _server.Address;
        _resource = new GameObject("Resource").AddComponent<TextInput>();
        _scene = new GameObject("SceneName").AddComponent<TextInput>();
        _ui = new GameObject("LoadButton").AddComponent<CommonUI>();
        _ui.resourceName = _resource.GameObject;
        _ui.gameName = _scene.GameObject;
        _f.Frames(1);
    }

    public void Dispose()
    {
        // The address is static, so a later test would otherwise aim at a server that has already
        // stopped.
        CommonUI.Server = CommonUI.DefaultServer;
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Builds a bundle with one scene holding one named object. Finding that object later tells
    /// which bundle's scene is live. The bytes are read before the finally removes the temporary
    /// folder, whose random name keeps parallel runs apart.
    /// </summary>
    private static byte[] Bundle(string scene, string objectName)
    {
        var dir = Path.Combine(Path.GetTempPath(), "livewall-dev-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            return File.ReadAllBytes(Engine.Tests.Scenes.Bundles.Zip(dir, "b.zip",
                (scene + ".scene.json", "{ \"objects\": [ { \"name\": \"" + objectName + "\" } ] }")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Works like a user's click, with the texts set first because the handler reads them. Both
    /// settings are already written when it returns; the download goes on and needs RunLoads.
    /// </summary>
    private void Click(string resource, string scene)
    {
        _resource.Text = resource;
        _scene.Text = scene;
        _ui.OnLoadButtonClick();
    }

    /// <summary>Frames until nothing is being loaded any more (or 20 s passed).</summary>
    private void RunLoads()
    {
        // Loads finish only while frames run, and the short sleep gives the network time between
        // them. No loads object counts as zero running. A load that hangs ends in the assertion
        // after 20 s instead of blocking the run.
        var sw = Stopwatch.StartNew();
        while ((DevelopmentLoads.Current?.Running ?? 0) > 0 && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            _f.Frames(1);
            Thread.Sleep(2);
        }
        Assert.Equal(0, DevelopmentLoads.Current?.Running ?? 0);
        _f.Frames(1);
    }

    /// <summary>
    /// A destroyed component converts to false even though the C# reference remains, so this fails
    /// as soon as the scene holding the loader is gone.
    /// </summary>
    private void AssertCurrentSceneRuns() => Assert.True(_ui && GameObject.Find("LoadButton") is not null, "the development scene was replaced");

    [Fact]
    public void A_load_fetches_the_escaped_url_writes_both_keys_and_switches_to_the_scene()
    {
        // The space becomes %20 and the # becomes %23; a bare # would start a fragment and cut the
        // name short. The settings keep the name as typed, and only the request is escaped.
        _server.Serve("/scene/rain%20v2%232.bundle", new DevServer.Route(200, Bundle("Rain", "Fetched")));
        Click("rain v2#2.bundle", "Rain");
        Assert.Equal("rain v2#2.bundle", Settings.GetString(CommonUI.ResourceKey, "?"));
        Assert.Equal("Rain", Settings.GetString(CommonUI.SceneKey, "?"));
        RunLoads();
        Assert.Equal(new[] { "/scene/rain%20v2%232.bundle" }, _server.Targets);
        Assert.NotNull(GameObject.Find("Fetched"));
        Assert.Equal("Rain", _f.Engine.Engine.SceneManager.ActiveSceneName);
        Assert.False(_ui);
    }

    [Fact]
    public void Empty_inputs_request_the_scene_folder_write_empty_keys_and_fail_with_a_log_line()
    {
        // An old value is stored first, to show that an empty input overwrites it and is not
        // skipped.
        Settings.SetString(CommonUI.ResourceKey, "old");
        Click("", "");
        RunLoads();
        Assert.Equal(new[] { "/scene/" }, _server.Targets);
        Assert.Equal("", Settings.GetString(CommonUI.ResourceKey, "?"));
        Assert.Equal("", Settings.GetString(CommonUI.SceneKey, "?"));
        Assert.Contains(_f.Lines(LogType.Error), l => l.StartsWith("development load of " + _server.Address + "/scene/ failed: server answered 404", StringComparison.Ordinal));
        AssertCurrentSceneRuns();
    }

    [Theory]
    [InlineData("../boot.bundle", "/scene/..%2Fboot.bundle")]
    [InlineData("a/../../etc/passwd", "/scene/a%2F..%2F..%2Fetc%2Fpasswd")]
    [InlineData("x.bundle?admin=1", "/scene/x.bundle%3Fadmin%3D1")]
    [InlineData("x.bundle#frag", "/scene/x.bundle%23frag")]
    [InlineData("%2e%2e%2fsecret", "/scene/%252e%252e%252fsecret")]
    [InlineData("..\\win.bundle", "/scene/..%5Cwin.bundle")]
    [InlineData("雨 天.bundle", "/scene/%E9%9B%A8%20%E5%A4%A9.bundle")]
    public void A_hostile_name_stays_one_segment_inside_the_scene_folder(string name, string target)
    {
        // A slash becomes %2F, so the dots beside it never form a path step. A percent sign is
        // escaped too: %2e is sent as %252e, and decoding it once gives back the typed text, not a
        // dot. No route is served, so each request ends in a 404.
        Click(name, "Rain");
        RunLoads();
        var got = Assert.Single(_server.Targets);
        Assert.Equal(target, got);
        Assert.DoesNotContain('/', got["/scene/".Length..]);
        Assert.Contains(_f.Lines(LogType.Error), l => l.Contains("failed: server answered 404", StringComparison.Ordinal));
        AssertCurrentSceneRuns();
    }

    /// <summary>
    /// Dots are not changed by escaping, and URL handling would resolve /scene/.. to the root.
    /// These names therefore have to be refused before a request is made.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    public void A_name_of_only_dots_is_refused_without_a_request(string name)
    {
        Click(name, "Rain");
        RunLoads();
        Assert.Empty(_server.Targets);
        Assert.Contains(_f.Lines(LogType.Error), l => l.Contains("would leave /scene/", StringComparison.Ordinal));
        AssertCurrentSceneRuns();
    }

    /// <summary>
    /// The rows rely on the 1000-byte and 400 ms limits set in the test. The 5000-byte body comes
    /// once with a declared length and once without, so the limit must also hold while reading. The
    /// stalled answer is small enough and fails only on time.
    /// </summary>
    public static TheoryData<DevServer.Route, string> BadAnswers => new()
    {
        { new DevServer.Route(200, "<html>not a bundle</html>"u8.ToArray()), "the downloaded bundle could not be loaded" },
        { new DevServer.Route(200, new byte[5000]), "over the limit of 1000" },
        { new DevServer.Route(200, new byte[5000], NoLength: true), "over the limit of 1000 bytes" },
        { new DevServer.Route(200, new byte[10], Stall: true), "timed out" },
        { new DevServer.Route(500, "boom"u8.ToArray()), "server answered 500" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Garbage_a_stall_or_an_oversize_body_leave_the_current_scene_running(DevServer.Route route, string reason)
    {
        // The scene name is one an installed bundle could hold: a failed download must not load it from there.
        _f.Engine.Engine.SceneManager.BundleLimits = new BundleLimits { MaxDownloadBytes = 1000, DownloadTimeout = TimeSpan.FromMilliseconds(400) };
        Assert.NotNull(_f.Engine.Engine.SceneManager.LoadBundleFromMemory(Bundle("Rain", "Installed"), "installed"));
        _server.Serve("/scene/bad.bundle", route);
        Click("bad.bundle", "Rain");
        RunLoads();
        Assert.Contains(_f.Lines(LogType.Error), l => l.StartsWith("development load of " + _server.Address + "/scene/bad.bundle failed: ", StringComparison.Ordinal)
            && l.Contains(reason, StringComparison.Ordinal) && l.EndsWith("the current scene stays", StringComparison.Ordinal));
        AssertCurrentSceneRuns();
        Assert.Null(GameObject.Find("Installed"));
        // A few more frames would expose a scene switch that was merely late.
        _f.Frames(3);
        AssertCurrentSceneRuns();
    }

    [Fact]
    public void Two_clicks_are_two_downloads_each_ending_with_its_own_scene_load()
    {
        _server.Serve("/scene/a.bundle", new DevServer.Route(200, Bundle("A", "FromA")));
        // The delay lets A finish first, so its scene can be seen before B replaces it.
        _server.Serve("/scene/b.bundle", new DevServer.Route(200, Bundle("B", "FromB"), DelayMs: 400));
        Click("a.bundle", "A");
        Click("b.bundle", "B");
        // The second click neither cancels the first download nor waits for it.
        Assert.Equal(2, DevelopmentLoads.Current!.Running);
        var sw = Stopwatch.StartNew();
        // RunLoads would wait for both downloads and miss the moment when A's scene is live, so
        // this loop stops as soon as its object appears.
        while (GameObject.Find("FromA") is null && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            _f.Frames(1);
            Thread.Sleep(2);
        }
        Assert.NotNull(GameObject.Find("FromA"));
        RunLoads();
        Assert.NotNull(GameObject.Find("FromB"));
        Assert.Null(GameObject.Find("FromA"));
        // Sorted, because two simultaneous requests may reach the server in either order.
        Assert.Equal(new[] { "/scene/a.bundle", "/scene/b.bundle" }, _server.Targets.Order());
        Assert.Equal("b.bundle", Settings.GetString(CommonUI.ResourceKey, "?"));
        // Only the download in use stays in memory.
        var loaded = _f.Engine.Engine.SceneManager.LoadedBundles;
        Assert.Equal(new[] { "b" }, loaded.Select(b => b.Name));
        Assert.Same(loaded[0], CommonUI.LastDownload);
    }

    [Fact]
    public void A_bundle_without_the_named_scene_is_logged_and_the_scene_stays()
    {
        // The download itself succeeds here; the failure comes later, when the bundle turns out to
        // hold only scene "A".
        _server.Serve("/scene/a.bundle", new DevServer.Route(200, Bundle("A", "FromA")));
        Click("a.bundle", "Missing");
        RunLoads();
        Assert.Contains(_f.Lines(LogType.Error), l => l.Contains("has no usable scene \"Missing\"", StringComparison.Ordinal));
        AssertCurrentSceneRuns();
    }

    [Theory]
    [InlineData("http://127.0.0.1:8000", true, "http://127.0.0.1:8000")]
    [InlineData("http://127.0.0.1:8000/", true, "http://127.0.0.1:8000")]
    [InlineData("https://[::1]:9443", true, "https://[::1]:9443")]
    [InlineData(" http://192.168.1.20 ", true, "http://192.168.1.20")]
    [InlineData("ftp://127.0.0.1", false, "")]
    [InlineData("file:///tmp", false, "")]
    [InlineData("127.0.0.1:8000", false, "")]
    [InlineData("http://127.0.0.1:8000/other", false, "")]
    [InlineData("http://127.0.0.1:8000/?x=1", false, "")]
    [InlineData("http://user:pw@127.0.0.1", false, "")]
    [InlineData("", false, "")]
    [InlineData(null, false, "")]
    public void The_server_setting_is_an_http_origin(string? text, bool ok, string origin)
    {
        Assert.Equal(ok, CommonUI.TryParseServer(text, out var got));
        Assert.Equal(origin, got);
    }

    [Fact]
    public void A_bad_server_setting_is_a_log_line_and_no_request()
    {
        CommonUI.Server = "ftp://127.0.0.1";
        Click("a.bundle", "A");
        RunLoads();
        Assert.Contains(_f.Lines(LogType.Error), l => l.Contains("is not an http:// or https:// address", StringComparison.Ordinal));
        // The settings are written even though the address is refused, so the typed name is kept.
        Assert.Equal("a.bundle", Settings.GetString(CommonUI.ResourceKey, "?"));
        AssertCurrentSceneRuns();
    }
}
