/*
 * Builds the surroundings for the system tests and the fakes they inspect. SystemFixture resets
 * the process-wide statics, registers a TestWallpaperHost as the Java classes on the bridge and
 * then starts a TestEngine; Dispose takes this down and resets again. Code under test reaches the
 * host by class and method name, and the host answers from its public fields while recording each
 * query with its thread. FakeBundles records scene loads into a list handed to it, normally the
 * host's Events, so that reports and loads can be compared in one sequence.
 */
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Tests;
using Livewall.Platform;
using Vexa.Log;

namespace Livewall.Tests;

/// <summary>
/// A headless engine, a test host registered on the bridge and the process-wide statics of the system reset,
/// so every test starts as a fresh process would. Log messages delivered on the main thread are collected.
/// </summary>
public sealed class SystemFixture : IDisposable
{
    public readonly List<(string Text, string Stack, LogType Type)> Messages = new();

    /// <summary>
    /// The host is registered before the engine is created, so the Java classes are in place from
    /// the first frame. The log is subscribed last; messages delivered while the engine is being
    /// built are not collected.
    /// </summary>
    public SystemFixture(int width = 1080, int height = 1920)
    {
        ResetStatics();
        Host = new TestWallpaperHost();
        Host.Register();
        Engine = new TestEngine(width, height);
        Log.MessageReceived += OnMessage;
    }

    public TestEngine Engine { get; }

    public TestWallpaperHost Host { get; }

    public void Frames(int n, float dt = 1f / 60f) => Engine.Frames(n, dt);

    public IEnumerable<string> Lines(LogType? type = null)
    {
        // ToList runs inside the lock and gives the caller a snapshot, which can be enumerated
        // while further messages arrive. A null type lets messages of all types through.
        lock (Messages)
            return Messages.Where(m => type is null || m.Type == type).Select(m => m.Text).ToList();
    }

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (Messages) Messages.Add((text, stack, type));
    }

    private static void ResetStatics() => Livewall.TestSupport.SystemState.Reset();

    public void Dispose()
    {
        // Unsubscribing comes first, so messages from the engine's teardown do not reach the list.
        Log.MessageReceived -= OnMessage;
        Engine.Dispose();
        ResetStatics();
    }
}

/// <summary>
/// The host's classes as a test sees them: answers are fields, every call is recorded with its thread, and the
/// registered change callback can be fired from a thread of the test's own.
/// </summary>
public sealed class TestWallpaperHost
{
    public readonly List<(string Method, object?[] Args, int Thread)> Calls = new();
    public readonly List<(string Tag, string Msg)> SystemLog = new();
    public readonly List<(string Severity, string Message)> AnalyticsEvents = new();

    /// <summary>Shared with the fake bundles so host reports and loads line up in one order.</summary>
    public readonly List<string> Events = new();

    public bool Preview;
    public int FrameRate = -1;
    public bool Debug;
    public bool ShowAdjust = true;
    public bool AsyncLoad;
    public float Delay;
    public string? Scene;
    public string? Path;
    public bool Lock;
    public string? ThemeButton = "/pics/theme.png";
    public bool ShowThemeButton = true;
    public int ButtonWidth = 120, ButtonHeight = 90, ButtonTop = 700, ButtonLeft = 500;
    public AndroidJavaObject? Activity = new("android.app.Activity", "TestActivity@1");
    public string AppsJson = "{\"apps\":[]}";

    /// <summary>
    /// Null until the code under test calls setWallpaperUpdateCallback; a later registration
    /// replaces the earlier one.
    /// </summary>
    public AndroidJavaProxy? UpdateCallback;

