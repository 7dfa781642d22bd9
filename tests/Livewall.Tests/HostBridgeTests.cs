/*
 * Checks the calls between the wallpaper code and its Android host without a device. SystemFixture
 * supplies a fake host that records calls and holds the answers; some tests replace or remove the
 * host class in JavaBridge to force failures or fixed answers. Queries go from
 * AndroidWallpaperConfig through the bridge to a named host method, and results come back either
 * directly or through a ResultCallback. Registrations, the log event and the configuration are
 * static, so each test makes its own fixture and lets it go at the end.
 */
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Platform;

namespace Livewall.Tests;

public class HostBridgeTests
{
    /// <summary>
    /// Each way a bridge call can fail ends in the same exception type: unknown class, unknown
    /// method, wrong result type, an argument that cannot be converted, a throwing host and an
    /// unknown callback method. Callers therefore need to catch one type.
    /// </summary>
    [Fact]
    public void Bridge_errors_surface_to_the_caller()
    {
        using var f = new SystemFixture();
        Assert.Throws<JavaBridgeException>(() => new AndroidJavaClass("no.such.Class").CallStatic<bool>("isPreview"));
        Assert.Throws<JavaBridgeException>(() => new AndroidJavaClass(AndroidWallpaperConfig.HostClassName).CallStatic<int>("noSuchMethod"));
        // Declared result type differs from what the host returns.
        Assert.Throws<JavaBridgeException>(() => new AndroidJavaClass(AndroidWallpaperConfig.HostClassName).CallStatic<int>("isPreview"));
        // A value with no Java form cannot be passed.
        Assert.Throws<JavaBridgeException>(() => new AndroidJavaClass(AndroidWallpaperConfig.HostClassName).CallStatic("setLoadSceneState", new object()));
        // An exception inside the host surfaces as a bridge error, and a host-less query still asks for strings.
        JavaBridge.Register(new JavaClass(AndroidWallpaperConfig.HostClassName).Method("currentScene", _ => throw new InvalidOperationException("host broke")));
        // Registering under the same name has replaced the fixture's host class. The host's own
        // message must survive in the bridge error, or the cause would be lost.
        var ex = Assert.Throws<JavaBridgeException>(() => AndroidWallpaperConfig.CurrentScene());
        Assert.Contains("host broke", ex.Message);
        Assert.Throws<JavaBridgeException>(() => new ResultCallback().Invoke("onNothing", ["x"]));
    }

    /// <summary>
    /// Operation and host names are listed separately because their casing differs for some
    /// queries: IsPreview asks isPreview, and GetScenePath asks currentScenePath. The answers
    /// differ from the host-less defaults where a number is returned, so a default cannot pass for
    /// a host answer.
    /// </summary>
    [Theory]
    [InlineData("IsPreview", "isPreview", true)]
    [InlineData("targetFrameRate", "targetFrameRate", 48)]
    [InlineData("IsDebug", "isDebug", true)]
    [InlineData("showAdjust", "showAdjust", false)]
    [InlineData("AsyncLoadScene", "asyncLoadScene", true)]
    [InlineData("SyncLoadSceneDelay", "syncLoadSceneDelay", 0.25f)]
    [InlineData("CurrentScene", "currentScene", "Rain")]
    [InlineData("GetScenePath", "currentScenePath", "/b/rain.bundle")]
    [InlineData("isLockScreen", "isLockScreen", true)]
    [InlineData("getThemeButton", "getThemeButton", "/pics/t.png")]
    [InlineData("showThemeButton", "showThemeButton", false)]
    [InlineData("getButtonWidth", "getButtonWidth", 111)]
    [InlineData("getButtonHeight", "getButtonHeight", 122)]
    [InlineData("getButtonTopPadding", "getButtonTopPadding", 133)]
    [InlineData("getButtonLeftPadding", "getButtonLeftPadding", 144)]
    public void Every_query_asks_its_host_method_anew(string operation, string hostMethod, object answer)
    {
        using var f = new SystemFixture();
        // The replacement class has this one method and nothing else, so a query that asked for
        // another name would fail in the bridge. The inner check makes sure that no arguments are
        // sent.
        JavaBridge.Register(new JavaClass(AndroidWallpaperConfig.HostClassName).Method(hostMethod, a =>
        {
            Assert.Empty(a);
            return answer;
        }));
        // Looked up by exact name, so renaming an operation breaks its row here and not the build.
        var op = typeof(AndroidWallpaperConfig).GetMethod(operation)!;
        Assert.Equal(answer, op.Invoke(null, null));
        Assert.Equal(answer, op.Invoke(null, null));
    }

