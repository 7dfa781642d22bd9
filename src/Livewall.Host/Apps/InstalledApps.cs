using System.Diagnostics;
using System.Globalization;

namespace Livewall.Host.Apps;

/// <summary>One installed application: its desktop file ID (the launchers' package name), name, icon picture and Exec line.</summary>
public sealed record InstalledApp(
    string Id,
    string Name,
    string IconFile,
    string Exec,
    string? WorkingDirectory,
    bool Terminal,
    IReadOnlyList<string> Categories,
    string SourceFile);

/// <summary>The result of one scan: the applications sorted by name, and what the scan cost.</summary>
public sealed class AppCatalog
{
    private readonly Dictionary<string, InstalledApp> _byId;

    public AppCatalog(IReadOnlyList<InstalledApp> apps, int filesRead, int iconsDrawn, TimeSpan took)
    {
        Apps = apps;
        FilesRead = filesRead;
        IconsDrawn = iconsDrawn;
        Took = took;
        _byId = new Dictionary<string, InstalledApp>(StringComparer.Ordinal);
        foreach (var a in apps) _byId.TryAdd(a.Id, a);
    }

    public static AppCatalog Empty { get; } = new([], 0, 0, TimeSpan.Zero);

    public IReadOnlyList<InstalledApp> Apps { get; }

    public int FilesRead { get; }

    /// <summary>Icon pictures drawn by this scan (not found in the cache).</summary>
    public int IconsDrawn { get; }

    public TimeSpan Took { get; }

    public InstalledApp? Find(string? id) => id is not null && _byId.TryGetValue(id, out var a) ? a : null;
}

/// <summary>
/// Lists the desktop's applications from the Desktop Entry files in "applications" of $XDG_DATA_HOME and of each
/// $XDG_DATA_DIRS folder. The desktop file ID is the path below that folder with '/' turned into '-'; the first
/// folder that has an ID decides it, so a user's copy (even a Hidden one) overrides the system's. Shown are entries
/// of Type=Application with a Name and an Exec, not Hidden or NoDisplay, meant for the current desktop
/// (OnlyShowIn / NotShowIn against $XDG_CURRENT_DESKTOP) and whose TryExec program exists. Reads regular files
/// only, each size-capped, and at most <see cref="MaxEntries"/> of them. Runs on any thread but the main one.
/// </summary>
public sealed class AppScanner
{
    public const int MaxEntries = 5000;
    public const int MaxDepth = 4;
    public const int IconPixels = 192;

    private readonly XdgEnvironment _env;
    private readonly IconCache _icons;

    public AppScanner(XdgEnvironment env, string iconFolder)
    {
        _env = env;
        _icons = new IconCache(iconFolder, IconPixels);
    }

    public IconCache Icons => _icons;

    /// <summary>What the last scan left out and why, for the log (one line per entry).</summary>
    public List<string> Skipped { get; } = new();

