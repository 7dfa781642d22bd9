using Livewall.Engine;

namespace Livewall.Host;

/// <summary>
/// The wallpaper picker: the scenes of every installed bundle, one of them selected. Choosing makes it the
/// host's current wallpaper, which sends the change notice on the host thread. Main thread.
/// </summary>
public sealed class WallpaperChooser
{
    private readonly DesktopHost _host;
    private List<InstalledScene> _items = new();

    internal WallpaperChooser(DesktopHost host) => _host = host;

    public bool IsOpen { get; private set; }

    public IReadOnlyList<InstalledScene> Items => _items;

    public int Selected { get; private set; }

    /// <summary>Opens with a fresh list, the current wallpaper selected when it is in it.</summary>
    public void Open()
    {
        _items = _host.Catalog.Scan();
        string path = _host.BundlePath, scene = _host.Scene;
        Selected = Math.Max(0, _items.FindIndex(i => i.Scene == scene && PathsEqual(i.BundlePath, path)));
        IsOpen = true;
        Log.Info("host: chooser open, " + _items.Count + " wallpapers");
    }

    public void Close() => IsOpen = false;

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Move(int delta)
    {
        if (_items.Count == 0) return;
        Selected = ((Selected + delta) % _items.Count + _items.Count) % _items.Count;
    }

    public void Select(int index)
    {
        if (index >= 0 && index < _items.Count) Selected = index;
    }

    /// <summary>Makes the selected entry current and closes; false when the list is empty or closed.</summary>
    public bool Choose()
    {
        if (!IsOpen || _items.Count == 0) return false;
        var item = _items[Selected];
        IsOpen = false;
        return _host.SetWallpaper(item.BundlePath, item.Scene);
    }

    private static bool PathsEqual(string a, string b)
    {
        try { return Path.GetFullPath(a) == Path.GetFullPath(b); }
        catch (ArgumentException) { return false; }
    }
}