    /// <summary>
    /// Has to run before code under test touches the bridge. The fields are read inside the lambdas
    /// at call time, so a test may change an answer after registration and the next call sees it.
    /// </summary>
    public void Register()
    {
        var c = new JavaClass(AndroidWallpaperConfig.HostClassName);
        Query(c, "isPreview", () => Preview);
        Query(c, "targetFrameRate", () => FrameRate);
        Query(c, "isDebug", () => Debug);
        Query(c, "showAdjust", () => ShowAdjust);
        Query(c, "asyncLoadScene", () => AsyncLoad);
        Query(c, "syncLoadSceneDelay", () => Delay);
        Query(c, "currentScene", () => Scene);
        Query(c, "currentScenePath", () => Path);
        Query(c, "isLockScreen", () => Lock);
        Query(c, "getThemeButton", () => ThemeButton);
        Query(c, "showThemeButton", () => ShowThemeButton);
        Query(c, "getButtonWidth", () => ButtonWidth);
        Query(c, "getButtonHeight", () => ButtonHeight);
        Query(c, "getButtonTopPadding", () => ButtonTop);
        Query(c, "getButtonLeftPadding", () => ButtonLeft);
        c.Command("setLoadSceneState", a =>
        {
            Record("setLoadSceneState", a);
            // Written to the shared list as well as to Calls, because only Events shows where the
            // report falls among the bundle and scene loads.
            lock (Events) Events.Add("state " + a[0]);
        });
        c.Command("onClickDeskThemeButton", a => Record("onClickDeskThemeButton", a));
        c.Command("setWallpaperUpdateCallback", a =>
        {
            Record("setWallpaperUpdateCallback", a);
            UpdateCallback = (AndroidJavaProxy)a[0]!;
        });
        c.Command("loadAppsConfig", a =>
        {
            Record("loadAppsConfig", a);
            var cb = (AndroidJavaProxy)a[2]!;
            // The callback runs on a thread other than the caller's, as a host answer would, and
            // Join makes it finish before loadAppsConfig returns. A handler that waited for the
            // calling thread would therefore hang the test.
            var t = new Thread(() => cb.Invoke("onResult", [AppsJson]));
            t.Start();
            t.Join();
        });
        JavaBridge.Register(c);

        // Registered as a Method because it hands back a value, unlike the Commands around it.
        JavaBridge.Register(new JavaClass(DebugUtils.AndroidLogClass).Method("d", a =>
        {
            lock (SystemLog) SystemLog.Add(((string)a[0]!, (string)a[1]!));
            return 0;
        }));
        JavaBridge.Register(new JavaClass(JavaBridge.PlayerClassName).StaticField(JavaBridge.CurrentActivityField, () => Activity));
        JavaBridge.Register(new JavaClass(Analytics.ClassName).Command("logEvent", a =>
        {
            lock (AnalyticsEvents) AnalyticsEvents.Add(((string)a[0]!, (string)a[1]!));
        }));
    }

    /// <summary>
    /// Takes a delegate and not a value, so each call reads the field anew. The call is recorded
    /// before the answer is worked out.
    /// </summary>
    private void Query(JavaClass c, string method, Func<object?> answer) =>
        c.Method(method, a =>
        {
            Record(method, a);
            return answer();
        });

    private void Record(string method, object?[] args)
    {
        // The thread id is taken on the calling thread, which lets a test prove where a query came
        // from. The argument array is kept as passed, not copied.
        lock (Calls) Calls.Add((method, args, Environment.CurrentManagedThreadId));
    }

    public int CallCount(string method)
    {
        lock (Calls) return Calls.Count(c => c.Method == method);
    }

    /// <summary>Fires the registered change notice on a new host thread and waits until the handler returned.</summary>
    public int FireChange()
    {
        int id = 0;
        var t = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            // Needs a callback registered earlier, so the component must have booted first. An
            // exception from the handler would go unhandled on this thread and end the test
            // process.
            UpdateCallback!.Invoke("onResult", [""]);
        });
        t.Start();
        // Join also makes the id written by the other thread visible here.
        t.Join();
        return id;
    }
}

/// <summary>Scene bundles that only record what was asked, in the host's event list.</summary>
public sealed class FakeBundles : ISceneBundles
{
    private readonly List<string> _events;

    public FakeBundles(List<string> events) => _events = events;

    /// <summary>
    /// Only sets what the synchronous load returns; the call is recorded either way.
    /// </summary>
    public bool BundleLoads = true;
    public bool SceneLoads = true;
    /// <summary>
    /// Replaced by each asynchronous request. The test moves it forward by setting Progress and
    /// IsDone itself.
    /// </summary>
    public FakeRequest? LastRequest;
    /// <summary>
    /// Stays -1 until a load is asked for, then holds the thread of the latest call, whichever
    /// thread that was; the test compares it with its own.
    /// </summary>
    public int MainThreadId = -1;

    public bool LoadBundleFromFile(string path)
    {
        Add("bundle " + path);
        return BundleLoads;
    }

    public IBundleRequest LoadBundleFromFileAsync(string path)
    {
        Add("request " + path);
        return LastRequest = new FakeRequest();
    }

    public bool LoadScene(string name)
    {
        Add("scene " + name);
        return SceneLoads;
    }

    private void Add(string e)
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        lock (_events) _events.Add(e);
    }

    /// <summary>
    /// Starts at progress 0 and not done, and nothing here advances it.
    /// </summary>
    public sealed class FakeRequest : IBundleRequest
    {
        public float Progress { get; set; }

        public bool IsDone { get; set; }
    }
}