    /// <param name="alsoKeep">Icon pictures of the cache to keep though no listed app uses them now.</param>
    public AppCatalog Scan(IReadOnlySet<string>? alsoKeep = null, CancellationToken token = default)
    {
        long t0 = Stopwatch.GetTimestamp();
        Skipped.Clear();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var entries = new List<(string Id, string Path)>();
        foreach (var dir in _env.AllDataDirs)
            Collect(Path.Combine(dir, "applications"), "", 0, seen, entries);

        var desktops = _env.CurrentDesktops;
        var locale = _env.MessagesLocale;
        var found = new List<(InstalledApp App, string? Icon)>();
        foreach (var (id, path) in entries)
        {
            token.ThrowIfCancellationRequested();
            var e = DesktopEntry.Load(path, out var error);
            if (e is null) { Skipped.Add(id + ": " + error); continue; }
            var why = Excluded(e, desktops);
            if (why is not null) { Skipped.Add(id + ": " + why); continue; }
            var name = e.Localized("Name", locale);
            if (string.IsNullOrWhiteSpace(name)) { Skipped.Add(id + ": no Name"); continue; }
            var workDir = e.String("Path");
            found.Add((new InstalledApp(id, name.Trim(), "", e.String("Exec")!, string.IsNullOrEmpty(workDir) ? null : workDir,
                e.Boolean("Terminal"), e.List("Categories"), path), e.String("Icon")));
        }

        // Icons: found in the theme, then drawn (or taken from the cache) a few at a time.
        var lookup = new IconLookup(_env, IconPixels);
        var sources = new string?[found.Count];
        for (int i = 0; i < found.Count; i++) sources[i] = lookup.Find(found[i].Icon) ?? lookup.Find("application-x-executable");
        var files = new string[found.Count];
        int drawn = 0;
        Parallel.For(0, found.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4), CancellationToken = token }, i =>
        {
            string? file = null, error = null;
            bool existed = false;
            if (sources[i] is { } src)
            {
                file = _icons.Picture(src, out error, out existed);
                if (file is null) lock (Skipped) Skipped.Add(found[i].App.Id + ": icon " + src + " not usable (" + error + ")");
            }
            if (file is null) file = _icons.Placeholder(found[i].App.Id, out error, out existed);
            if (!existed && file is not null) Interlocked.Increment(ref drawn);
            files[i] = file ?? "";
        });

        var apps = new List<InstalledApp>(found.Count);
        var keep = alsoKeep is null ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(alsoKeep, StringComparer.Ordinal);
        for (int i = 0; i < found.Count; i++)
        {
            apps.Add(found[i].App with { IconFile = files[i] });
            if (files[i].Length > 0) keep.Add(files[i]);
        }
        apps.Sort((a, b) =>
        {
            int c = string.Compare(a.Name, b.Name, CultureInfo.InvariantCulture, CompareOptions.IgnoreCase);
            return c != 0 ? c : string.CompareOrdinal(a.Id, b.Id);
        });
        _icons.Prune(keep);
        return new AppCatalog(apps, entries.Count, drawn, Stopwatch.GetElapsedTime(t0));
    }

    private void Collect(string dir, string prefix, int depth, HashSet<string> seen, List<(string, string)> entries)
    {
        if (entries.Count >= MaxEntries || !NativeFiles.IsDirectory(dir)) return;
        List<string> files, dirs;
        try
        {
            files = Directory.GetFiles(dir, "*.desktop").ToList();
            dirs = depth < MaxDepth ? Directory.GetDirectories(dir).ToList() : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Skipped.Add(dir + ": " + ex.Message);
            return;
        }
        files.Sort(StringComparer.Ordinal);
        dirs.Sort(StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (entries.Count >= MaxEntries)
            {
                Skipped.Add(dir + ": more than " + MaxEntries + " entries, the rest left out");
                return;
            }
            var id = prefix + Path.GetFileName(f);
            if (seen.Add(id)) entries.Add((id, f));
        }
        foreach (var d in dirs) Collect(d, prefix + Path.GetFileName(d) + "-", depth + 1, seen, entries);
    }

    /// <summary>Why an entry is not shown, or null when it is.</summary>
    private string? Excluded(DesktopEntry e, IReadOnlyList<string> desktops)
    {
        if (e.String("Type") != "Application") return "not an application";
        if (e.Boolean("Hidden")) return "Hidden";
        if (e.Boolean("NoDisplay")) return "NoDisplay";
        var only = e.List("OnlyShowIn");
        if (only.Count > 0 && !Intersects(only, desktops)) return "only for " + string.Join(';', only);
        var not = e.List("NotShowIn");
        if (not.Count > 0 && Intersects(not, desktops)) return "not for " + string.Join(';', not);
        var tryExec = e.String("TryExec");
        if (!string.IsNullOrEmpty(tryExec) && _env.FindProgram(tryExec) is null) return "TryExec " + tryExec + " is not installed";
        if (string.IsNullOrWhiteSpace(e.String("Exec"))) return "no Exec";
        return null;
    }

    private static bool Intersects(List<string> list, IReadOnlyList<string> desktops)
    {
        foreach (var d in desktops)
            if (list.Contains(d)) return true;
        return false;
    }
}
