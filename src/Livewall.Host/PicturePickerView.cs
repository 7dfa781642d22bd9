/*
 * Shows a folder as pages of tiles and hands the user's choice either to the dialog that opened
 * the picker or to the system through HostDialogs. Opening builds the fixed frame once and then
 * lists the start folder; each new folder or page rebuilds the tiles and starts a background task
 * for thumbnails not yet cached. That task passes only raw pixels back through a concurrent queue,
 * which Update drains on the main thread to make sprites and fill the waiting tiles. A generation
 * number, raised at each rebuild, tells results for the current page from those of an earlier one.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using SkiaSharp;

namespace Livewall.Host;

/// <summary>
/// The picture picker drawn in the window when no desktop portal answers: the folders and picture files of one
/// folder as tiles with thumbnails, starting in the user's Pictures folder. A folder tile opens it, a picture tile
/// answers its plain path; Up goes to the parent folder, the arrows page, Cancel and Escape answer nothing.
/// Thumbnails are decoded off the main thread, small pictures only; the textures are made on the main thread.
/// </summary>
public sealed class PicturePickerView : Component, IHostDialogView
{
    public const string ObjectName = "HostPicturePicker";

    /// <summary>File name endings listed as pictures.</summary>
    public static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".webp", ".bmp", ".gif"];

    /// <summary>
    /// Counts only the folders and pictures kept, not hidden or other files. The cut comes before
    /// sorting, so in a larger folder the file system's enumeration order decides which entries
    /// appear.
    /// </summary>
    private const int MaxEntries = 5000;
    private const int ThumbPixels = 96;
    private const long MaxThumbFileBytes = 64L * 1024 * 1024;
    /// <summary>
    /// Checked against the size the codec reports, before any pixel buffer is allocated; 8192 x
    /// 8192 is exactly the limit and still passes.
    /// </summary>
    private const long MaxThumbSourcePixels = 64L * 1024 * 1024;
    /// <summary>
    /// Spreads texture creation over frames so a full page does not stall one: 42 new thumbnails
    /// need at least 11 frames.
    /// </summary>
    private const int TexturesPerFrame = 4;

    private readonly List<Entry> _entries = new();
    private readonly List<GameObject> _tiles = new();
    /// <summary>
    /// The only hand-over from the decoding task to the main thread; each item carries the
    /// generation of the page that asked for it.
    /// </summary>
    private readonly ConcurrentQueue<(int Generation, string Path, Color32[] Pixels, int W, int H)> _decoded = new();
    /// <summary>
    /// Sprites by full path, kept across pages and folders until the view is destroyed. A picture
    /// that changes on disk meanwhile keeps its first thumbnail.
    /// </summary>
    private readonly Dictionary<string, Sprite> _thumbs = new(StringComparer.Ordinal);
    /// <summary>
    /// Images on the shown page that have no thumbnail yet, by path; emptied on each rebuild
    /// because their tiles are destroyed.
    /// </summary>
    private readonly Dictionary<string, Image> _waiting = new(StringComparer.Ordinal);
    private HostDialogs? _dialogs;
    private Transform? _panel;
    private Label? _folderLabel, _pageLabel, _hintLabel;
    private Vector2 _size;
    private int _page, _perPage, _columns;
    /// <summary>
    /// Raised by each BuildPage. A result with an older number is still cached but is not put into
    /// a tile.
    /// </summary>
    private int _generation;
    private CancellationTokenSource? _decoding;

    internal readonly record struct Entry(string Path, string Name, bool IsFolder);

    /// <summary>The folder shown.</summary>
    public string Folder { get; private set; } = "";

    internal IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Set for a picker opened inside another host dialog: receives the chosen path instead of the system.</summary>
    internal Action<string>? Chosen { get; private set; }

    /// <summary>Like <see cref="Chosen"/>, for Cancel.</summary>
    internal Action? Cancelled { get; private set; }

    /// <summary>A picker over another host dialog that hands its choice back to it; the system hears nothing.</summary>
    internal static PicturePickerView OpenInside(HostDialogs dialogs, string? folder, Action<string> chosen, Action cancelled)
    {
        var view = Open(dialogs, folder, chosen, cancelled);
        // One above the other dialogs' order, so the picker is drawn over the dialog it was opened
        // from.
        view.GameObject.GetComponent<Canvas>()!.SortingOrder = DialogUi.SortingOrder + 1;
        return view;
    }

    internal static PicturePickerView Open(HostDialogs dialogs, string? folder = null) => Open(dialogs, folder, null, null);

    /// <summary>
    /// The order matters: BuildFrame reads the panel and size, and Show ends in BuildPage, which
    /// divides by the column and page counts BuildFrame computes.
    /// </summary>
    private static PicturePickerView Open(HostDialogs dialogs, string? folder, Action<string>? chosen, Action? cancelled)
    {
        var size = DialogUi.PanelSize(900, 1000);
        var (root, panel) = DialogUi.Root(ObjectName, size.X, size.Y);
        var view = root.AddComponent<PicturePickerView>();
        view._dialogs = dialogs;
        view.Chosen = chosen;
        view.Cancelled = cancelled;
        view._panel = panel;
        view._size = size;
        view.BuildFrame();
        view.Show(folder ?? Pictures.StartFolder());
        return view;
    }

    private void BuildFrame()
    {
        var p = _panel!;
        float pad = 12, w = _size.X - 2 * pad;
        DialogUi.Label(p, "Title", "Choose a picture", pad, 6, w, 32, 22);
        _folderLabel = DialogUi.Label(p, "Folder", "", pad, 40, w, 24, 15);
        _folderLabel.Color = DialogUi.Dim;
        _hintLabel = DialogUi.Label(p, "Hint", "", pad, 72, w, 28, 16, TextAlignment.MiddleCenter);
        _hintLabel.Color = new Color(1f, 0.78f, 0.4f, 1f);
        float y = _size.Y - 52;
        // GetDirectoryName gives null at the root, so Up there lists the same folder again.
        DialogUi.Button(p, "Up", "Up", pad, y, 70, 40, () => Show(Path.GetDirectoryName(Folder) ?? Folder));
        DialogUi.Button(p, "Previous", "<", pad + 80, y, 44, 40, () => Page(-1));
        _pageLabel = DialogUi.Label(p, "Page", "", pad + 128, y, 80, 40, 15, TextAlignment.MiddleCenter);
        DialogUi.Button(p, "Next", ">", pad + 212, y, 44, 40, () => Page(1));
        DialogUi.Button(p, "Cancel", "Cancel", _size.X - pad - 100, y, 100, 40, CancelPick);
        const float tileW = 120, tileH = 136;
        // Tiles sit 120 apart, including a gap of 8 that the last column does not need, hence the
        // added 8. A 900-wide panel has w = 876, and 884 / 120 gives 7 columns. The minimum of 1
        // keeps later divisions by this value valid.
        _columns = Math.Max(1, (int)((w + 8) / tileW));
        // Takes off 100 for the header and 64 for the button row: at a height of 1000, 836 / 136
        // gives 6 rows, so 42 tiles a page with 7 columns.
        int rows = Math.Max(1, (int)((_size.Y - 100 - 64) / tileH));
        _perPage = _columns * rows;
    }

    /// <summary>Lists <paramref name="folder"/>: folders first, then picture files, each by name; hidden ones left out.</summary>
    public void Show(string folder)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception ex) when (ex is ArgumentException or IOException or NotSupportedException)
        {
            Log.Warning("host: cannot open folder " + folder + ": " + ex.Message);
            return;
        }
        var list = new List<Entry>();
        try
        {
            var dirs = new List<Entry>();
            var files = new List<Entry>();
            foreach (var e in new DirectoryInfo(full).EnumerateFileSystemInfos())
            {
                if (dirs.Count + files.Count >= MaxEntries) break;
                if (e.Name.StartsWith('.')) continue;
                if (e is DirectoryInfo) dirs.Add(new Entry(e.FullName, e.Name, true));
                else if (IsPicture(e.Name)) files.Add(new Entry(e.FullName, e.Name, false));
            }
            dirs.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
            files.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
            list.AddRange(dirs);
            list.AddRange(files);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning("host: cannot list " + full + ": " + ex.Message);
            // On the first listing there is no folder to stay in, so the code goes on with an
            // empty list and the frame still appears, with Up usable. Entries read before the
            // error are dropped, since the list is filled only after enumeration ends.
            if (Folder.Length > 0) return; // stay where we were
        }
        Folder = full;
        _entries.Clear();
        _entries.AddRange(list);
        _page = 0;
        if (_folderLabel is not null) _folderLabel.Text = Shorten(full, 80);
        bool any = false;
        foreach (var e in _entries) any |= !e.IsFolder;
        // An empty grid says nothing: say there is nothing to pick here and where to go.
        ShowHint(any ? "" : list.Count == 0 ? "No pictures in this folder. Press Up for the folder above." : "No pictures here; open a folder, or press Up.");
        BuildPage();
    }

    /// <summary>
    /// Judges by the name's ending alone, ignoring case, so "a.JPG" counts. A listed file may still
    /// fail to decode; it then keeps its grey tile and can still be chosen.
    /// </summary>
    public static bool IsPicture(string name)
    {
        foreach (var ext in PictureExtensions)
            if (name.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>What a tap on an entry does: a folder opens, a picture answers its path.</summary>
    internal void Choose(Entry e)
    {
        if (e.IsFolder) Show(e.Path);
        else if (Chosen is not null) Chosen(e.Path);
        else _dialogs?.Answer(e.Path);
    }

    private void Page(int delta)
    {
        // Rounds up: 43 entries at 42 a page give (43 + 41) / 42 = 2 pages. An empty folder counts
        // as one page, which keeps the clamp's range valid.
        int pages = Math.Max(1, (_entries.Count + _perPage - 1) / _perPage);
        int next = Math.Clamp(_page + delta, 0, pages - 1);
        // At either end nothing changes, so the tiles are not rebuilt and running decoding is not
        // cancelled.
        if (next == _page) return;
        _page = next;
        BuildPage();
    }

    private void BuildPage()
    {
        foreach (var t in _tiles) Destroy(t);
        _tiles.Clear();
        _waiting.Clear();
        // Cancelling is noticed only between files, so a picture being decoded can still arrive
        // later; the new generation marks it as belonging to an earlier page.
        _decoding?.Cancel();
        _generation++;
        int pages = Math.Max(1, (_entries.Count + _perPage - 1) / _perPage);
        if (_pageLabel is not null) _pageLabel.Text = (_page + 1) + " / " + pages;
        var p = _panel!;
        const float tileW = 120, tileH = 136;
        var toDecode = new List<string>();
        int first = _page * _perPage;
        for (int i = first; i < Math.Min(_entries.Count, first + _perPage); i++)
        {
            var e = _entries[i];
            int slot = i - first;
            // Fills row by row: with 7 columns, slot 9 is column 2 of row 1, at x = 252 and y =
            // 236.
            float x = 12 + (slot % _columns) * tileW, y = 100 + (slot / _columns) * tileH;
            var tile = DialogUi.Place(p, "Tile " + e.Name, x, y, tileW - 8, tileH - 8);
            tile.AddComponent<Image>().Color = new Color(0.18f, 0.19f, 0.23f, 1f);
            var entry = e;
            tile.AddComponent<Button>().OnClick.AddListener(() => Choose(entry));
            var thumb = DialogUi.Place(tile.Transform, "Thumb", 8, 6, tileW - 24, tileH - 44).AddComponent<Image>();
            thumb.PreserveAspect = true;
            thumb.RaycastTarget = false;
            if (e.IsFolder) thumb.Color = new Color(0.86f, 0.7f, 0.32f, 1f);
            else if (_thumbs.TryGetValue(e.Path, out var sprite)) thumb.Sprite = sprite;
            else
            {
                thumb.Color = new Color(0.3f, 0.32f, 0.36f, 1f);
                _waiting[e.Path] = thumb;
                toDecode.Add(e.Path);
            }
            var name = DialogUi.Label(tile.Transform, "Name", Shorten(e.IsFolder ? e.Name + "/" : e.Name, 16), 4, tileH - 36, tileW - 16, 26, 14, TextAlignment.MiddleCenter);
            _tiles.Add(tile);
            _ = name;
        }
        if (toDecode.Count > 0)
        {
            var cts = _decoding = new CancellationTokenSource();
            // Copied to a local because the field moves on with the next rebuild, while the task
            // must report the generation it was started for.
            int gen = _generation;
            Task.Run(() => DecodeAll(toDecode, gen, cts.Token));
        }
    }

    /// <summary>
    /// Runs on a pool thread, so it works only on its arguments and the concurrent queue and leaves
    /// tiles, sprites and dictionaries alone. A null thumbnail queues nothing.
    /// </summary>
    private void DecodeAll(List<string> paths, int generation, CancellationToken token)
    {
        foreach (var path in paths)
        {
            if (token.IsCancellationRequested) return;
            try
            {
                if (Thumbnail(path) is { } t) _decoded.Enqueue((generation, path, t.Pixels, t.W, t.H));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A damaged file keeps its grey tile.
                Log.Info("host: no thumbnail for " + path + ": " + ex.Message);
            }
        }
    }

    /// <summary>A thumbnail of at most 96 pixels a side, rows bottom-up; null for files too big or not pictures.</summary>
    public static (Color32[] Pixels, int W, int H)? Thumbnail(string path)
    {
        // A pipe named like a picture would block the decoder's open for good.
        if (!Livewall.Engine.Util.RegularFile.Is(path)) return null;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > MaxThumbFileBytes) return null;
        using var codec = SKCodec.Create(path);
        if (codec is null) return null;
        var size = codec.Info;
        if ((long)size.Width * size.Height > MaxThumbSourcePixels || size.Width <= 0 || size.Height <= 0) return null;
        // Fits the longer side to 96 and never enlarges: 4000 x 3000 gives 0.024, while a 50 x 40
        // picture keeps its size.
        float scale = MathF.Min(1f, ThumbPixels / (float)Math.Max(size.Width, size.Height));
        // Lets the codec shrink while decoding, asking for no less than an eighth. A 4000 x 3000
        // JPEG can decode at 500 x 375 and is then resized to 96 x 72; formats that cannot scale
        // decode at full size.
        var decodeSize = codec.GetScaledDimensions(MathF.Max(scale, 1f / 8f));
        using var decoded = new SKBitmap(new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
        // Incomplete input is accepted, so a truncated file still shows the part that decoded.
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
        // Keeps very thin pictures at least one pixel thick: 2000 x 5 scales to a height of 0.24,
        // which rounds to 0 and becomes 1.
        int tw = Math.Max(1, (int)MathF.Round(size.Width * scale)), th = Math.Max(1, (int)MathF.Round(size.Height * scale));
        // Copies even when the size already fits, so that each of the two using declarations
        // disposes a bitmap of its own.
        using var small = decoded.Width == tw && decoded.Height == th ? decoded.Copy() : decoded.Resize(new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear));
        if (small is null) return null;
        var pixels = new Color32[tw * th];
        for (int y = 0; y < th; y++)
            for (int x = 0; x < tw; x++)
            {
                var c = small.GetPixel(x, y);
                pixels[(th - 1 - y) * tw + x] = new Color32(c.Red, c.Green, c.Blue, c.Alpha);
            }
        return (pixels, tw, th);
    }

    protected override void Update()
    {
        for (int n = 0; n < TexturesPerFrame && _decoded.TryDequeue(out var d); n++)
        {
            if (_thumbs.ContainsKey(d.Path)) continue;
            var tex = new Texture2D(d.W, d.H) { Name = "thumb " + Path.GetFileName(d.Path) };
            tex.SetPixels32(d.Pixels);
            tex.Apply(false);
            var sprite = Sprite.Create(tex, 1f);
            _thumbs[d.Path] = sprite;
            if (d.Generation == _generation && _waiting.Remove(d.Path, out var image) && image)
            {
                image.Sprite = sprite;
                image.Color = Color.White;
            }
        }
        var input = GameObject.Engine.Input;
        // The wheel pages: away from the user is back.
        if (input.Scroll > 0) Page(-1);
        else if (input.Scroll < 0) Page(1);
        if (input.GetKeyDown(Key.Escape)) CancelPick();
        else if (input.GetKeyDown(Key.Backspace)) Show(Path.GetDirectoryName(Folder) ?? Folder);
    }

    /// <summary>
    /// Like Choose, only reports to the receiver; destroying the view is a separate call to Close.
    /// </summary>
    private void CancelPick()
    {
        if (Cancelled is not null) Cancelled();
        else _dialogs?.Cancel();
    }

    public void Close() => Destroy(GameObject);

    /// <summary>The hint line under the folder name; empty hides it.</summary>
    public string Hint => _hintLabel?.Text ?? "";

    public void ShowHint(string text)
    {
        if (_hintLabel is not null) _hintLabel.Text = text;
    }

    /// <summary>
    /// Stops the decoder after its current file and frees the textures and sprites made in Update.
    /// Results still queued hold plain pixel arrays, so they need no destroying.
    /// </summary>
    protected override void OnDestroy()
    {
        _decoding?.Cancel();
        foreach (var s in _thumbs.Values)
        {
            Destroy(s.Texture);
            Destroy(s);
        }
        _thumbs.Clear();
    }

    /// <summary>
    /// Keeps the end, where a file's extension or the deepest folder stands: with max 16, a
    /// 20-character name becomes the ellipsis and its last 15 characters.
    /// </summary>
    private static string Shorten(string s, int max) => s.Length <= max ? s : "…" + s[^(max - 1)..];
}
