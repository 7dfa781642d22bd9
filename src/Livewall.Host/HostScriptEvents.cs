using System.Globalization;
using Livewall.Engine;

namespace Livewall.Host;

/// <summary>
/// The host's events for scripted input timelines:
/// "host.setScene" [scene] or [scene, bundle file]; "host.mode" [preview|home|lock];
/// "host.chooser" [open|close|toggle|next|previous|choose] or [select, index];
/// "host.dialog" [answer, text] (a picture path or a colour string for the open dialog) or [cancel].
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
                default: throw new ArgumentException(Dialog + " takes [answer, text] or [cancel]");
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
}
