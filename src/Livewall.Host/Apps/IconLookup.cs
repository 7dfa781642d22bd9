/*
 * Resolves icon names to file paths from in-memory listings of the icon themes. The constructor
 * fixes the base folders, picks a theme through ConfiguredTheme and Valid, and flattens
 * inheritance with AddChain into ThemeChain; Find walks that chain, then the pixmaps folders.
 * Themes are reached through LoadTheme, which lists a theme's files on first use and keeps the
 * result in _themes. Find can add to that plain dictionary, so calls on one instance must not
 * overlap; AppScanner finishes its lookups before it draws in parallel. Listings are not
 * refreshed, so seeing newly installed icons takes a new instance.
 */
namespace Livewall.Host.Apps;

/// <summary>
/// Finds the picture file of an application's icon the way desktops do. The theme: the one the toolkit settings
/// name (gtk-4.0, then gtk-3.0 settings.ini "gtk-icon-theme-name", then KDE's kdeglobals [Icons] Theme, then
/// ~/.gtkrc-2.0), else Adwaita (the toolkit's own default) when installed; then the themes it inherits, then
/// hicolor, then the pixmaps folders. Themes live in ~/.icons and "icons" of each XDG data folder. In a theme the
/// folder whose size fits the wanted size wins, else the nearest; PNG before SVG in one folder. An absolute
/// icon path is used as it is. Each theme's folders are listed once, not probed per icon.
/// </summary>
public sealed class IconLookup
{
    public const string Fallback = "hicolor";
    public const string ToolkitDefault = "Adwaita";
    /// <summary>
    /// Bounds both the depth of inheritance and the length of the chain AddChain builds.
    /// </summary>
    private const int MaxThemes = 16;
    private const int MaxFilesPerTheme = 200_000;
    /// <summary>
    /// The order is the preference: the index is stored with each listed file, and the lower one
    /// wins within a folder.
    /// </summary>
    private static readonly string[] Extensions = [".png", ".svg"];

    private readonly XdgEnvironment _env;
    private readonly int _size;
    private readonly List<string> _baseDirs = new();
    private readonly List<string> _pixmapDirs = new();
    /// <summary>
    /// A null value records that a theme was looked for and not found, so its folders are not
    /// probed again.
    /// </summary>
    private readonly Dictionary<string, Theme?> _themes = new(StringComparer.Ordinal);

    public IconLookup(XdgEnvironment env, int size)
    {
        _env = env;
        _size = size;
        // Order is precedence: a theme's index.theme is taken from the first of these folders that
        // has one, so the user's copy goes before the system's.
        _baseDirs.Add(Path.Combine(env.Home, ".icons"));
        foreach (var d in env.AllDataDirs) _baseDirs.Add(Path.Combine(d, "icons"));
        foreach (var d in env.AllDataDirs) _pixmapDirs.Add(Path.Combine(d, "pixmaps"));
        if (!_pixmapDirs.Contains("/usr/share/pixmaps")) _pixmapDirs.Add("/usr/share/pixmaps");
        // Must come after the base folders are filled: LoadTheme searches them and would remember
        // a miss for good.
        ThemeName = ConfiguredTheme() ?? (LoadTheme(ToolkitDefault) is not null ? ToolkitDefault : null);
        var chain = new List<string>();
        if (ThemeName is not null) AddChain(ThemeName, chain, 0);
        // Added even when not installed, since Find skips a theme that does not load. If a theme
        // inherits it explicitly, it keeps the place it got there.
        if (!chain.Contains(Fallback)) chain.Add(Fallback);
        ThemeChain = chain;
    }

    /// <summary>The current theme, null when none is set or installed.</summary>
    public string? ThemeName { get; }

    /// <summary>Themes in the order they are searched.</summary>
    public IReadOnlyList<string> ThemeChain { get; }