    /// <summary>
    /// With isEditor set the numeric and boolean queries answer without the bridge. Removing the
    /// host class proves it, since a call that did reach the bridge would throw.
    /// </summary>
    [Fact]
    public void Host_less_mode_answers_with_fixed_defaults_and_commands_do_nothing()
    {
        using var f = new SystemFixture(1080, 1920);
        JavaBridge.Unregister(AndroidWallpaperConfig.HostClassName);
        AndroidWallpaperConfig.isEditor = true;
        Assert.True(AndroidWallpaperConfig.IsPreview());
        Assert.True(AndroidWallpaperConfig.isLockScreen());
        Assert.True(AndroidWallpaperConfig.showAdjust());
        Assert.True(AndroidWallpaperConfig.showThemeButton());
        Assert.False(AndroidWallpaperConfig.IsDebug());
        Assert.False(AndroidWallpaperConfig.AsyncLoadScene());
        Assert.Equal(-1, AndroidWallpaperConfig.targetFrameRate());
        Assert.Equal(0f, AndroidWallpaperConfig.SyncLoadSceneDelay());
        Assert.Equal(160, AndroidWallpaperConfig.getButtonWidth());
        Assert.Equal(160, AndroidWallpaperConfig.getButtonHeight());
        Assert.Equal(1305, AndroidWallpaperConfig.getButtonTopPadding());
        Assert.Equal(864, AndroidWallpaperConfig.getButtonLeftPadding());
        // No host class is registered, so any call into the host would throw.
        AndroidWallpaperConfig.SetLoadSceneState(1);
        AndroidWallpaperConfig.OnClickDeskThemeButton();
        // The string queries have no host-less branch.
        Assert.Throws<JavaBridgeException>(() => AndroidWallpaperConfig.CurrentScene());
        Assert.Throws<JavaBridgeException>(() => AndroidWallpaperConfig.GetScenePath());
        Assert.Throws<JavaBridgeException>(() => AndroidWallpaperConfig.getThemeButton());
    }

    /// <summary>
    /// A host rate is applied if it is above zero and the wallpaper is not in preview; otherwise
    /// the target stays at -1. Thus 1 is applied, 0 is not, and 30 in preview is not either.
    /// </summary>
    [Theory]
    [InlineData(false, 30, 30)]
    [InlineData(false, 1, 1)]
    [InlineData(false, 0, -1)]
    [InlineData(false, -1, -1)]
    [InlineData(true, 30, -1)]
    public void Init_applies_the_host_frame_rate_only_outside_preview_and_only_once(bool preview, int hostRate, int expected)
    {
        using var f = new SystemFixture();
        f.Host.Preview = preview;
        f.Host.FrameRate = hostRate;
        var first = new ResultCallback();
        AndroidWallpaperConfig.Init(first);
        Assert.Equal(expected, Application.TargetFrameRate);
        Assert.Same(first, f.Host.UpdateCallback);

        // These values would give a rate of 12 if Init ran again. The rate, the callback and the
        // call counts must all stay as the first call left them.
        f.Host.FrameRate = 12;
        f.Host.Preview = false;
        AndroidWallpaperConfig.Init(new ResultCallback());
        Assert.Equal(expected, Application.TargetFrameRate);
        Assert.Same(first, f.Host.UpdateCallback);
        Assert.Equal(1, f.Host.CallCount("setWallpaperUpdateCallback"));
        Assert.Equal(1, f.Host.CallCount("isPreview"));
    }

    /// <summary>
    /// The boolean crosses the bridge as an integer 1 or 0, in second place between the activity
    /// and the callback.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void LoadAppsConfig_passes_activity_an_integer_flag_and_a_new_callback(bool is3d, int flag)
    {
        using var f = new SystemFixture();
        string? answer = null;
        int answerThread = 0;
        AndroidWallpaperConfig.LoadAppsConfig(is3d, s =>
        {
            answer = s;
            answerThread = Environment.CurrentManagedThreadId;
        });
        var call = f.Host.Calls.Single(c => c.Method == "loadAppsConfig");
        Assert.Same(f.Host.Activity, call.Args[0]);
        Assert.IsType<int>(call.Args[1]);
        Assert.Equal(flag, call.Args[1]);
        var cb = Assert.IsType<ResultCallback>(call.Args[2]);
        Assert.Equal("lib.common.media.ResultCallback", cb.JavaInterface);
        // Nothing waits between the call and this check, so it relies on the fake host having
        // finished its callback by the time LoadAppsConfig returns.
        Assert.Equal(f.Host.AppsJson, answer);
        // The answer arrives on a thread other than the caller's, so an action passed in must not
        // assume that it runs on the calling thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, answerThread);
        Assert.Contains("当前Activity TestActivity@1", f.Lines());

        // A missing activity does not stop the call; it is logged as empty text. The second call
        // also has to bring its own callback object, so that two pending answers cannot share one
        // action.
        f.Host.Activity = null;
        AndroidWallpaperConfig.LoadAppsConfig(is3d, _ => { });
        Assert.Contains("当前Activity ", f.Lines());
        var calls = f.Host.Calls.Where(c => c.Method == "loadAppsConfig").ToList();
        Assert.NotSame(calls[0].Args[2], calls[1].Args[2]);
    }

    /// <summary>
    /// The log line is fixed text without the value, so the host's answer, which may be empty, a
    /// path or JSON, stays out of it. One list takes both events, which makes their order visible.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/sdcard/a.png")]
    [InlineData("{\"apps\":[]}")]
    public void OnResult_logs_its_literal_before_the_action_runs(string value)
    {
        using var f = new SystemFixture();
        var order = new List<string>();
        Log.MessageReceived += Track;
        try
        {
            var cb = new ResultCallback { OnResult = s => order.Add("action " + s) };
            cb.Invoke("onResult", [value]);
        }
        finally { Log.MessageReceived -= Track; }
        Assert.Equal(new[] { "log onResult ", "action " + value }, order);

        void Track(string text, string stack, LogType type) => order.Add("log " + text);
    }

    /// <summary>
    /// One call must reach both logs, with the tag going to the system log and the engine's line
    /// holding the text alone.
    /// </summary>
    [Fact]
    public void AndroidLog_writes_the_engine_log_and_the_system_log()
    {
        using var f = new SystemFixture();
        DebugUtils.AndroidLog("hello 你好", "Wallpaper");
        Assert.Contains("hello 你好", f.Lines(LogType.Log));
        Assert.Equal(("Wallpaper", "hello 你好"), Assert.Single(f.Host.SystemLog));
    }
}
