/*
 * Tests the file chooser's portal client over a real message bus that belongs to the test.
 * PrivateBus starts a dbus-daemon and publishes its address; PortalTests holds one, and as xUnit
 * creates a new instance per test case, each case gets a fresh bus. FakeFileChooser claims the
 * portal's place on that bus, records the options it was sent and replies with a prepared answer.
 * BusFact and BusTheory skip the tests where no daemon is installed.
 */
using Livewall.Engine.Tests;
using System.Diagnostics;
using System.Text;
using Tmds.DBus.Protocol;

namespace Livewall.Host.Tests;

/// <summary>A private message bus of our own (dbus-daemon), stopped by its id afterwards.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process? _daemon;

    public PrivateBus()
    {
        var exe = Executable;
        if (exe is null)
        {
            SkipReason = "dbus-daemon is not installed";
            return;
        }
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the daemon stays the process started here, so Dispose can kill it;
        // --print-address=1 writes its address to standard output.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        _daemon = Process.Start(psi)!;
        var line = _daemon.StandardOutput.ReadLineAsync();
        // A daemon that exits early gives a null line and one that hangs runs into the ten
        // seconds. Either way Address stays null and SkipReason says why, while the process is
        // left for Dispose.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            SkipReason = "dbus-daemon did not report an address";
            return;
        }
        Address = line.Result.Trim();
    }

    public static string? Executable => new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    /// <summary>Why no bus can be had here, or null.</summary>
    public static string? Missing => Executable is null ? "dbus-daemon is not installed" : null;

    public string? Address { get; }

    public string? SkipReason { get; }

    public void Dispose()
    {
        if (_daemon is null) return;
        try
        {
            if (!_daemon.HasExited) _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
    }
}

/// <summary>The portal client against a bus without a portal and against a stand-in portal on a private bus.</summary>
public sealed class PortalTests : IDisposable
{
    private readonly PrivateBus _bus = new();

    public void Dispose() => _bus.Dispose();

    [BusFact]
    public async Task Without_a_portal_on_the_bus_the_window_picker_is_used()
    {
        // The attribute only checks that the program is installed; a daemon that was started but
        // gave no address fails here with the reason.
        Assert.True(_bus.Address is not null, _bus.SkipReason);
        var result = await new XdgPortalFileChooser(_bus.Address).PickPictureAsync("/tmp");
        Assert.Equal(PortalOutcome.Unavailable, result.Outcome);
        // A bus that cannot be reached must give the same outcome as a bus without a portal, not
        // an exception.
        Assert.Equal(PortalOutcome.Unavailable, (await new XdgPortalFileChooser("unix:path=/nonexistent/bus").PickPictureAsync(null)).Outcome);
    }

    /// <summary>
    /// The rows cover a local file whose %20 must become a space, a non-zero code that means no
    /// choice was made, and a successful answer with a web address, which has no local path and so
    /// counts as cancelled.
    /// </summary>
    [BusTheory]
    [InlineData(0u, "file:///home/u/Pictures/sea%20view.png", PortalOutcome.Picked, "/home/u/Pictures/sea view.png")]
    [InlineData(1u, null, PortalOutcome.Cancelled, null)]
    [InlineData(0u, "https://example.org/x.png", PortalOutcome.Cancelled, null)]
    public async Task The_portal_is_asked_for_a_picture_and_its_response_is_read(uint code, string? uri, PortalOutcome outcome, string? path)
    {
        Assert.True(_bus.Address is not null, _bus.SkipReason);
        using var portal = new DBusConnection(_bus.Address);
        await portal.ConnectAsync();
        var handler = new FakeFileChooser(portal, code, uri);
        // The handler is in place before the name is claimed, and the name before the client asks;
        // otherwise the client would find no portal and report Unavailable.
        portal.AddMethodHandler(handler);
        await portal.RequestNameAsync("org.freedesktop.portal.Desktop");

        var task = new XdgPortalFileChooser(_bus.Address).PickPictureAsync("/home/u/Pictures");
        // A lost signal fails the test after ten seconds instead of hanging it.
        Assert.True(await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10))) == task, "the portal's answer never arrived");
        var result = await task;
        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(path, result.Path);
        // The fake fills these fields before it sends the signal that completes the task, so they
        // are ready to read here.
        Assert.Equal("/home/u/Pictures", handler.Folder);
        Assert.True(handler.Modal);
        Assert.Contains("image/png", handler.Types);
    }

    /// <summary>Answers OpenFile as the portal does: the request's path at once, the user's choice as a Response signal on it.</summary>
    private sealed class FakeFileChooser(DBusConnection connection, uint code, string? uri) : IPathMethodHandler
    {
        public string? Folder;
        public bool Modal;
        public readonly List<string> Types = new();

        public string Path => "/org/freedesktop/portal/desktop";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.portal.FileChooser" || request.MemberAsString != "OpenFile")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            // The message body can only be read in order, so the two leading strings are read and
            // dropped to reach the options.
            reader.ReadString();
            reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            string token = options["handle_token"].GetString();
            Modal = options["modal"].GetBool();
            // The folder arrives as bytes with a closing zero, which must go before the
            // comparison.
            Folder = Encoding.UTF8.GetString(options["current_folder"].GetArray<byte>()).TrimEnd('\0');
            var filters = options["filters"];
            for (int i = 0; i < filters.Count; i++)
            {
                // A filter is a name plus a list of pairs, and the second part of each pair is the
                // pattern or type. The first part is not looked at.
                var types = filters.GetItem(i).GetItem(1);
                for (int j = 0; j < types.Count; j++) Types.Add(types.GetItem(j).GetItem(1).GetString());
            }
            string sender = request.SenderAsString!;
            // The client can work out this path itself, so its form must match: sender :1.5 with
            // token abc gives /request/1_5/abc below Path.
            string handle = Path + "/request/" + sender.TrimStart(':').Replace('.', '_') + "/" + token;
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(handle);
                context.Reply(reply.CreateMessage());
            }
            // The signal follows the reply, as the choice comes after the request is accepted. It
            // is addressed to the caller alone.
            using var signal = connection.GetMessageWriter();
            signal.WriteSignalHeader(sender, handle, "org.freedesktop.portal.Request", "Response", "ua{sv}");
            signal.WriteUInt32(code);
            var results = signal.WriteDictionaryStart();
            if (uri is not null)
            {
                signal.WriteDictionaryEntryStart();
                signal.WriteString("uris");
                // A variant is written as its signature followed by its value, here a string
                // array.
                signal.WriteSignature("as");
                signal.WriteArray(new[] { uri });
            }
            signal.WriteDictionaryEnd(results);
            connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>A test that needs a message bus daemon of its own; skipped (with the reason) where none is installed.</summary>
public sealed class BusFactAttribute() : RequirementFactAttribute(PrivateBus.Missing);

/// <summary>
/// The BusFact condition for tests with data rows.
/// </summary>
public sealed class BusTheoryAttribute() : RequirementTheoryAttribute(PrivateBus.Missing);
