using System.Collections.Concurrent;
using Common;
using DefaultNamespace;
using Livewall.Host.Apps;
using Livewall.Engine;
using Livewall.Platform;

namespace Livewall.Host;

/// <summary>Which host dialog is open.</summary>
public enum HostDialogKind
{
    None,
    Picture,
    Colour,
    Apps,
}

/// <summary>
/// The host's dialogs: "selectImage" of "lib.common.media.MediaSelect", "selectColor" of
/// "lib.common.media.colorpick.ColorPickerDialog" and "show" of "lib.common.media.SelectAppsDialog" open one;
/// "openApplication" of the latter starts an installed app on the host thread. One dialog at a time: a
/// request while one is open is refused with a log line and never answered. The answer goes to the request's
/// callback on the host thread; a cancel sends nothing, so nothing the user had is cleared. Answers, cancels and
/// requests may come from any thread; the in-window views are built and driven on the main thread.
/// </summary>
public sealed class HostDialogs
{
    private readonly DesktopHost _host;
    private readonly object _gate = new();
    private readonly ConcurrentQueue<Action> _mainThreadWork = new();
    private HostDialogKind _open;
    private AndroidJavaProxy? _callback;
    private int _serial;
    private bool _appsIs3d;

    internal HostDialogs(DesktopHost host) => _host = host;

    /// <summary>The dialog shown in the window for the open request, while there is one.</summary>
    internal IHostDialogView? View { get; private set; }

    /// <summary>Makes the view that draws a dialog in the window; set by the host's runtime (null: none, headless).</summary>
    internal Func<HostDialogs, HostDialogKind, IHostDialogView?>? ViewFactory { get; set; }

    /// <summary>Asks the desktop's own file chooser; null: there is none (tests, no session bus).</summary>
    internal IPortalFileChooser? Portal { get; set; }

    public HostDialogKind Open { get { lock (_gate) return _open; } }

    /// <summary>The open app dialog's state (main thread); null while no app dialog is open.</summary>
    public AppSelection? Selection { get; private set; }

    /// <summary>Raised (on the answering thread) with each answer sent to the system.</summary>
    public event Action<HostDialogKind, string>? Answered;

    internal void Register()
    {
        JavaBridge.Register(new JavaClass(AndroidMediaSelect.MediaSelectClass)
            .Command(HostMethods.MediaSelect.SelectImage, a => Request(HostDialogKind.Picture, HostMethods.MediaSelect.SelectImage, a)));
        JavaBridge.Register(new JavaClass(AndroidMediaSelect.ColorPickerClass)
            .Command(HostMethods.ColorPickerDialog.SelectColor, a => Request(HostDialogKind.Colour, HostMethods.ColorPickerDialog.SelectColor, a)));
        JavaBridge.Register(new JavaClass(AndroidSelectAppDialog.HostClass)
            .Command(HostMethods.SelectAppsDialog.Show, RequestApps)
            .Command(HostMethods.SelectAppsDialog.OpenApplication, a =>
            {
                var id = a.Length > 1 ? a[1] as string : null;
                Log.Info("host: open application \"" + id + "\" asked");
                _host.Thread.Post(() => _host.Apps.Open(id));
            }));
    }

    private void RequestApps(object?[] args)
    {
        if (args.Length != 3 || args[1] is not int flag || flag is not (0 or 1) || args[2] is not AndroidJavaProxy cb || cb.JavaInterface != ResultCallback.JavaInterfaceName)
            throw new JavaBridgeException("show: expected (activity, is3d as the integer 1 or 0, " + ResultCallback.JavaInterfaceName + ")");
        bool is3d = flag == 1;
        int serial;
        lock (_gate)
        {
            if (_open != HostDialogKind.None)
            {
                Log.Warning("host: show refused: the " + Describe(_open) + " dialog is open");
                return;
            }
            _open = HostDialogKind.Apps;
            _callback = cb;
            _appsIs3d = is3d;
            serial = ++_serial;
        }
        Log.Info("host: app selection dialog open for the " + LauncherApps.Name(is3d) + " launcher");
        var selection = _host.Apps.NewSelection(is3d);
        OnMainThread(() =>
        {
            lock (_gate)
                if (serial != _serial || _open != HostDialogKind.Apps) return;
            Selection = selection;
            View = ViewFactory?.Invoke(this, HostDialogKind.Apps);
        });
    }

