/*
 * Exercises the debug manager from outside, through real UDP datagrams on loopback and the day
 * files under the engine's Debug folder. Most tests begin with Start, which raises the host's
 * debug flag, points sending at a listener, freezes both clocks and calls RemoteDebug(). Messages
 * then enter through HandleLog or through the captured Log calls, and the drained records, the
 * filed text and the fixture's log lines are compared with exact expectations. The destination,
 * the clocks and the daily cap are static, so the order of setup matters and changed values have
 * to be put back.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Platform;
using Vexa.Log;

namespace Livewall.Tests;

/// <summary>A UDP listener on loopback that the debug records are pointed at.</summary>
public sealed class LoopbackListener : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so a listener cannot collide with another one or
    /// with a running service.
    /// </summary>
    private readonly UdpClient _client = new(new IPEndPoint(IPAddress.Loopback, 0));

    /// <summary>
    /// Construction redirects the static destination as a side effect. The tests that use a
    /// listener create it before sending is switched on, so that the first record already arrives
    /// here.
    /// </summary>
    public LoopbackListener()
    {
        DebugManager.Destination = new IPEndPoint(IPAddress.Loopback, Port);
    }

    public int Port => ((IPEndPoint)_client.Client.LocalEndPoint!).Port;

    /// <summary>Every datagram that arrived within the wait, as text.</summary>
    public List<string> Drain(int waitMs = 300)
    {
        // The timeout applies to each Receive, not to the whole call: every datagram restarts the
        // wait, and the loop ends when waitMs passes in silence. The timeout surfaces as a
        // SocketException, which is the normal way out, so a Drain takes at least waitMs even when
        // nothing was sent.
        var got = new List<string>();
        _client.Client.ReceiveTimeout = waitMs;
        while (true)
        {
            try
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                got.Add(Encoding.UTF8.GetString(_client.Receive(ref from)));
            }
            catch (SocketException) { return got; }
        }
    }

    public void Dispose() => _client.Dispose();
}

public class DebugManagerTests
{
    /// <summary>
    /// The two clocks are an hour apart on purpose: a local 09:05 in a record or file name and a
    /// UTC 08:05:30.125 in its ID show which clock fed which field. UtcMs is the UTC value in
    /// milliseconds since 1970.
    /// </summary>
    private static readonly DateTime At = new(2024, 3, 7, 9, 5, 30);
    private static readonly DateTime Utc = new(2024, 3, 7, 8, 5, 30, 125, DateTimeKind.Utc);
    private const long UtcMs = 1709798730125;

    private static SystemFixture Start(out LoopbackListener listener)
    {
        // The flag has to be up before RemoteDebug(), which is refused without it. The caller owns
        // both results and declares the fixture first, so the listener is closed before the engine
        // goes.
        var f = new SystemFixture();
        f.Host.Debug = true;
        listener = new LoopbackListener();
        DebugManager.LocalNow = () => At;
        DebugManager.UtcNow = () => Utc;
        DebugManager.Instance.RemoteDebug();
        return f;
    }

    private static string DebugFolder(SystemFixture f) => Path.Combine(f.Engine.DataDir, "Debug");

    [Fact]
    public void A_plain_message_becomes_one_compact_record_with_its_keys_in_order_and_no_file()
    {
        using var f = Start(out var listener);
        using var _ = listener;
        // Switching sending on produces a record of its own, the out-path line. Draining it here
        // leaves only the message under test for Assert.Single.
        listener.Drain(100);
        DebugManager.Instance.HandleLog("hello \"你好\"", "", LogType.Log);
        var got = Assert.Single(listener.Drain());
        // The comparison is on raw text, so key order, missing spaces and unescaped Chinese
        // characters all count. With an empty stack trace the ID is just the UTC milliseconds, and
        // 3 is the number of LogType.Log.
        Assert.Equal("{\"ID\":\"" + UtcMs + "\",\"Count\":1,\"Condition\":\"hello \\\"你好\\\"\",\"StackTrace\":\"\",\"Type\":3,\"Tiem\":\"2024-03-07 09:05\"}", got);
        Assert.Equal(Encoding.UTF8.GetBytes(got), DebugManager.Instance.LastData);
        // An empty Debug folder is accepted; only a file in it would fail.
        Assert.False(Directory.Exists(DebugFolder(f)) && Directory.EnumerateFiles(DebugFolder(f)).Any());
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Assert, false)]
    [InlineData(LogType.Warning, false)]
    public void Errors_and_exceptions_are_filed_by_day_and_every_kind_is_sent(LogType type, bool filed)
    {
        using var f = Start(out var listener);
        using var _ = listener;
        listener.Drain(100);
        DebugManager.Instance.HandleLog("boom", "A:b\nC:d\n", type);
        DebugManager.Instance.HandleLog("again", "E:f\n", type);
        var got = listener.Drain().Select(s => JsonDocument.Parse(s).RootElement).ToList();
        Assert.Equal(2, got.Count);
        Assert.Equal((int)type, got[0].GetProperty("Type").GetInt32());
        // The ID is the stack trace followed by the UTC milliseconds. With the clock frozen, these
        // two messages differ in ID only through their stacks.
        Assert.Equal("A:b\nC:d\n" + UtcMs, got[0].GetProperty("ID").GetString());
        Assert.Equal("A:b\nC:d\n", got[0].GetProperty("StackTrace").GetString());
        string file = Path.Combine(DebugFolder(f), "2024-03-07.txt");
        // An entry is the message, the local time to the minute, the stack and two line breaks;
        // the stack's own final break makes three in a row. Exceptions carry the same "Error:"
        // label, and the second entry is appended to the first.
        if (filed)
            Assert.Equal("Error:boom\nTime:2024-03-07 09:05\nA:b\nC:d\n\n\nError:again\nTime:2024-03-07 09:05\nE:f\n\n\n", File.ReadAllText(file));
        else Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_first_error_after_midnight_starts_a_new_file_and_captured_log_calls_go_through()
    {
        using var f = Start(out var listener);
        using var _ = listener;
        // Only the local clock moves, by two seconds across midnight, while the UTC clock stays
        // put. The file is therefore chosen by local date at the time of each error.
        DebugManager.LocalNow = () => new DateTime(2024, 3, 7, 23, 59, 59);
        Log.Error("before midnight");
        DebugManager.LocalNow = () => new DateTime(2024, 3, 8, 0, 0, 1);
        Log.Error("after midnight");
        // Only the start is compared, because a captured call brings a real stack trace whose text
        // is not fixed.
        Assert.StartsWith("Error:before midnight\nTime:2024-03-07 23:59\n", File.ReadAllText(Path.Combine(DebugFolder(f), "2024-03-07.txt")));
        Assert.StartsWith("Error:after midnight\nTime:2024-03-08 00:00\n", File.ReadAllText(Path.Combine(DebugFolder(f), "2024-03-08.txt")));
    }

    [Fact]
    public void With_the_host_debug_flag_off_no_caller_can_switch_capture_or_sending_on()
    {
        // Start is not used here because it raises the flag. The listener is still needed, to show
        // that nothing arrives.
        using var f = new SystemFixture();
        using var listener = new LoopbackListener();
        f.Host.Debug = false;
        // What a scene's control event bound to the switches would call.
        DebugManager.Instance.OpenDebug();
        DebugManager.Instance.RemoteDebug();
        Log.Error("stays here");
        Assert.Empty(listener.Drain());
        Assert.False(Directory.Exists(DebugFolder(f)));
        Assert.Contains(f.Messages, m => m.Type == LogType.Warning && m.Text.Contains("RemoteDebug() refused"));
        Assert.Equal(IPAddress.Loopback, DebugManager.DefaultDestination.Address);
    }

    [Fact]
    public void A_days_error_file_stops_at_its_cap_with_one_line_and_a_planted_link_is_not_followed()
    {
        using var f = Start(out var listener);
        using var _ = listener;
        var outside = Path.Combine(f.Engine.DataDir, "outside.txt");
        File.WriteAllText(outside, "keep");
        Directory.CreateDirectory(DebugFolder(f));
        var today = Path.Combine(DebugFolder(f), "2024-03-07.txt");
        // The link sits at the exact name of today's file, so a plain append would write through
        // it into outside.txt.
        File.CreateSymbolicLink(today, outside);
        // The cap is static and would stay at 400 bytes for later tests without the finally.
        long cap = DebugManager.MaxDailyBytes;
        DebugManager.MaxDailyBytes = 400;
        try
        {
            for (int i = 0; i < 50; i++) Log.Error("the same error every frame " + i);
        }
        finally { DebugManager.MaxDailyBytes = cap; }
        Assert.Equal("keep", File.ReadAllText(outside));
        var text = File.ReadAllText(today);
        // One entry (with its stack) passes the small cap: it is filed, then the closing line, then nothing more.
        Assert.Single(text.Split('\n'), l => l.StartsWith("Error:the same error every frame", StringComparison.Ordinal));
        Assert.Single(text.Split('\n'), l => l.Contains("later errors of the day are not filed"));
        // No link target means that a regular file now stands where the link was.
        Assert.Null(new FileInfo(today).LinkTarget);
    }

    [Fact]
    public void RemoteDebug_twice_sends_each_message_once_and_the_out_path_line_comes_first()
    {
        using var f = new SystemFixture();
        f.Host.Debug = true;
        using var listener = new LoopbackListener();
        DebugManager.Instance.OpenDebug();
        DebugManager.Instance.RemoteDebug();
        DebugManager.Instance.RemoteDebug();
        Log.Info("once");
        var got = listener.Drain().Select(s => JsonDocument.Parse(s).RootElement.GetProperty("Condition").GetString()).ToList();
        string outPath = "Vexa.Log.DebugManagerAwake()/ open RemoteDebug, outPath:" + f.Engine.DataDir + "/Debug/";
        // Three enabling calls leave two path lines but a single "once": repeating RemoteDebug()
        // must not hook the log a second time.
        Assert.Equal(new[] { outPath, outPath, "once" }, got);
    }

    [Fact]
    public void A_failing_send_warns_once_and_does_not_feed_itself()
    {
        using var f = new SystemFixture();
        f.Host.Debug = true;
        // An IPv6 destination on the IPv4 socket: every send fails before anything leaves the machine.
        DebugManager.Destination = new IPEndPoint(IPAddress.IPv6Loopback, 9);
        DebugManager.Instance.RemoteDebug();
        // Drops the lines logged while sending was switched on, so that only the effect of "lost"
        // is counted.
        f.Messages.Clear();
        Log.Info("lost");
        // Exactly two lines are allowed. If the warning were itself sent, it would fail too and
        // add another warning, without end.
        Assert.Equal(new[] { "lost", "Vexa.Log.DebugManager/SedLogData() send debug errror!" }, f.Lines());
        Assert.Equal(LogType.Warning, f.Messages[1].Type);
    }

    [Fact]
    public void An_unwritable_error_folder_loses_the_entry_but_the_record_is_still_sent()
    {
        using var f = Start(out var listener);
        using var _ = listener;
        // A file with the folder's name makes it impossible to create the folder, so filing fails
        // while sending must go on.
        File.WriteAllText(DebugFolder(f), "a file where the folder should be");
        listener.Drain(100);
        DebugManager.Instance.HandleLog("boom", "", LogType.Error);
        Assert.Single(listener.Drain());
        // An empty message writes no entry either.
        File.Delete(DebugFolder(f));
        DebugManager.Instance.HandleLog("", "", LogType.Error);
        Assert.Single(listener.Drain());
        DebugManager.WriteData(Path.Combine(f.Engine.DataDir, "x.txt"), "");
        Assert.False(File.Exists(Path.Combine(f.Engine.DataDir, "x.txt")));
    }

    /// <summary>
    /// 2500 ms is 2.5 s and goes to the even 2, while 3500 ms goes to the even 4. Ordinary rounding
    /// up would give 3 for the first. The millisecond form returns the input unchanged.
    /// </summary>
    [Theory]
    [InlineData(2500, 2L, 2500L)]
    [InlineData(3500, 4L, 3500L)]
    [InlineData(1709798730125, 1709798730L, 1709798730125L)]
    public void GetTimeStamp_rounds_half_to_even_in_seconds_or_milliseconds(long msSinceEpoch, long seconds, long millis)
    {
        DebugManager.UtcNow = () => DateTime.UnixEpoch.AddMilliseconds(msSinceEpoch);
        try
        {
            Assert.Equal(seconds, DebugManager.GetTimeStamp(true));
            Assert.Equal(millis, DebugManager.GetTimeStamp(false));
        }
        finally { DebugManager.ResetForTests(); }
    }

    [Fact]
    public void Instance_finds_or_creates_one_persistent_manager()
    {
        using (var f = new SystemFixture())
        {
            var a = DebugManager.Instance;
            Assert.Same(a, DebugManager.Instance);
            Assert.Equal("_DebugManager", a.GameObject.Name);
            Assert.True(a.GameObject.Scene.IsPersistent);
        }
        // A fresh engine is needed, since the persistent manager of the first block would
        // otherwise be found before the placed one.
        using (var f = new SystemFixture())
        {
            var placed = new GameObject("Placed").AddComponent<DebugManager>();
            Assert.Same(placed, DebugManager.Instance);
            Assert.Null(GameObject.Find("_DebugManager"));
        }
    }

    [Fact]
    public void The_host_debug_flag_switches_capture_on_at_boot()
    {
        using var f = new SystemFixture();
        using var listener = new LoopbackListener();
        f.Host.Debug = true;
        f.Host.Path = "";
        f.Host.Scene = "";
        // Nothing here calls the manager directly: the boot component has to read the flag during
        // its first frame and switch sending on before it logs its own lines.
        new GameObject("Boot").AddComponent<StartGameObject>();
        f.Frames(1);
        var got = listener.Drain().Select(s => JsonDocument.Parse(s).RootElement.GetProperty("Condition").GetString()).ToList();
        Assert.StartsWith("Vexa.Log.DebugManagerAwake()/ open RemoteDebug, outPath:", got[0]);
        Assert.Contains("add class VideoClip", got);
        Assert.Contains("wallpaper init ,scene ", got);
    }
}