    /// <summary>The file for an icon name (or absolute path) from the Icon key; null when there is none.</summary>
    public string? Find(string? icon)
    {
        if (string.IsNullOrWhiteSpace(icon)) return null;
        icon = icon.Trim();
        // A path that is not a regular file gives null at once; its file name is not tried in the
        // themes.
        if (Path.IsPathRooted(icon)) return NativeFiles.IsRegularFile(icon) ? icon : null;
        // The name is joined into a path in the pixmaps loop below, so it has to be a plain file
        // name.
        if (icon.Contains('/') || icon.Contains("..", StringComparison.Ordinal)) return null;
        // An old-style name with an extension: look up the name.
        foreach (var ext in new[] { ".png", ".svg", ".xpm" })
            if (icon.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) { icon = icon[..^ext.Length]; break; }
        // Theme order beats size: a 16 pixel file in the first theme is returned even if hicolor
        // has one of exactly the wanted size.
        foreach (var name in ThemeChain)
            if (LoadTheme(name)?.Find(icon, _size) is { } path) return path;
        foreach (var dir in _pixmapDirs)
            foreach (var ext in Extensions)
            {
                var p = Path.Combine(dir, icon + ext);
                if (NativeFiles.IsRegularFile(p)) return p;
            }
        return null;
    }

    /// <summary>
    /// Valid turns a setting that names a missing theme into null, so the search goes on: if
    /// gtk-4.0 names an absent X and gtk-3.0 an installed Y, the result is Y.
    /// </summary>
    private string? ConfiguredTheme()
    {
        string config = _env.ConfigHome;
        foreach (var gtk in new[] { "gtk-4.0", "gtk-3.0" })
            if (Valid(KeyFile.Load(Path.Combine(config, gtk, "settings.ini"))?.Get("Settings", "gtk-icon-theme-name")) is { } t) return t;
        if (Valid(KeyFile.Load(Path.Combine(config, "kdeglobals"))?.Get("Icons", "Theme")) is { } kde) return kde;
        return Valid(Gtk2Theme(Path.Combine(_env.Home, ".gtkrc-2.0")));
    }

    private static string? Gtk2Theme(string path)
    {
        // gtkrc is not a key file: look for its top-level line gtk-icon-theme-name = "X".
        var bytes = NativeFiles.ReadRegular(path, KeyFile.MaxFileBytes, out _);
        if (bytes is null) return null;
        foreach (var raw in System.Text.Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var line = raw.Trim();
            // Commented lines start with '#' and so do not match. The first matching line with a
            // '=' decides, and its quotes are trimmed off.
            if (!line.StartsWith("gtk-icon-theme-name", StringComparison.Ordinal)) continue;
            int eq = line.IndexOf('=');
            if (eq > 0) return line[(eq + 1)..].Trim().Trim('"');
        }
        return null;
    }

    /// <summary>
    /// The name becomes a folder below each base folder, so a slash is refused, and "." too, which
    /// would make the base folder itself a theme. Checking loads the theme, listing its files, and
    /// the chain reuses that.
    /// </summary>
    private string? Valid(string? theme)
    {
        if (string.IsNullOrWhiteSpace(theme)) return null;
        theme = theme.Trim().Trim('"');
        if (theme.Contains('/') || theme == "." || theme == "..") return null;
        return LoadTheme(theme) is not null ? theme : null;
    }

    /// <summary>
    /// Goes depth first: if A inherits B and C, and B inherits D, the chain is A, B, D, C. The
    /// Contains test also ends cycles such as A to B to A. A parent that is not installed is left
    /// out.
    /// </summary>
    private void AddChain(string name, List<string> chain, int depth)
    {
        if (depth > MaxThemes || chain.Count >= MaxThemes || chain.Contains(name)) return;
        var theme = LoadTheme(name);
        if (theme is null) return;
        chain.Add(name);
        foreach (var parent in theme.Inherits) AddChain(parent, chain, depth + 1);
    }

    private Theme? LoadTheme(string name)
    {
        if (_themes.TryGetValue(name, out var t)) return t;
        t = Theme.Load(name, _baseDirs);
        _themes[name] = t;
        return t;
    }

    private enum DirType { Fixed, Scalable, Threshold }