    /// <summary>
    /// What OK of the app dialog does: answers the apps configuration of the current choice (once the application
    /// scan is in, on the host thread) and keeps it as the launcher's; false when no app dialog is open.
    /// </summary>
    public bool ConfirmApps()
    {
        AppSelection? selection = Selection;
        bool is3d;
        lock (_gate)
        {
            if (_open != HostDialogKind.Apps || selection is null)
            {
                Log.Warning("host: no app dialog is open");
                return false;
            }
            is3d = _appsIs3d;
        }
        if (!Close(0, out _, out var cb)) return false;
        Log.Info("host: app selection dialog answered");
        var catalogNow = selection.Catalog;
        string? ready = catalogNow is null ? null : selection.ToDocument(catalogNow).ToJson();
        _host.Thread.Post(() =>
        {
            var json = ready ?? selection.ToDocument(_host.Apps.WaitCatalog()).ToJson();
            _host.Apps.Store(is3d, json);
            cb.Invoke("onResult", [json]);
            Answered?.Invoke(HostDialogKind.Apps, json);
        });
        return true;
    }

    private void Request(HostDialogKind kind, string method, object?[] args)
    {
        if (args.Length != 2 || args[1] is not AndroidJavaProxy cb || cb.JavaInterface != ResultCallback.JavaInterfaceName)
            throw new JavaBridgeException(method + ": expected (activity, " + ResultCallback.JavaInterfaceName + ")");
        int serial;
        lock (_gate)
        {
            if (_open != HostDialogKind.None)
            {
                Log.Warning("host: " + method + " refused: the " + Describe(_open) + " dialog is open");
                return;
            }
            _open = kind;
            _callback = cb;
            serial = ++_serial;
        }
        Log.Info("host: " + Describe(kind) + " dialog open");
        var portal = kind == HostDialogKind.Picture ? Portal : null;
        if (portal is not null)
        {
            // The portal answers on its own; when it cannot, the dialog in the window takes over.
            _ = AskPortal(portal, serial);
            return;
        }
        OnMainThread(() => ShowInWindow(serial, kind));
    }

    private async Task AskPortal(IPortalFileChooser portal, int serial)
    {
        PortalResult result;
        try { result = await portal.PickPictureAsync(Pictures.StartFolder()).ConfigureAwait(false); }
        catch (Exception ex)
        {
            Log.Warning("host: the desktop portal failed (" + ex.Message + "); picking in the window");
            result = PortalResult.Unavailable;
        }
        switch (result.Outcome)
        {
            case PortalOutcome.Picked: Answer(result.Path!, serial); break;
            case PortalOutcome.Cancelled: Cancel(serial); break;
            default: OnMainThread(() => ShowInWindow(serial, HostDialogKind.Picture)); break;
        }
    }

    private void ShowInWindow(int serial, HostDialogKind kind)
    {
        lock (_gate)
            if (serial != _serial || _open != kind) return; // answered or cancelled meanwhile
        View = ViewFactory?.Invoke(this, kind);
    }

    /// <summary>Sends <paramref name="value"/> as the open dialog's answer and closes it; false when none is open.</summary>
    public bool Answer(string value) => Answer(value, 0);

    /// <summary>Closes the open dialog without an answer; false when none is open.</summary>
    public bool Cancel() => Cancel(0);

    /// <summary>
    /// Why <paramref name="value"/> is no answer for a dialog of <paramref name="kind"/>, or null: a colour dialog
    /// answers only "#AARRGGBB"; a picture dialog only a file that would load.
    /// </summary>
    public static string? AnswerProblem(HostDialogKind kind, string? value) => kind switch
    {
        HostDialogKind.Colour => IsColourString(value) ? null : "not a colour string #AARRGGBB",
        HostDialogKind.Picture => Livewall.Media.PictureCheck.Problem(value),
        _ => null,
    };

