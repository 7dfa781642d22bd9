namespace Livewall.Host.Apps;

/// <summary>
/// What the app-selection dialog holds while it is open: the ticked apps in the order they will appear on the
/// launcher (those kept from the last choice first, then the new ones in the order they were ticked) and the
/// launcher options. The view draws it; scripted input changes it the same way. <see cref="Version"/> counts changes.
/// </summary>
public sealed class AppSelection
{
    private readonly List<string> _selected = new();
    private readonly Task<AppCatalog> _scan;
    private Func<AppCatalog, IEnumerable<string>>? _firstSelection;
    private string _colour, _picture;

    /// <param name="scan">The scan whose result the dialog lists.</param>
    /// <param name="current">The launcher's stored choice; null: none yet, so <paramref name="firstSelection"/> ticks the first apps once the scan is in.</param>
    public AppSelection(bool is3d, Task<AppCatalog> scan, AppsConfigDocument? current, Func<AppCatalog, IEnumerable<string>> firstSelection)
    {
        Is3d = is3d;
        _scan = scan;
        if (current is null) _firstSelection = firstSelection;
        var o = current?.Options ?? LauncherOptions.Defaults(is3d);
        _colour = ValidColour(o.BackgroundColour) ? o.BackgroundColour : LauncherOptions.Defaults(is3d).BackgroundColour;
        _picture = o.BackgroundPath;
        UsePicture = o.BackgroundPath.Length > 0;
        ClickOpenApp = o.ClickOpenApp;
        Size = Math.Clamp(o.Size, 0f, 1f);
        Gravity = Math.Clamp(o.Gravity, 0f, 1f);
        if (current is not null)
            foreach (var a in current.Apps)
                if (!_selected.Contains(a.PackageName)) _selected.Add(a.PackageName);
    }

    public bool Is3d { get; }

    /// <summary>The installed apps; null until the scan has finished.</summary>
    public AppCatalog? Catalog
    {
        get
        {
            if (!_scan.IsCompletedSuccessfully) return null;
            var catalog = _scan.Result;
            if (_firstSelection is { } first)
            {
                // Without a stored choice the first apps are ticked when the list is in, unless the user began ticking.
                _firstSelection = null;
                if (_selected.Count == 0)
                {
                    foreach (var id in first(catalog))
                        if (!_selected.Contains(id)) _selected.Add(id);
                    Version++;
                }
            }
            return catalog;
        }
    }

    /// <summary>The scan the dialog waits for.</summary>
    public Task<AppCatalog> Scan => _scan;

    public int Version { get; private set; }

    /// <summary>The ticked apps; once the scan is in, the first selection counts as ticked (see <see cref="Catalog"/>).</summary>
    public IReadOnlyList<string> Selected
    {
        get
        {
            _ = Catalog;
            return _selected;
        }
    }

    public bool UsePicture { get; private set; }

    public string BackgroundColour => _colour;

    public string BackgroundPicture => _picture;

    public bool ClickOpenApp { get; private set; }

    public float Size { get; private set; }

    public float Gravity { get; private set; }

    /// <summary>The number of ticked apps that are installed (all of them until the scan is in).</summary>
    public int SelectedCount
    {
        get
        {
            var catalog = Catalog;
            if (catalog is null) return _selected.Count;
            int n = 0;
            foreach (var id in _selected)
                if (catalog.Find(id) is not null) n++;
            return n;
        }
    }

    public bool IsSelected(string id) => Selected.Contains(id);

    /// <summary>Ticks an app; false when the scan is in and no installed app has that ID.</summary>
    public bool Tick(string id)
    {
        if (Catalog is { } catalog && catalog.Find(id) is null) return false;
        if (!_selected.Contains(id))
        {
            _selected.Add(id);
            Version++;
        }
        return true;
    }

    public bool Untick(string id)
    {
        // The first selection is ticked when the scan is in; an untick after that must see it.
        _ = Catalog;
        if (!_selected.Remove(id)) return false;
        Version++;
        return true;
    }

    public void Toggle(string id)
    {
        if (!Untick(id)) Tick(id);
    }

    /// <summary>Background colour "#AARRGGBB" (or "#RRGGBB"); false when it is not a colour.</summary>
    public bool SetColour(string colour)
    {
        if (!ColourPickerView.TryParse(colour, out var c)) return false;
        _colour = ColourPickerView.Format(c);
        UsePicture = false;
        Version++;
        return true;
    }

    /// <summary>Background picture: an absolute path to a regular picture file (PNG, JPEG, WebP, BMP, GIF); false otherwise.</summary>
    public bool SetPicture(string path)
    {
        path = path.Trim();
        if (!Path.IsPathRooted(path) || !PicturePickerView.IsPicture(path) || !NativeFiles.IsRegularFile(path)) return false;
        _picture = path;
        UsePicture = true;
        Version++;
        return true;
    }

    /// <summary>Shows the colour again (keeping the picture's path for later).</summary>
    public void UseColour()
    {
        if (!UsePicture) return;
        UsePicture = false;
        Version++;
    }

    /// <summary>Shows the picture again, when one was chosen.</summary>
    public bool UsePictureAgain()
    {
        if (_picture.Length == 0) return false;
        if (!UsePicture)
        {
            UsePicture = true;
            Version++;
        }
        return true;
    }

    public void SetClickOpenApp(bool on)
    {
        if (ClickOpenApp == on) return;
        ClickOpenApp = on;
        Version++;
    }

    public void SetSize(float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : Size;
        if (v == Size) return;
        Size = v;
        Version++;
    }

    public void SetGravity(float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : Gravity;
        if (v == Gravity) return;
        Gravity = v;
        Version++;
    }

    /// <summary>The icon columns (2D) or block scale (3D) the size gives, as the launcher computes it.</summary>
    public string SizeText => Is3d
        ? "x" + AppsConfigDocument.Format(0.4f + 2.6f * Size)
        : Math.Max(1, (int)((1f - Size) * 8f + 2f)) + " columns";

    public string GravityText => "x" + AppsConfigDocument.Format(Is3d ? Gravity * 30f : Gravity * 20f);

    /// <summary>Ticked apps that are not installed: the dialog does not show them, and OK leaves them out.</summary>
    public int MissingCount
    {
        get
        {
            var catalog = Catalog;
            return catalog is null ? 0 : _selected.Count - SelectedCount;
        }
    }

    /// <summary>The apps configuration this choice stands for; apps no longer installed are left out.</summary>
    public AppsConfigDocument ToDocument(AppCatalog catalog)
    {
        _ = Catalog; // a first selection still due is made now
        var doc = new AppsConfigDocument
        {
            Options = new LauncherOptions(UsePicture ? _picture : "", _colour, ClickOpenApp, Size, Gravity),
        };
        foreach (var id in _selected)
            if (catalog.Find(id) is { } app) doc.Apps.Add(new ConfiguredApp(app.Id, app.Name, app.IconFile));
        return doc;
    }

    private static bool ValidColour(string s) => ColourPickerView.TryParse(s, out _);
}
