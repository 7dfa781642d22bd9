using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;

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

    // Drawn under the texts: a backdrop for the chooser, a strip behind the bar, the wallpapers' stills.
    private GameObject? _layer, _backdrop, _barStrip;
    private Label? _barLabel, _titleLabel, _emptyLabel;
    private readonly List<Image> _stillImages = new();
    private readonly List<Label> _rowLabels = new();
    private int _layoutFirst = -1, _layoutCount = -1, _layoutW, _layoutH;
    private object? _layoutFor;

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
        c.Stills = new WallpaperStills(host.DataDirectory);
        return c;
    }

    /// <summary>The wallpapers' pictures the chooser shows.</summary>
    public WallpaperStills? Stills { get; private set; }

    // Small windows get a smaller font, so the bar's keys fit on one line.
    private int FontSize => Math.Clamp(Screen.Width / 28, 12, fontSize);

    private float RowHeight => FontSize * 1.5f;

    private float ListTop => RowHeight * 3f;

    // Rows are tall enough for a still beside the name: a phone-shaped picture, as wallpaper pickers show.
    private float ChooserRowHeight => MathF.Round(RowHeight * 2.4f);

    private float StillWidth => MathF.Round((ChooserRowHeight - 8) * 9f / 16f);

    /// <summary>How many rows fit under the title.</summary>
    private int VisibleRows => Math.Max(1, (int)((Screen.Height - ListTop - 4) / ChooserRowHeight));

    /// <summary>The first row shown: the list scrolls so that the selected row stays in view.</summary>
    internal int FirstRow
    {
        get
        {
            var chooser = host?.Chooser;
            if (chooser is null) return 0;
            int visible = VisibleRows, count = chooser.Items.Count;
            if (count <= visible) return 0;
            return Math.Clamp(chooser.Selected - visible / 2, 0, count - visible);
        }
    }

    // The bar's font shrinks until its one line fits the window (about 0.6 of the size per character).
    private int BarFontSize(string text) => Math.Max(8, Math.Min(FontSize, (int)((Screen.Width - 16) / (text.Length * 0.6f))));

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
        Stills?.Tick(h, quiet: !BarVisible && !chooser.IsOpen);
        UpdateLayer(h);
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
        int row = (int)MathF.Floor((yFromTop - ListTop) / ChooserRowHeight);
        if (row < 0 || row >= VisibleRows) return null;
        row += FirstRow;
        return row < chooser.Items.Count ? row : null;
    }

    // The host's texts and pictures live on a canvas of their own, drawn over the wallpaper's controls and under
    // the host's dialogs, so the backdrop lies under the texts it is there for.
    private void UpdateLayer(DesktopHost h)
    {
        if (_layer is null) BuildLayer();
        var chooser = h.Chooser;
        int w = Screen.Width, sh = Screen.Height;
        int size = FontSize;
        float rh = RowHeight;
        if (h.Mode != _barMode)
        {
            // Texts are made when they change, not every frame.
            _barMode = h.Mode;
            _barText = "[" + HostState.ModeName(h.Mode) + "]  F2 wallpapers  F5 preview  F6 home  F7 lock";
            _barLabel!.Text = _barText;
            _layoutW = -1;   // the strip follows the text's length
        }
        bool bar = BarVisible;
        SetActive(_barStrip!, bar && !chooser.IsOpen);
        SetActive(_barLabel!.GameObject, bar);
        SetActive(_backdrop!, chooser.IsOpen);
        SetActive(_titleLabel!.GameObject, chooser.IsOpen);
        SetActive(_emptyLabel!.GameObject, chooser.IsOpen && chooser.Items.Count == 0);
        if (w != _layoutW || sh != _layoutH)
        {
            _backdrop!.GetComponent<UIRect>()!.SizeDelta = new Vector2(w, sh);
            _barLabel.FontSize = BarFontSize(_barText);
            // Behind the text only, so the wallpaper's corners stay as they are.
            _barStrip!.GetComponent<UIRect>()!.SizeDelta = new Vector2(MathF.Min(w - 8, _barLabel.FontSize * _barText.Length * 0.6f + 16), rh + 8);
            Place(_barLabel.GameObject, 8, 4, w - 16, rh);
            Place(_titleLabel.GameObject, 8, rh * 1.5f, w - 16, rh);
            _titleLabel.FontSize = BarFontSize(_titleLabel.Text);
            Place(_emptyLabel.GameObject, 16, ListTop, w - 32, rh);
            _emptyLabel.FontSize = size;
            _layoutFor = null;
        }
        _layoutW = w;
        _layoutH = sh;
        if (!chooser.IsOpen)
        {
            for (int i = 0; i < _stillImages.Count; i++)
            {
                SetActive(_stillImages[i].GameObject, false);
                SetActive(_rowLabels[i].GameObject, false);
            }
            _layoutFor = null;
            return;
        }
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
            _layoutFor = null;
        }
        int first = FirstRow, count = Math.Min(VisibleRows, chooser.Items.Count - first);
        if (ReferenceEquals(_layoutFor, chooser.Items) && first == _layoutFirst && count == _layoutCount) return;
        _layoutFor = chooser.Items;
        _layoutFirst = first;
        _layoutCount = count;
        float crh = ChooserRowHeight, sw = StillWidth, textX = 16 + sw + 12;
        while (_stillImages.Count < count)
        {
            var img = DialogUi.Place(_layer!.Transform, "Still", 0, 0, 1, 1).AddComponent<Image>();
            img.RaycastTarget = false;
            img.PreserveAspect = true;
            _stillImages.Add(img);
            var label = DialogUi.Label(_layer.Transform, "Row", "", 0, 0, 1, 1, size);
            label.RaycastTarget = false;
            _rowLabels.Add(label);
        }
        for (int i = 0; i < _stillImages.Count; i++)
        {
            var img = _stillImages[i];
            var label = _rowLabels[i];
            SetActive(img.GameObject, i < count);
            SetActive(label.GameObject, i < count);
            if (i >= count) continue;
            int row = first + i;
            var item = chooser.Items[row];
            var sprite = Stills?.SpriteOf(item.BundlePath, item.Scene);
            img.Sprite = sprite;
            // No still yet: a dim frame where it will be.
            img.Color = sprite is null ? new Color(0.2f, 0.22f, 0.26f, 1f) : Color.White;
            Place(img.GameObject, 16, ListTop + i * crh + 4, sw, crh - 8);
            label.Text = _rows[row];
            label.FontSize = size;
            label.Color = row == chooser.Selected ? Highlight : Normal;
            Place(label.GameObject, textX, ListTop + i * crh + (crh - rh) / 2, w - textX - 8, rh);
        }
    }

    private void BuildLayer()
    {
        _layer = new GameObject("HostChooser");
        DontDestroyOnLoad(_layer);
        _layer.AddComponent<Canvas>().SortingOrder = DialogUi.SortingOrder - 100;
        _backdrop = DialogUi.Place(_layer.Transform, "Backdrop", 0, 0, 1, 1);
        _backdrop.AddComponent<Image>().Color = new Color(0.04f, 0.05f, 0.07f, 0.9f);
        _barStrip = DialogUi.Place(_layer.Transform, "BarStrip", 0, 0, 1, 1);
        var strip = _barStrip.AddComponent<Image>();
        strip.Color = new Color(0f, 0f, 0f, 0.45f);
        strip.RaycastTarget = false;
        _barLabel = DialogUi.Label(_layer.Transform, "Bar", "", 0, 0, 1, 1, FontSize);
        _barLabel.Color = Normal;
        _barLabel.RaycastTarget = false;
        _titleLabel = DialogUi.Label(_layer.Transform, "Title", "Wallpapers (Up/Down, Enter, Esc)", 0, 0, 1, 1, FontSize);
        _titleLabel.Color = Normal;
        _emptyLabel = DialogUi.Label(_layer.Transform, "Empty", "no installed bundles", 0, 0, 1, 1, FontSize);
        _emptyLabel.Color = Dim;
        _layoutW = -1;
    }

    private static void Place(GameObject go, float x, float y, float w, float h)
    {
        go.GetComponent<UIRect>()!.SizeDelta = new Vector2(w, h);
        DialogUi.Move(go, x, y);
    }

    private static void SetActive(GameObject go, bool active)
    {
        if (go.ActiveSelf != active) go.SetActive(active);
    }

    /// <summary>The host's texts shown now, with their rectangles in pixels from the top left.</summary>
    internal List<(string Text, Rect Rect)> ShownTexts()
    {
        var list = new List<(string, Rect)>();
        if (_layer is null) return list;
        var labels = new List<Label>();
        _layer.GetComponentsInChildren(labels, false);
        foreach (var label in labels)
        {
            if (!label.GameObject.ActiveInHierarchy || string.IsNullOrEmpty(label.Text)) continue;
            var r = UILayout.ScreenRect(label.Transform);
            list.Add((label.Text, new Rect(r.X, Screen.Height - r.YMax, r.Width, r.Height)));
        }
        return list;
    }
}
