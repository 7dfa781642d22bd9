using System.Globalization;
using Livewall.Engine;

namespace Livewall.Host;

/// <summary>
/// The host's events for scripted input timelines:
/// "host.setScene" [scene] or [scene, bundle file]; "host.mode" [preview|home|lock];
/// "host.chooser" [open|close|toggle|next|previous|choose] or [select, index];
/// "host.dialog" [answer, text] (a picture path, a colour string or an apps configuration for the open dialog)
/// or [cancel]; [show, 2d|3d] opens the app dialog as a launcher's apps button does; for it also [tick, id] and [untick, id] (desktop file IDs), [option, colour, #AARRGGBB],
/// [option, picture, path], [option, tap, true|false], [option, size, 0..1], [option, gravity, 0..1] and [ok].
/// </summary>
public static class HostScriptEvents
{
    public const string SetScene = "host.setScene";
    public const string Mode = "host.mode";
    public const string Chooser = "host.chooser";
    public const string Dialog = "host.dialog";

    public static void Register(DesktopHost host)
    {
        ScriptedInput.RegisterHostEvent(SetScene, args =>
        {
            if (args.Count == 1) host.SetScene(args[0]);
            else if (args.Count == 2) host.SetWallpaper(args[1], args[0]);
            else throw new ArgumentException(SetScene + " takes [scene] or [scene, bundle file]");
        });
        ScriptedInput.RegisterHostEvent(Mode, args =>
        {
            if (args.Count != 1 || !HostState.TryParseMode(args[0], out var mode))
                throw new ArgumentException(Mode + " takes one of preview, home, lock");
            host.SetMode(mode);
        });
        ScriptedInput.RegisterHostEvent(Dialog, args =>
        {
            switch (args.Count > 0 ? args[0] : "")
            {
                case "answer" when args.Count == 2: host.Dialogs.Answer(args[1]); break;
                case "cancel" when args.Count == 1: host.Dialogs.Cancel(); break;
                case "ok" when args.Count == 1: host.Dialogs.ConfirmApps(); break;
                case "show" when args.Count == 2 && args[1] is "2d" or "3d":
                    // As a launcher's apps button asks: through the bridge; the answer is kept for that launcher.
                    DefaultNamespace.AndroidSelectAppDialog.SelectApps(args[1] == "3d", _ => Log.Info("host: the scripted app dialog was answered"));
                    break;
                case "tick" or "untick" when args.Count == 2: AppDialog(host, args); break;
                case "option" when args.Count == 3: AppDialog(host, args); break;
                default:
                    throw new ArgumentException(Dialog + " takes [answer, text], [cancel], [show, 2d|3d], [ok], [tick, id], [untick, id] or [option, name, value]");
            }
        });
        ScriptedInput.RegisterHostEvent(Chooser, args =>
        {
            var c = host.Chooser;
            switch (args.Count > 0 ? args[0] : "")
            {
                case "open": c.Open(); break;
                case "close": c.Close(); break;
                case "toggle": c.Toggle(); break;
                case "next": c.Move(1); break;
                case "previous": c.Move(-1); break;
                case "choose": c.Choose(); break;
                case "select" when args.Count == 2 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i):
                    c.Select(i);
                    break;
                default:
                    throw new ArgumentException(Chooser + " takes open, close, toggle, next, previous, choose or [select, index]");
            }
        });
    }

    // Ticks, unticks and options of the open app dialog; what a user's clicks would change.
    private static void AppDialog(DesktopHost host, IReadOnlyList<string> args)
    {
        var m = host.Dialogs.Selection;
        if (m is null)
        {
            Log.Warning("host: no app dialog is open");
            return;
        }
        bool done = true;
        switch (args[0])
        {
            case "tick":
                done = m.Tick(args[1]);
                if (done && host.Dialogs.View is Apps.AppSelectionView v) v.ShowApp(args[1]);
                break;
            case "untick": done = m.Untick(args[1]); break;
            default:
                var value = args[2];
                switch (args[1])
                {
                    case "colour" or "color": done = m.SetColour(value); break;
                    case "picture": done = m.SetPicture(value); break;
                    case "tap" when bool.TryParse(value, out bool on): m.SetClickOpenApp(on); break;
                    case "size" when TryFloat(value, out float size): m.SetSize(size); break;
                    case "gravity" when TryFloat(value, out float gravity): m.SetGravity(gravity); break;
                    default: throw new ArgumentException(Dialog + " option takes colour, picture, tap (true|false), size or gravity (0..1) with a value");
                }
                break;
        }
        if (!done) Log.Warning("host: the app dialog refused " + string.Join(' ', args));
    }

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