    private sealed record ThemeDir(string SubDir, int Size, int Scale, DirType Type, int MinSize, int MaxSize, int Threshold)
    {
        /// <summary>
        /// Only unscaled folders can match. With Size 48 and Threshold 2, sizes 46 to 50 do. A
        /// scaled folder can still win by Distance.
        /// </summary>
        public bool Matches(int size) => Scale == 1 && Type switch
        {
            DirType.Fixed => size == Size,
            DirType.Scalable => MinSize <= size && size <= MaxSize,
            _ => Size - Threshold <= size && size <= Size + Threshold,
        };

        /// <summary>
        /// Works in real pixels, Size times Scale: a fixed 96@2 folder is at distance 0 from 192,
        /// and a 48 folder with Threshold 2 is at 192 - 50 = 142.
        /// </summary>
        public int Distance(int size)
        {
            switch (Type)
            {
                case DirType.Fixed: return Math.Abs(Size * Scale - size);
                case DirType.Scalable:
                    if (size < MinSize * Scale) return MinSize * Scale - size;
                    if (size > MaxSize * Scale) return size - MaxSize * Scale;
                    return 0;
                default:
                    if (size < (Size - Threshold) * Scale) return (Size - Threshold) * Scale - size;
                    if (size > (Size + Threshold) * Scale) return size - (Size + Threshold) * Scale;
                    return 0;
            }
        }
    }

    private sealed class Theme
    {
        public List<string> Inherits = new();
        /// <summary>
        /// A folder's position here is stored with its files and serves as its rank, so the order
        /// must not change once ListFiles has run.
        /// </summary>
        private readonly List<ThemeDir> _dirs = new();
        // Icon name -> (folder index, extension index, path), filled once from the folder listings.
        private readonly Dictionary<string, List<(int Dir, int Ext, string Path)>> _files = new(StringComparer.Ordinal);

        /// <summary>
        /// A theme may be spread over several base folders, say ~/.icons/X and /usr/share/icons/X.
        /// The first index.theme that loads describes it, but files are gathered from all of its
        /// roots. Null means that no base folder has it.
        /// </summary>
        public static Theme? Load(string name, List<string> baseDirs)
        {
            var roots = new List<string>();
            foreach (var b in baseDirs)
            {
                var root = Path.Combine(b, name);
                if (NativeFiles.IsDirectory(root)) roots.Add(root);
            }
            if (roots.Count == 0) return null;
            var theme = new Theme();
            KeyFile? index = null;
            foreach (var r in roots)
                if ((index = KeyFile.Load(Path.Combine(r, "index.theme"))) is not null) break;
            if (index is not null)
            {
                const string g = "Icon Theme";
                theme.Inherits = index.List(g, "Inherits");
                var names = index.List(g, "Directories");
                // Appended last, so among folders that fit or are equally near, the unscaled ones
                // were listed earlier.
                names.AddRange(index.List(g, "ScaledDirectories"));
                foreach (var sub in names)
                {
                    // These names are joined to the theme's roots, so those that could lead out of
                    // them are skipped.
                    if (sub.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(sub)) continue;
                    int size = index.Int(sub, "Size", 0);
                    if (size <= 0) continue;
                    // A missing or unknown Type counts as Threshold. The sizes below default to
                    // Size and the tolerance to 2, so an entry with just Size=48 covers 46 to 50.
                    var type = index.Get(sub, "Type") switch
                    {
                        "Fixed" => DirType.Fixed,
                        "Scalable" => DirType.Scalable,
                        _ => DirType.Threshold,
                    };
                    theme._dirs.Add(new ThemeDir(sub, size, Math.Max(1, index.Int(sub, "Scale", 1)), type,
                        index.Int(sub, "MinSize", size), index.Int(sub, "MaxSize", size), index.Int(sub, "Threshold", 2)));
                }
            }
            else theme.GuessDirs(roots);
            // Needs the complete folder list, whether it came from the index or was guessed.
            theme.ListFiles(roots);
            return theme;
        }