    /// <summary>"#" and eight hexadecimal digits, alpha first: the only colour answer the system reads.</summary>
    public static bool IsColourString(string? value)
    {
        if (value is null || value.Length != 9 || value[0] != '#') return false;
        for (int i = 1; i < 9; i++)
            if (!char.IsAsciiHexDigit(value[i])) return false;
        return true;
    }

    /// <summary>The colour the colour dialog opens at: the last one answered for the current wallpaper, else white.</summary>
    public string StartColour => _host.LastColour(_host.Scene) ?? "#FFFFFFFF";

    private bool Answer(string value, int serial)
    {
        HostDialogKind open;
        lock (_gate) open = serial == 0 || serial == _serial ? _open : HostDialogKind.None;
        if (open != HostDialogKind.None && AnswerProblem(open, value) is { } why)
        {
            // The dialog stays open: the user can pick again, a script gets this line and no answer.
            Log.Warning("host: " + Describe(open) + " dialog: \"" + Shorten(value) + "\" refused (" + why + "); no answer, the dialog stays open");
            OnMainThread(() => ShowRefusal(serial, open, why));
            return false;
        }
        bool is3d;
        lock (_gate) is3d = _appsIs3d;
        if (!Close(serial, out var kind, out var cb)) return false;
        if (kind == HostDialogKind.Colour) _host.RememberColour(_host.Scene, value);
        Log.Info("host: " + Describe(kind) + " dialog answered");
        _host.Thread.Post(() =>
        {
            // A text answer to the app dialog (scripted input) is kept when it is an apps configuration; sent either way.
            if (kind == HostDialogKind.Apps) _host.Apps.Store(is3d, value);
            cb.Invoke("onResult", [value]);
            Answered?.Invoke(kind, value);
        });
        return true;
    }

    private void ShowRefusal(int serial, HostDialogKind kind, string why)
    {
        lock (_gate)
            if ((serial != 0 && serial != _serial) || _open != kind) return;
        // A portal answer that cannot be used brings up the dialog in the window, with the reason.
        View ??= ViewFactory?.Invoke(this, kind);
        View?.ShowHint(kind == HostDialogKind.Colour ? "Not a colour: use #AARRGGBB" : "That file cannot be shown: " + why);
    }

    private static string Shorten(string? s) => s is null ? "" : s.Length <= 120 ? s : s[..119] + "…";

    private bool Cancel(int serial)
    {
        if (!Close(serial, out var kind, out _)) return false;
        Log.Info("host: " + Describe(kind) + " dialog cancelled, no answer");
        return true;
    }

    private bool Close(int serial, out HostDialogKind kind, out AndroidJavaProxy cb)
    {
        lock (_gate)
        {
            kind = _open;
            cb = _callback!;
            if (_open == HostDialogKind.None || (serial != 0 && serial != _serial))
            {
                if (serial == 0) Log.Warning("host: no dialog is open");
                return false;
            }
            _open = HostDialogKind.None;
            _callback = null;
        }
        OnMainThread(CloseView);
        return true;
    }

    private void CloseView()
    {
        var v = View;
        View = null;
        Selection = null;
        v?.Close();
    }

    /// <summary>Work for the main thread, run by the host's controls at the start of a frame.</summary>
    private void OnMainThread(Action work)
    {
        if (Engine.Engine.HasCurrent && Engine.Engine.Current.IsMainThread) work();
        else _mainThreadWork.Enqueue(work);
    }

    /// <summary>Runs what other threads left for the main thread; main thread.</summary>
    internal void RunMainThreadWork()
    {
        while (_mainThreadWork.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal static string Describe(HostDialogKind kind) => kind switch
    {
        HostDialogKind.Picture => "picture",
        HostDialogKind.Colour => "colour",
        HostDialogKind.Apps => "app selection",
        _ => "no",
    };
}

/// <summary>A dialog drawn in the player window.</summary>
internal interface IHostDialogView
{
    /// <summary>Removes the dialog from the window; main thread.</summary>
    void Close();

    /// <summary>Shows why the last answer was refused; main thread. A dialog with nothing to refuse shows nothing.</summary>
    void ShowHint(string text) { }
}
