/*
 * Exercises the requests of AndroidMediaSelect and AndroidSelectAppDialog against Java classes
 * registered in place of the host's. The constructor registers them with JavaBridge, and each
 * command merely records its class, method and arguments in _calls. A test sends requests, reads
 * the recorded arguments and, to answer, invokes the recorded callback from another thread. The
 * answer reaches the action given with that request, and work it queues through Loom runs in the
 * next frame.
 */
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Platform;
using Xunit;

namespace Livewall.Tests;

/// <summary>The host pickers: what each request sends, and that every answer reaches the action of its own request.</summary>
public sealed class PickerTests : IDisposable
{
    private readonly SystemFixture _f = new();
    /// <summary>
    /// Entries are in call order and keep the raw argument arrays, so tests address requests by
    /// index: the activity is first and the callback, where there is one, last.
    /// </summary>
    private readonly List<(string Class, string Method, object?[] Args)> _calls = new();

    /// <summary>
    /// The fixture is created by its field initialiser, before this body registers the classes.
    /// </summary>
    public PickerTests()
    {
        foreach (var (cls, methods) in new[]
        {
            (AndroidMediaSelect.MediaSelectClass, new[] { "selectImage" }),
            (AndroidMediaSelect.ColorPickerClass, new[] { "selectColor" }),
            (AndroidSelectAppDialog.HostClass, new[] { "show", "openApplication" }),
        })
        {
            var c = new JavaClass(cls);
            foreach (var m in methods)
            {
                string name = m;
                c.Command(name, a =>
                {
                    lock (_calls) _calls.Add((cls, name, a));
                });
            }
            JavaBridge.Register(c);
        }
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Plays the host's part by invoking onResult with one string. Join means the callback has
    /// finished on return, so only queued work is left for a frame.
    /// </summary>
    private static void AnswerOnHostThread(object? callback, string answer)
    {
        var t = new Thread(() => ((AndroidJavaProxy)callback!).Invoke("onResult", [answer]));
        t.Start();
        t.Join();
    }

    /// <summary>
    /// Each request must carry its own callback object; a shared one would send both answers to the
    /// same action.
    /// </summary>
    [Fact]
    public void Two_picture_requests_open_at_once_each_answer_their_own_action_on_the_main_thread()
    {
        var got = new List<(string Who, string Value, int Thread)>();
        int main = Environment.CurrentManagedThreadId;
        // The action itself runs on the answering thread and queues the rest, so the thread id is
        // read when the queued part runs.
        void Capture(string who, string v) => Loom.QueueOnMainThread(() => got.Add((who, v, Environment.CurrentManagedThreadId)));
        Loom.Initialize(); // as the scene's components do before any request
        _f.Frames(1);

        AndroidMediaSelect.selectMedia(v => Capture("first", v));
        AndroidMediaSelect.selectMedia(v => Capture("second", v));
        Assert.Equal(2, _calls.Count);
        Assert.NotSame(_calls[0].Args[1], _calls[1].Args[1]);

        // The host answers in the other order, from its own threads.
        AnswerOnHostThread(_calls[1].Args[1], "/pics/b.png");
        AnswerOnHostThread(_calls[0].Args[1], "/pics/a.png");
        // Both answers are in, but no frame has run yet, so nothing may have been recorded.
        Assert.Empty(got);
        _f.Frames(1);

        // Queued work runs in the order of the answers, not of the requests, and on the thread
        // that runs the frames.
        Assert.Equal([("second", "/pics/b.png", main), ("first", "/pics/a.png", main)], got);
        // The comparison is exact, so each answer logs one such line and the picked value is not
        // part of it.
        Assert.Equal(2, _f.Lines().Count(l => l == "onResult "));
    }

    /// <summary>
    /// These names, types and positions are the contract with the Java side, which the C# compiler
    /// cannot check.
    /// </summary>
    [Fact]
    public void Each_request_names_its_host_method_with_the_activity_first_and_a_fresh_callback_last()
    {
        _f.Host.Activity = new AndroidJavaObject("android.app.Activity", "Act@7");
        AndroidMediaSelect.selectMedia(_ => { });
        AndroidMediaSelect.SelectColor(_ => { });
        AndroidSelectAppDialog.SelectApps(true, _ => { });
        AndroidSelectAppDialog.SelectApps(false, _ => { });
        AndroidSelectAppDialog.OpenApplication("");

        Assert.Equal(
            [
                (AndroidMediaSelect.MediaSelectClass, "selectImage"),
                (AndroidMediaSelect.ColorPickerClass, "selectColor"),
                (AndroidSelectAppDialog.HostClass, "show"),
                (AndroidSelectAppDialog.HostClass, "show"),
                (AndroidSelectAppDialog.HostClass, "openApplication"),
            ],
            _calls.Select(c => (c.Class, c.Method)));
        Assert.All(_calls, c => Assert.Equal("Act@7", c.Args[0]?.ToString()));
        // The first four requests expect an answer; OpenApplication passes no callback and is
        // checked separately below.
        foreach (var c in _calls.Take(4))
        {
            var cb = Assert.IsType<ResultCallback>(c.Args[^1]);
            Assert.Equal("lib.common.media.ResultCallback", cb.JavaInterface);
        }
        // is3d crosses as a Java int, never a boolean.
        Assert.Equal([3, 3], _calls.Skip(2).Take(2).Select(c => c.Args.Length));
        // IsType accepts only the exact type, so a boxed bool would fail here. True crosses as 1
        // and false as 0.
        Assert.IsType<int>(_calls[2].Args[1]);
        Assert.Equal(1, _calls[2].Args[1]);
        Assert.Equal(0, _calls[3].Args[1]);
        // An empty package name still reaches the host.
        Assert.Equal(["Act@7", ""], _calls[4].Args.Select(a => a?.ToString()));
    }

    /// <summary>
    /// Removes one class that the constructor registered. The exception must come out of
    /// SelectColor itself, since without a host class no callback could ever report the failure.
    /// </summary>
    [Fact]
    public void A_missing_host_class_surfaces_to_the_caller()
    {
        JavaBridge.Unregister(AndroidMediaSelect.ColorPickerClass);
        Assert.Throws<JavaBridgeException>(() => AndroidMediaSelect.SelectColor(_ => { }));
    }
}