        // A theme without an index: folders named "48x48", "48x48@2" or "scalable", each with context folders.
        private void GuessDirs(List<string> roots)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var root in roots)
                foreach (var sizeDir in SafeDirs(root))
                {
                    var sizeName = Path.GetFileName(sizeDir);
                    int size, scale = 1;
                    DirType type;
                    // The range given below, 1 to 1024, decides the match; 128 is just a nominal
                    // size that Scalable folders are not measured by.
                    if (sizeName == "scalable") { size = 128; type = DirType.Scalable; }
                    else
                    {
                        var s = sizeName;
                        int at = s.IndexOf('@');
                        // "48x48@2" becomes scale 2 and "48x48". Only the number before the 'x' is
                        // used, and names without one, such as "actions", are skipped.
                        if (at > 0 && int.TryParse(s[(at + 1)..], out int sc)) { scale = Math.Max(1, sc); s = s[..at]; }
                        int x = s.IndexOf('x');
                        if (x <= 0 || !int.TryParse(s[..x], out size) || size <= 0) continue;
                        type = DirType.Threshold;
                    }
                    foreach (var ctx in SafeDirs(sizeDir))
                    {
                        var sub = sizeName + "/" + Path.GetFileName(ctx);
                        // A folder present in several roots is added once, because ListFiles
                        // visits each root for every entry and would list its files twice.
                        if (seen.Add(sub)) _dirs.Add(new ThemeDir(sub, size, scale, type, type == DirType.Scalable ? 1 : size, type == DirType.Scalable ? 1024 : size, 2));
                    }
                }
        }

        private static IEnumerable<string> SafeDirs(string dir)
        {
            try { return Directory.GetDirectories(dir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
        }

        private void ListFiles(List<string> roots)
        {
            int count = 0;
            // Folders outside, roots inside: of two files with the same name in the same theme
            // folder, the one from the earlier root is listed first, and the strict comparisons in
            // Find keep it.
            for (int d = 0; d < _dirs.Count; d++)
                foreach (var root in roots)
                {
                    var dir = Path.Combine(root, _dirs[d].SubDir);
                    IEnumerable<string> files;
                    try
                    {
                        if (!Directory.Exists(dir)) continue;
                        files = Directory.EnumerateFiles(dir);
                        // The enumeration reads the folder as it goes, so it can fail midway; the
                        // catch below keeps what was listed and moves on to the next root.
                        foreach (var f in files)
                        {
                            // Counts files of every kind, not just icons. At the limit the theme
                            // stays usable with what has been listed.
                            if (++count > MaxFilesPerTheme) return;
                            var fileName = Path.GetFileName(f);
                            for (int e = 0; e < Extensions.Length; e++)
                            {
                                if (!fileName.EndsWith(Extensions[e], StringComparison.Ordinal)) continue;
                                var name = fileName[..^Extensions[e].Length];
                                if (!_files.TryGetValue(name, out var list)) _files[name] = list = new(2);
                                list.Add((d, e, f));
                            }
                        }
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                }
        }

        public string? Find(string icon, int size)
        {
            if (!_files.TryGetValue(icon, out var list)) return null;
            // A folder of the right size first (folders in index order, PNG before SVG), else the nearest size.
            (int Dir, int Ext, string Path)? best = null;
            foreach (var c in list)
            {
                if (!_dirs[c.Dir].Matches(size)) continue;
                if (best is null || c.Dir < best.Value.Dir || (c.Dir == best.Value.Dir && c.Ext < best.Value.Ext)) best = c;
            }
            // The listing may be out of date, so the disk is asked again. If the file is gone, the
            // second pass can still find another fitting folder, or the nearest one.
            if (best is { } exact && NativeFiles.IsRegularFile(exact.Path)) return exact.Path;
            int bestDistance = int.MaxValue;
            string? nearest = null;
            foreach (var c in list)
            {
                int dist = _dirs[c.Dir].Distance(size);
                // The distance is compared first, so the disk is asked only about candidates that
                // would improve the result. On equal distance the one listed earlier stays.
                if (dist < bestDistance && NativeFiles.IsRegularFile(c.Path))
                {
                    bestDistance = dist;
                    nearest = c.Path;
                }
            }
            return nearest;
        }
    }
}
