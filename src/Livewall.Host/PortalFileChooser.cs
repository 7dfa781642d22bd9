using System.Text;
using Livewall.Engine;
using Tmds.DBus.Protocol;

namespace Livewall.Host;

public enum PortalOutcome
{
    /// <summary>No desktop portal answered; the host picks in the window instead.</summary>
    Unavailable,
    Picked,
    Cancelled,
}

public readonly record struct PortalResult(PortalOutcome Outcome, string? Path)
{
    public static readonly PortalResult Unavailable = new(PortalOutcome.Unavailable, null);
}

/// <summary>The desktop's own file chooser.</summary>
internal interface IPortalFileChooser
{
    /// <summary>Asks the user for one picture file, starting in <paramref name="startFolder"/>.</summary>
    Task<PortalResult> PickPictureAsync(string? startFolder);
}

/// <summary>
/// The XDG desktop portal's FileChooser on the session bus. Only local files are taken from its answer: a
/// non-file URI counts as a cancel. Without a session bus, or when no portal is on it, the result is
/// <see cref="PortalResult.Unavailable"/>.
/// </summary>
internal sealed class XdgPortalFileChooser : IPortalFileChooser
{
    private const string Service = "org.freedesktop.portal.Desktop";
    private const string ObjectPath = "/org/freedesktop/portal/desktop";
    private const string ChooserInterface = "org.freedesktop.portal.FileChooser";
    private const string RequestInterface = "org.freedesktop.portal.Request";

    private static readonly string[] PictureTypes = ["image/png", "image/jpeg", "image/webp", "image/bmp", "image/gif"];

    private readonly string? _address;

    /// <summary>The portal on the bus at <paramref name="busAddress"/>; null: the session bus of the environment.</summary>
    public XdgPortalFileChooser(string? busAddress = null) => _address = busAddress;

    /// <summary>Whether a session bus is named in the environment at all.</summary>
    public static bool SessionBusNamed => !string.IsNullOrEmpty(DBusAddress.Session);

    public async Task<PortalResult> PickPictureAsync(string? startFolder)
    {
        var address = _address ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return PortalResult.Unavailable;
        using var connection = new DBusConnection(address);
        try { await connection.ConnectAsync().ConfigureAwait(false); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info("host: no session bus (" + ex.Message + ")");
            return PortalResult.Unavailable;
        }

        // Listen on the request's path before asking, so a quick answer is never missed.
        string token = "livewall" + Random.Shared.Next(1, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string sender = (connection.UniqueName ?? "").TrimStart(':').Replace('.', '_');
        string requestPath = ObjectPath + "/request/" + sender + "/" + token;
        var answer = new TaskCompletionSource<PortalResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var rule = new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response", Path = requestPath };
        using var watch = await connection.AddMatchAsync(rule, static (Message m, object? _) => ReadResponse(m),
            (Notification<PortalResult> n) =>
            {
                if (n.HasValue) answer.TrySetResult(n.Value);
                else if (n.IsCompletion) answer.TrySetResult(PortalResult.Unavailable);
            }, false, ObserverFlags.None, null).ConfigureAwait(false);

        try
        {
            await connection.CallMethodAsync(OpenFile(connection, token, startFolder)).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException ex)
        {
            Log.Info("host: no desktop portal (" + ex.ErrorName + ")");
            return PortalResult.Unavailable;
        }
        return await answer.Task.ConfigureAwait(false);
    }

    private static MessageBuffer OpenFile(DBusConnection connection, string token, string? startFolder)
    {
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ObjectPath, ChooserInterface, "OpenFile", "ssa{sv}", MessageFlags.None);
        w.WriteString("");
        w.WriteString("Choose a picture");
        var options = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("handle_token");
        w.WriteVariantString(token);
        w.WriteDictionaryEntryStart();
        w.WriteString("modal");
        w.WriteVariantBool(true);
        w.WriteDictionaryEntryStart();
        w.WriteString("multiple");
        w.WriteVariantBool(false);
        w.WriteDictionaryEntryStart();
        w.WriteString("filters");
        w.WriteSignature("a(sa(us))"); // a variant: its type signature, then the value
        var filters = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        w.WriteString("Pictures");
        var types = w.WriteArrayStart(DBusType.Struct);
        foreach (var t in PictureTypes)
        {
            w.WriteStructureStart();
            w.WriteUInt32(1); // a MIME type, not a glob
            w.WriteString(t);
        }
        w.WriteArrayEnd(types);
        w.WriteArrayEnd(filters);
        if (!string.IsNullOrEmpty(startFolder))
        {
            w.WriteDictionaryEntryStart();
            w.WriteString("current_folder");
            w.WriteSignature("ay");
            var bytes = Encoding.UTF8.GetBytes(startFolder + "\0");
            w.WriteArray(bytes);
        }
        w.WriteDictionaryEnd(options);
        return w.CreateMessage();
    }

    private static PortalResult ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        uint code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        if (code != 0) return new PortalResult(PortalOutcome.Cancelled, null);
        if (!results.TryGetValue("uris", out var uris) || uris.Count == 0) return new PortalResult(PortalOutcome.Cancelled, null);
        var first = uris.GetArray<string>()[0];
        return ToLocalPath(first) is { } path ? new PortalResult(PortalOutcome.Picked, path) : new PortalResult(PortalOutcome.Cancelled, null);
    }

    /// <summary>The plain path of a "file://" URI; null for anything else.</summary>
    internal static string? ToLocalPath(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var u) || !u.IsFile || !string.IsNullOrEmpty(u.Host)) return null;
        return u.LocalPath;
    }
}

/// <summary>Where the picture pickers start: the user's Pictures folder.</summary>
internal static class Pictures
{
    /// <summary>
    /// As the desktop finds it: XDG_PICTURES_DIR from the environment, else from the user's dirs file
    /// (user-dirs.dirs in XDG_CONFIG_HOME, else ~/.config), else ~/Pictures, else the home folder.
    /// </summary>
    public static string StartFolder() => StartFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string StartFolder(Func<string, string?> env, string home)
    {
        var fromEnv = Expand(env("XDG_PICTURES_DIR"), home);
        if (fromEnv is not null && Directory.Exists(fromEnv)) return fromEnv;
        var fromXdg = FromUserDirs(env, home);
        if (fromXdg is not null && Directory.Exists(fromXdg)) return fromXdg;
        var pictures = Path.Combine(home, "Pictures");
        return Directory.Exists(pictures) ? pictures : home;
    }

    // "$HOME/..." or an absolute path, as the dirs file allows; anything else is not used.
    private static string? Expand(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        value = value.Trim();
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
        return Path.IsPathRooted(value) ? value : null;
    }

    private static string? FromUserDirs(Func<string, string?> env, string home)
    {
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 64 * 1024) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                return Expand(line["XDG_PICTURES_DIR=".Length..].Trim('"'), home);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
