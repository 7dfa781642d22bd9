/*
 * Shows the installed apps as pages of tiles, with the launcher options below, and edits an
 * AppSelection that holds the choices. Open creates the view, Build lays out the fixed controls
 * once, and BuildPage recreates the tiles whenever the page changes. Clicks, sliders and text
 * fields only call the model; Refresh, run at the start of each Update, compares the model's
 * version with the last one shown and copies the state back into the controls. Icon files are
 * decoded by a background task that passes pixel arrays through a concurrent queue, and Update
 * turns them into textures on the main thread. Textures and sprites made here belong to the view
 * and are released in OnDestroy.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;

namespace Livewall.Host.Apps;

/// <summary>
/// The app-selection dialog drawn in the window: the installed apps as tiles (icon, name, tick) to tick or untick,
/// paged with the arrows or the wheel, then the launcher's options: background colour (presets or typed
/// "#AARRGGBB") or picture (a typed path), whether a tap opens the app, icon size and gravity. OK (Enter) answers
/// the apps configuration; Cancel (Escape) answers nothing. Icons are decoded off the main thread. Main thread.
/// </summary>
public sealed class AppSelectionView : Component, IHostDialogView
{
    public const string ObjectName = "HostAppSelection";

    /// <summary>Background colours offered as swatches.</summary>
    public static readonly string[] Swatches =
        ["#FF000000", "#FF1E2936", "#FF12324A", "#FF1F3D2B", "#FF3B1F3A", "#FF4A2A14", "#FF5A6B7D", "#FFE8E4DA"];

    /// <summary>
    /// TileW and TileH are the grid's pitch and include an 8 unit gap, so a tile is drawn 104 by
    /// 110.
    /// </summary>
    private const float TileW = 112, TileH = 118, Pad = 16;
    /// <summary>
    /// Limits the texture work of one frame: 35 new icons are spread over at least six frames.
    /// </summary>
    private const int TexturesPerFrame = 6;
    private static readonly Color TileColor = new(0.18f, 0.19f, 0.23f, 1f);
    private static readonly Color TileSelected = new(0.17f, 0.3f, 0.5f, 1f);
    private static readonly Color FieldColor = new(0.08f, 0.09f, 0.11f, 1f);

    private HostDialogs? _dialogs;
    private AppSelection? _model;
    private Transform? _panel;
    private Vector2 _size;
    private float _gridTop, _gridHeight;
    private int _columns, _perPage, _page;
    /// <summary>
    /// Model version the controls were last painted from; -1 forces the next Refresh to repaint.
    /// </summary>
    private int _shownVersion = -1;
    /// <summary>
    /// Set once the catalog has arrived and the first page is built, so Refresh does that step a
    /// single time.
    /// </summary>
    private bool _shownCatalog;
    private readonly List<Tile> _tiles = new();
    /// <summary>
    /// Finished icons by file path, kept across page changes until OnDestroy, so going back to a
    /// page needs no second decode.
    /// </summary>
    private readonly Dictionary<string, Sprite> _icons = new(StringComparer.Ordinal);
    /// <summary>
    /// Images of the current page that still lack their icon, by file path. It is a list because
    /// several apps may name the same file.
    /// </summary>
    private readonly Dictionary<string, List<Image>> _waiting = new(StringComparer.Ordinal);
    /// <summary>
    /// The only collection the decoding task writes to; Update empties it on the main thread.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, Color32[] Pixels, int W, int H)> _decoded = new();
    /// <summary>
    /// Paths already handed to a decoding task. They are not removed, so a file that could not be
    /// read is not tried again in this view.
    /// </summary>
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private CancellationTokenSource? _decoding;
    private Texture2D? _tickOnTex, _tickOffTex;
    private Sprite? _tickOn, _tickOff;
    private Label? _title, _count, _status, _pageLabel, _sizeValue, _gravityValue, _pictureNote;
    private Image? _colourTab, _pictureTab, _tapBox;
    private GameObject? _colourRow, _pictureRow;
    private readonly List<(Image Ring, string Colour)> _swatches = new();
    private TextInput? _hex, _path;
    private Slider? _sizeSlider, _gravitySlider;

    /// <summary>
    /// The parts of a tile needed after it is built: Refresh recolours Back and swaps the sprite of
    /// Tick, BuildPage destroys Root.
    /// </summary>
    private sealed record Tile(string Id, GameObject Root, Image Back, Image Tick);

    internal AppSelection? Model => _model;

    /// <summary>The page of the app list shown, from 0.</summary>
    public int PageIndex => _page;

    /// <summary>
    /// Assigns the fields before calling Build, which reads the model, the panel and the size. The
    /// Refresh that follows fills in the model's values at once instead of waiting for the first
    /// Update.
    /// </summary>
    internal static AppSelectionView Open(HostDialogs dialogs)
    {
        var size = DialogUi.PanelSize(880, 1000);
        var (root, panel) = DialogUi.Root(ObjectName, size.X, size.Y);
        var view = root.AddComponent<AppSelectionView>();
        view._dialogs = dialogs;
        view._model = dialogs.Selection;
        view._panel = panel;
        view._size = size;
        view.Build();
        view.Refresh();
        return view;
    }

    /// <summary>
    /// Runs once per view. Places everything except the tiles, and computes the grid measures that
    /// BuildPage and Pages depend on, so it must come before either of them.
    /// </summary>
    private void Build()
    {
        var p = _panel!;
        float w = _size.X - 2 * Pad;
        _tickOnTex = TickTexture(true);
        _tickOffTex = TickTexture(false);
        _tickOn = Sprite.Create(_tickOnTex, 1f);
        _tickOff = Sprite.Create(_tickOffTex, 1f);
        bool is3d = _model?.Is3d == true;
        _title = DialogUi.Label(p, "Title", is3d ? "Apps for the 3D launcher" : "Apps for the 2D launcher", Pad, 8, w - 240, 34, 22);
        _count = DialogUi.Label(p, "Count", "", _size.X - Pad - 240, 8, 240, 34, 15, TextAlignment.MiddleRight);
        _count.Color = DialogUi.Dim;
        var hint = DialogUi.Label(p, "Hint", "Tick the apps to show on the wallpaper.", Pad, 42, w, 22, 14);
        hint.Color = DialogUi.Dim;

        // Options and buttons from the bottom up; the grid takes what is left.
        float buttonsY = _size.Y - 12 - 44;
        float bw = MathF.Min(160, (w - 12) / 2);
        DialogUi.Button(p, "Cancel", "Cancel", _size.X - Pad - 2 * bw - 12, buttonsY, bw, 44, () => _dialogs?.Cancel());
        DialogUi.Button(p, "OK", "OK", _size.X - Pad - bw, buttonsY, bw, 44, Confirm, DialogUi.Accent);

        const float row = 34, gap = 8, labelW = 118;
        // Five rows of 34 with four gaps of 8 take 202. In a panel 1000 high the buttons start at
        // 944, so the options start at 944 - 14 - 202 = 728.
        float y = buttonsY - 14 - (5 * row + 4 * gap);
        float optionsTop = y;
        var rule = DialogUi.Place(p, "Rule", Pad, optionsTop - 12, w, 1);
        rule.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.12f);

        DialogUi.Label(p, "BackgroundLabel", "Background", Pad, y, labelW, row, 16);
        var colourTab = DialogUi.Button(p, "ColourTab", "Colour", Pad + labelW, y, 96, row, () => _model?.UseColour());
        _colourTab = colourTab.GetComponent<Image>();
        var pictureTab = DialogUi.Button(p, "PictureTab", "Picture", Pad + labelW + 104, y, 96, row, () =>
        {
            // When the model returns false here, the picture row is opened directly, so that a
            // path can be typed or browsed for.
            if (_model is not null && !_model.UsePictureAgain()) ShowPictureRow(true);
        });
        _pictureTab = pictureTab.GetComponent<Image>();
        y += row + gap;

        _colourRow = DialogUi.Place(p, "ColourRow", Pad + labelW, y, w - labelW, row);
        float sx = 0;
        foreach (var hexColour in Swatches)
        {
            ColourPickerView.TryParse(hexColour, out var c);
            var ring = DialogUi.Place(_colourRow.Transform, "Swatch " + hexColour, sx, 0, row, row);
            var ringImage = ring.AddComponent<Image>();
            // The inset of 3 leaves a border of the ring visible, which Refresh turns white for
            // the chosen colour.
            var inner = DialogUi.Place(ring.Transform, "Fill", 3, 3, row - 6, row - 6);
            inner.AddComponent<Image>().Color = c;
            inner.GetComponent<Image>()!.RaycastTarget = false;
            var colour = hexColour;
            ring.AddComponent<Button>().OnClick.AddListener(() => _model?.SetColour(colour));
            _swatches.Add((ringImage, hexColour));
            sx += row + 6;
            // Keeps 130 free for the text field. With w = 848 the limit is 600 and all eight
            // swatches fit; with w = 500 it is 252, and the loop stops after the sixth, where 240
            // + 34 exceeds it.
            if (sx + row > w - labelW - 130) break; // narrow windows: fewer swatches, the text field stays
        }
        var hexBox = DialogUi.Place(_colourRow.Transform, "Hex", sx + 6, 0, MathF.Min(130, w - labelW - sx - 6), row);
        hexBox.AddComponent<Image>().Color = FieldColor;
        _hex = hexBox.AddComponent<TextInput>();
        _hex.FontSize = 16;
        _hex.TextColor = DialogUi.Text;
        // Nine characters are exactly "#AARRGGBB".
        _hex.CharacterLimit = 9;
        _hex.OnEndEdit.AddListener(text =>
        {
            // A refused text is replaced by the model's current colour, without notification so
            // the write does not count as another edit.
            if (_model is not null && !_model.SetColour(text)) _hex.SetTextWithoutNotify(_model.BackgroundColour);
        });

        // Uses the same y as the colour row; ShowPictureRow keeps just one of the two active.
        _pictureRow = DialogUi.Place(p, "PictureRow", Pad + labelW, y, w - labelW, row);
        var pathBox = DialogUi.Place(_pictureRow.Transform, "Path", 0, 0, w - labelW - 104, row);
        DialogUi.Button(_pictureRow.Transform, "Browse", "Browse…", w - labelW - 96, 0, 96, row, Browse);
        pathBox.AddComponent<Image>().Color = FieldColor;
        _path = pathBox.AddComponent<TextInput>();
        _path.FontSize = 15;
        _path.TextColor = DialogUi.Text;
        _path.Placeholder = "/path/to/picture.png";
        _path.CharacterLimit = 4096;
        // An accepted path clears the note. A refused one is reported only when it holds more than
        // white space, so leaving the field blank brings no complaint.
        _path.OnEndEdit.AddListener(text =>
        {
            if (_model is null) return;
            if (_model.SetPicture(text)) { if (_pictureNote is not null) _pictureNote.Text = ""; }
            else if (_pictureNote is not null) _pictureNote.Text = text.Trim().Length == 0 ? "" : "not a picture file";
        });
        // Sits on the row of the two tabs, which end at 200 from the labels, and is a child of the
        // panel. Hiding the picture row therefore does not hide it, and ShowPictureRow has to
        // empty its text.
        _pictureNote = DialogUi.Label(p, "PictureNote", "", Pad + labelW + 212, optionsTop, w - labelW - 212, row, 14);
        _pictureNote.Color = new Color(1f, 0.6f, 0.45f, 1f);
        y += row + gap;

        var tap = DialogUi.Place(p, "TapOpens", Pad, y, w, row);
        tap.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        tap.AddComponent<Button>().OnClick.AddListener(() => _model?.SetClickOpenApp(!_model.ClickOpenApp));
        var box = DialogUi.Place(tap.Transform, "Box", labelW, (row - 26) / 2, 26, 26);
        _tapBox = box.AddComponent<Image>();
        _tapBox.RaycastTarget = false;
        DialogUi.Label(tap.Transform, "Caption", "A tap on an icon opens its app", labelW + 36, 0, w - labelW - 36, row, 16);
        y += row + gap;

        (_sizeSlider, _sizeValue) = SliderRow(p, "Size", is3d ? "Block size" : "Icon size", y, w, labelW, row, v => _model?.SetSize(v));
        y += row + gap;
        (_gravitySlider, _gravityValue) = SliderRow(p, "Gravity", "Gravity", y, w, labelW, row, v => _model?.SetGravity(v));

        // The grid of apps between the hint and the options, with its page row below it.
        _gridTop = 72;
        float pagerY = optionsTop - 12 - 8 - 36;
        // At least one tile high, so that a very low panel still gets a row.
        _gridHeight = MathF.Max(TileH, pagerY - 8 - _gridTop);
        // The last tile of a row needs no gap after it, hence the added 8. With w = 848 this gives
        // 856 / 112, so 7 columns; a panel 1000 high has a grid height of 592 and 5 rows, which
        // makes 35 apps a page.
        _columns = Math.Max(1, (int)((w + 8) / TileW));
        int rows = Math.Max(1, (int)(_gridHeight / TileH));
        _perPage = _columns * rows;
        float pagerX = _size.X / 2 - 110;
        DialogUi.Button(p, "Previous", "<", pagerX, pagerY, 52, 36, () => Page(-1));
        _pageLabel = DialogUi.Label(p, "Page", "", pagerX + 60, pagerY, 100, 36, 15, TextAlignment.MiddleCenter);
        DialogUi.Button(p, "Next", ">", pagerX + 168, pagerY, 52, 36, () => Page(1));
        _status = DialogUi.Label(p, "Status", "Looking for applications…", Pad, _gridTop, w, 60, 18, TextAlignment.MiddleCenter);
        _status.Color = DialogUi.Dim;
    }

    /// <summary>
    /// Builds caption, slider and value label. The slider reports to the model through the
    /// callback, and the label stays empty until Refresh writes the model's own text into it.
    /// </summary>
    private static (Slider, Label) SliderRow(Transform p, string name, string caption, float y, float w, float labelW, float row, Action<float> changed)
    {
        DialogUi.Label(p, name + "Label", caption, Pad, y, labelW, row, 16);
        var go = DialogUi.Place(p, name, Pad + labelW, y + 6, w - labelW - 120, row - 12);
        var slider = go.AddComponent<Slider>();
        slider.BackgroundColor = new Color(0.3f, 0.32f, 0.37f, 1f);
        slider.FillColor = DialogUi.Accent;
        slider.HandleSize = row - 8;
        slider.OnValueChanged.AddListener(v => changed(v));
        var value = DialogUi.Label(p, name + "Value", "", Pad + w - 110, y, 110, row, 15, TextAlignment.MiddleRight);
        value.Color = DialogUi.Dim;
        return (slider, value);
    }

    private PicturePickerView? _picker;

    /// <summary>Opens the picture picker over the dialog; its choice becomes the background picture.</summary>
    public void Browse()
    {
        // A second click while the picker is open does nothing.
        if (_picker || _dialogs is null) return;
        // Starts in the folder of the current picture; without a picture this is null and
        // Pictures.StartFolder() decides.
        var start = _model is { BackgroundPicture.Length: > 0 } m ? Path.GetDirectoryName(m.BackgroundPicture) : null;
        _picker = PicturePickerView.OpenInside(_dialogs, start ?? Pictures.StartFolder(), path =>
        {
            // The picker closes whether or not the model takes the file; a refusal is left visible
            // as the note.
            if (_model is not null && !_model.SetPicture(path) && _pictureNote is not null) _pictureNote.Text = "not a picture file";
            ClosePicker();
        }, ClosePicker);
    }

    /// <summary>The picture picker opened by Browse, while it is open.</summary>
    internal PicturePickerView? Picker => _picker ? _picker : null;

    private void ClosePicker()
    {
        // The field is cleared before Close, so a call back into ClosePicker during closing finds
        // nothing left to close.
        var p = _picker;
        _picker = null;
        p?.Close();
    }

    /// <summary>What OK does.</summary>
    public void Confirm() => _dialogs?.ConfirmApps();

    private void Page(int delta)
    {
        var catalog = _model?.Catalog;
        if (catalog is null) return;
        int pages = Pages(catalog);
        // Stops at the first and last page rather than wrapping round; the check below then avoids
        // rebuilding the same tiles.
        int next = Math.Clamp(_page + delta, 0, pages - 1);
        if (next == _page) return;
        _page = next;
        BuildPage(catalog);
    }

    /// <summary>
    /// Rounds up: with 35 a page, 35 apps give 1 and 36 give 2. An empty catalog counts as one
    /// page, which also keeps the upper bound of the clamp in Page from going below 0.
    /// </summary>
    private int Pages(AppCatalog catalog) => Math.Max(1, (catalog.Apps.Count + _perPage - 1) / _perPage);

    /// <summary>Shows the page that holds the app with this ID; false when it is not listed.</summary>
    public bool ShowApp(string id)
    {
        var catalog = _model?.Catalog;
        if (catalog is null) return false;
        for (int i = 0; i < catalog.Apps.Count; i++)
        {
            if (catalog.Apps[i].Id != id) continue;
            // With 35 a page, the app at index 80 is on page 2, counted from 0. The tiles are
            // rebuilt only if another page is showing.
            if (i / _perPage != _page)
            {
                _page = i / _perPage;
                BuildPage(catalog);
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Replaces all tiles with those of _page. The caller must have set _page within range; ticks
    /// and selection colours are left to the next Refresh.
    /// </summary>
    private void BuildPage(AppCatalog catalog)
    {
        foreach (var t in _tiles) Destroy(t.Root);
        _tiles.Clear();
        // Forgets the images of the old page. Icons still being decoded for them are stored in
        // _icons all the same, ready for when the page returns.
        _waiting.Clear();
        var p = _panel!;
        int first = _page * _perPage;
        float w = _size.X - 2 * Pad;
        // Centres the grid without the trailing gap: 7 columns are 776 wide, so in a width of 848
        // they start at 16 + 36 = 52.
        float left = Pad + (w - (_columns * TileW - 8)) / 2;
        var toDecode = new List<string>();
        for (int i = first; i < Math.Min(catalog.Apps.Count, first + _perPage); i++)
        {
            var app = catalog.Apps[i];
            int slot = i - first;
            // Slots run left to right, then down: with 7 columns, slot 9 is in column 2 of row 1,
            // both from 0.
            var tile = DialogUi.Place(p, "Tile " + app.Id, left + (slot % _columns) * TileW, _gridTop + (slot / _columns) * TileH, TileW - 8, TileH - 8);
            var back = tile.AddComponent<Image>();
            back.Color = TileColor;
            var id = app.Id;
            tile.AddComponent<Button>().OnClick.AddListener(() => _model?.Toggle(id));
            var icon = DialogUi.Place(tile.Transform, "Icon", (TileW - 8 - 60) / 2, 10, 60, 60).AddComponent<Image>();
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            if (app.IconFile.Length > 0 && _icons.TryGetValue(app.IconFile, out var sprite)) icon.Sprite = sprite;
            else if (app.IconFile.Length > 0)
            {
                // Transparent until the icon arrives, so no blank white square shows; Update sets
                // it back to white. An icon that cannot be read stays invisible and the tile shows
                // its name alone.
                icon.Color = new Color(1f, 1f, 1f, 0f);
                if (!_waiting.TryGetValue(app.IconFile, out var list)) _waiting[app.IconFile] = list = new List<Image>();
                list.Add(icon);
                // Add is false for a path asked for earlier. The image is still in the waiting
                // list, so a decode already under way will reach it.
                if (_asked.Add(app.IconFile)) toDecode.Add(app.IconFile);
            }
            var name = DialogUi.Label(tile.Transform, "Name", Shorten(app.Name, 15), 4, 76, TileW - 16, 28, 13, TextAlignment.MiddleCenter);
            name.RaycastTarget = false;
            var tick = DialogUi.Place(tile.Transform, "Tick", TileW - 8 - 26, 4, 22, 22).AddComponent<Image>();
            tick.RaycastTarget = false;
            _tiles.Add(new Tile(app.Id, tile, back, tick));
        }
        if (_pageLabel is not null) _pageLabel.Text = (_page + 1) + " / " + Pages(catalog);
        if (toDecode.Count > 0)
        {
            // One token source serves the tasks of all pages, so a single Cancel in OnDestroy
            // reaches them all.
            _decoding ??= new CancellationTokenSource();
            var token = _decoding.Token;
            Task.Run(() =>
            {
                foreach (var path in toDecode)
                {
                    if (token.IsCancellationRequested) return;
                    // Caught per file, so one unreadable icon is logged and the rest of the page
                    // still loads.
                    try
                    {
                        if (PicturePickerView.Thumbnail(path) is { } t) _decoded.Enqueue((path, t.Pixels, t.W, t.H));
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        Log.Info("host: icon " + path + " not readable: " + ex.Message);
                    }
                }
            });
        }
        // The new tiles have no tick yet although the model is unchanged; resetting the version
        // makes Refresh paint them.
        _shownVersion = -1;
    }

    /// <summary>
    /// Order matters: the model is shown first, then finished icons are taken in, even under an
    /// open picker, and input comes last. A page turned here gets its ticks in the next frame.
    /// </summary>
    protected override void Update()
    {
        Refresh();
        for (int n = 0; n < TexturesPerFrame && _decoded.TryDequeue(out var d); n++)
        {
            if (_icons.ContainsKey(d.Path)) continue;
            var tex = new Texture2D(d.W, d.H) { Name = "app icon" };
            tex.SetPixels32(d.Pixels);
            tex.Apply(false);
            var sprite = Sprite.Create(tex, 1f);
            _icons[d.Path] = sprite;
            // Finds nothing when the user has moved to a page without this icon; the sprite is
            // then only kept in _icons.
            if (_waiting.Remove(d.Path, out var images))
                foreach (var image in images)
                    if (image)
                    {
                        image.Sprite = sprite;
                        image.Color = Color.White;
                    }
        }
        if (_picker) return; // the picture picker over the dialog has the keys and the wheel
        var input = Engine.Engine.Current.Input;
        if (input.Scroll > 0) Page(-1);
        else if (input.Scroll < 0) Page(1);
        bool editing = (_hex is not null && _hex.IsFocused) || (_path is not null && _path.IsFocused);
        // While a text field has the focus, Escape, Enter and the arrows are left to it. The
        // wheel, handled above, still turns pages.
        if (editing) return;
        if (input.GetKeyDown(Key.Escape)) _dialogs?.Cancel();
        else if (input.GetKeyDown(Key.Enter)) Confirm();
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.PageDown)) Page(1);
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.PageUp)) Page(-1);
    }

    /// <summary>Brings the controls up to the model; only when it changed.</summary>
    private void Refresh()
    {
        var m = _model;
        if (m is null) return;
        var catalog = m.Catalog;
        if (catalog is not null && !_shownCatalog)
        {
            _shownCatalog = true;
            if (_status is not null)
                _status.Text = catalog.Apps.Count == 0 ? "No applications found in the desktop's application folders" : "";
            // BuildPage resets the shown version, so the comparison below lets this same call go
            // on to paint the new tiles.
            BuildPage(catalog);
        }
        if (m.Version == _shownVersion) return;
        _shownVersion = m.Version;
        foreach (var t in _tiles)
        {
            bool on = m.IsSelected(t.Id);
            t.Back.Color = on ? TileSelected : TileColor;
            t.Tick.Sprite = on ? _tickOn : _tickOff;
        }
        if (_count is not null) _count.Text = m.SelectedCount + " selected" + (m.MissingCount > 0 ? ", " + m.MissingCount + " not installed" : "");
        if (_colourTab is not null) _colourTab.Color = m.UsePicture ? DialogUi.ButtonColor : DialogUi.Accent;
        if (_pictureTab is not null) _pictureTab.Color = m.UsePicture ? DialogUi.Accent : DialogUi.ButtonColor;
        ShowPictureRow(m.UsePicture);
        // No swatch is marked while a picture is in use, nor for a typed colour that is not among
        // them.
        foreach (var (ring, colour) in _swatches)
            ring.Color = !m.UsePicture && string.Equals(colour, m.BackgroundColour, StringComparison.OrdinalIgnoreCase) ? Color.White : new Color(1f, 1f, 1f, 0.15f);
        // A focused field is left alone, so that a change elsewhere does not overwrite what the
        // user is typing.
        if (_hex is not null && !_hex.IsFocused) _hex.SetTextWithoutNotify(m.BackgroundColour);
        if (_path is not null && !_path.IsFocused) _path.SetTextWithoutNotify(m.BackgroundPicture);
        if (_tapBox is not null) _tapBox.Sprite = m.ClickOpenApp ? _tickOn : _tickOff;
        // Set without notification: otherwise showing the model's value would call SetSize or
        // SetGravity again.
        _sizeSlider?.SetValueWithoutNotify(m.Size);
        _gravitySlider?.SetValueWithoutNotify(m.Gravity);
        if (_sizeValue is not null) _sizeValue.Text = m.SizeText;
        if (_gravityValue is not null) _gravityValue.Text = m.GravityText;
    }

    /// <summary>
    /// Changes only what is visible; whether a picture is really used stays the model's decision.
    /// </summary>
    private void ShowPictureRow(bool picture)
    {
        _pictureRow?.SetActive(picture);
        _colourRow?.SetActive(!picture);
        if (!picture && _pictureNote is not null) _pictureNote.Text = "";
    }

    // A round tick: filled with the accent colour and a white check when on, a faint ring when off.
    private static Texture2D TickTexture(bool on)
    {
        const int n = 48;
        var tex = new Texture2D(n, n) { Name = on ? "tick on" : "tick off", WrapMode = TextureWrapMode.Clamp };
        var accent = (Color32)DialogUi.Accent;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measured from the texture's centre to the middle of the texel, so x = 0 gives
                // -23.5 and x = 47 gives 23.5.
                float px = x + 0.5f - n / 2f, py = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(px * px + py * py), edge = n / 2f - 1.5f;
                // Coverage of the disc, with a soft rim one texel wide: the edge is 22.5, so it is
                // 1 up to radius 22, 0.5 at 22.5 and 0 from 23.
                float inside = Math.Clamp(edge - r + 0.5f, 0f, 1f);
                Color32 c;
                if (on)
                {
                    // The check: two strokes, from (-9, 1) to (-3, -6) and on to (10, 8), in texels from the centre.
                    float d = MathF.Min(Segment(px, py, -10f, 1f, -3f, -7f), Segment(px, py, -3f, -7f, 11f, 8f));
                    // White is full up to 2.2 texels from the nearer stroke and fades out at 3.2.
                    // It affects only the colour; alpha comes from the disc, so the check cannot
                    // reach outside it.
                    float mark = Math.Clamp(3.2f - d, 0f, 1f);
                    byte Mix(byte a) => (byte)(a + (255 - a) * mark);
                    c = new Color32(Mix(accent.R), Mix(accent.G), Mix(accent.B), (byte)(255 * inside));
                }
                else
                {
                    // The ring is centred on radius 20.5, full within 1.5 of it and gone at 2.5.
                    // Alpha is at most 200 + 40 = 240, which fits a byte; the middle of the disc
                    // keeps 40.
                    float ring = Math.Clamp(2.5f - MathF.Abs(r - (edge - 2f)), 0f, 1f);
                    c = new Color32(220, 225, 232, (byte)(200 * ring + 40 * inside));
                }
                tex.SetPixel(x, y, c);
            }
        tex.Apply(false);
        return tex;
    }

    /// <summary>
    /// Distance from point p to the segment from a to b. The projection t is clamped to the ends:
    /// for (0,0) to (10,0) and the point (12,0), t is 1.2, becomes 1, and the distance is 2. The
    /// two ends must differ, as the squared length is the divisor.
    /// </summary>
    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>
    /// The result never exceeds max: 20 characters with max 15 become 14 and the ellipsis.
    /// </summary>
    private static string Shorten(string s, int max) => s.Length <= max ? s : s[..(max - 1)] + "…";

    public void Close() => Destroy(GameObject);

    protected override void OnDestroy()
    {
        ClosePicker();
        // The task looks at the token between files, so one more result may still be queued. That
        // is only a pixel array, with no engine object to destroy.
        _decoding?.Cancel();
        // Each icon sprite has a texture of its own, made in Update, so both are destroyed. The
        // two tick sprites are shared by the tiles and the tap box and are released once, below.
        foreach (var s in _icons.Values)
        {
            Destroy(s.Texture);
            Destroy(s);
        }
        _icons.Clear();
        Destroy(_tickOn);
        Destroy(_tickOff);
        Destroy(_tickOnTex);
        Destroy(_tickOffTex);
    }
}
