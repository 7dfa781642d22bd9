using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Host;

/// <summary>
/// The host's controls in the player window. F2 opens or closes the wallpaper chooser (Up / Down select, Enter
/// chooses, Escape closes; a click on a row chooses it); F5, F6 and F7 switch to preview, home and lock screen.
/// A one-line host bar at the top shows the mode and the keys for a few seconds after start-up and after a mode
/// change, and while the pointer is near the top; F1 keeps it shown or hidden. Lives on a persistent object.
/// </summary>
public sealed class HostControls : Component
{
    public const Key ChooserKey = Key.F2;
    public const Key PreviewKey = Key.F5;
    public const Key HomeKey = Key.F6;
    public const Key LockKey = Key.F7;
    public const Key BarKey = Key.F1;

    public int fontSize = 22;
    public bool showBar = true;

    /// <summary>Seconds the bar stays after start-up or a mode change.</summary>
    public float barSeconds = 4f;

    private double _barUntil = -1;
    private bool _barPinned;
    private ScreenMode _barMode = (ScreenMode)(-1);
    private string _barText = "";
    private readonly List<string> _rows = new();
    private object? _rowsFor;
    private int _rowsSelected = -1;

    [NonSerialized] internal DesktopHost? host;

    private static readonly Color Normal = new(0.85f, 0.88f, 0.92f, 1f);
    private static readonly Color Highlight = new(1f, 0.82f, 0.3f, 1f);
    private static readonly Color Dim = new(0.6f, 0.65f, 0.7f, 0.9f);

    /// <summary>Creates the persistent object that carries the host's controls.</summary>
    public static HostControls Attach(DesktopHost host)
    {
        var go = new GameObject("DesktopHost");
        DontDestroyOnLoad(go);
        var c = go.AddComponent<HostControls>();
        c.host = host;
        return c;
    }

    // Small windows get a smaller font, so the bar's keys fit on one line.
    private int FontSize => Math.Clamp(Screen.Width / 28, 12, fontSize);

    private float RowHeight => FontSize * 1.5f;

    private float ListTop => RowHeight * 3f;

    protected override void Update()
    {
        var h = host;
        if (h is null) return;
        h.Dialogs.RunMainThreadWork();
        var chooser = h.Chooser;
        if (Input.GetKeyDown(ChooserKey)) chooser.Toggle();
        else if (chooser.IsOpen)
        {
            if (Input.GetKeyDown(Key.Down)) chooser.Move(1);
            if (Input.GetKeyDown(Key.Up)) chooser.Move(-1);
            if (Input.GetKeyDown(Key.Enter)) chooser.Choose();
            else if (Input.GetKeyDown(Key.Escape)) chooser.Close();
            else if (Input.GetPointerDown(0) && RowAt(Input.PointerPosition) is int row)
            {
                chooser.Select(row);
                chooser.Choose();
            }
        }
        if (Input.GetKeyDown(PreviewKey)) h.SetMode(ScreenMode.Preview);
        if (Input.GetKeyDown(HomeKey)) h.SetMode(ScreenMode.Home);
        if (Input.GetKeyDown(LockKey)) h.SetMode(ScreenMode.Lock);
        if (Input.GetKeyDown(BarKey)) _barPinned = !_barPinned;
        if (_barUntil < 0 || h.Mode != _barMode) _barUntil = Time.RealtimeSinceStartup + barSeconds;
    }

    /// <summary>Whether the host bar shows this frame.</summary>
    internal bool BarVisible
    {
        get
        {
            if (!showBar || host is null) return false;
            if (_barPinned || host.Chooser.IsOpen || Time.RealtimeSinceStartup < _barUntil) return true;
            return Screen.Height - Input.PointerPosition.Y < RowHeight * 2;
        }
    }

    /// <summary>The chooser row under a pointer position (pixels from the bottom left), or null.</summary>
    internal int? RowAt(Vector2 pointer)
    {
        var chooser = host?.Chooser;
        if (chooser is null || !chooser.IsOpen) return null;
        float yFromTop = Screen.Height - pointer.Y;
        int row = (int)MathF.Floor((yFromTop - ListTop) / RowHeight);
        return row >= 0 && row < chooser.Items.Count ? row : null;
    }

    protected override void OnGUI()
    {
        var h = host;
        if (h is null) return;
        float w = Screen.Width, rh = RowHeight;
        int size = FontSize;
        if (h.Mode != _barMode)
        {
            // Texts are made when they change, not every frame.
            _barMode = h.Mode;
            _barText = "[" + HostState.ModeName(h.Mode) + "]  F2 wallpapers  F5 preview  F6 home  F7 lock";
        }
        if (BarVisible) Gui.Label(new Rect(8, 4, w - 16, rh), _barText, size, Dim);
        var chooser = h.Chooser;
        if (!chooser.IsOpen) return;
        Gui.Label(new Rect(8, rh * 1.5f, w - 16, rh), "Wallpapers (Up/Down, Enter, Esc)", size, Normal);
        if (chooser.Items.Count == 0)
            Gui.Label(new Rect(16, ListTop, w - 32, rh), "no installed bundles", size, Dim);
        if (!ReferenceEquals(_rowsFor, chooser.Items) || _rowsSelected != chooser.Selected || _rows.Count != chooser.Items.Count)
        {
            _rows.Clear();
            for (int i = 0; i < chooser.Items.Count; i++)
            {
                var item = chooser.Items[i];
                _rows.Add((i == chooser.Selected ? "> " : "  ") + item.Scene + "  (" + item.Bundle + ")");
            }
            _rowsFor = chooser.Items;
            _rowsSelected = chooser.Selected;
        }
        for (int i = 0; i < _rows.Count; i++)
            Gui.Label(new Rect(16, ListTop + i * rh, w - 32, rh), _rows[i], size, i == chooser.Selected ? Highlight : Normal);
    }
}
