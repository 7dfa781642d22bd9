namespace Livewall.Host.Apps;

/// <summary>
/// The desktop's environment as the application scan reads it: the XDG base directories, the current desktop,
/// PATH and the message locale. Reads the process environment by default; tests hand in their own values.
/// </summary>
public sealed class XdgEnvironment
{
    private readonly Func<string, string?> _get;

    public XdgEnvironment(Func<string, string?> get) => _get = get;

    public static XdgEnvironment Process { get; } = new(Environment.GetEnvironmentVariable);

    /// <summary>Only the given variables; everything else unset.</summary>
    public static XdgEnvironment Of(IReadOnlyDictionary<string, string> vars) =>
        new(name => vars.TryGetValue(name, out var v) ? v : null);

    public string? Get(string name)
    {
        var v = _get(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    public string Home => Get("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>$XDG_DATA_HOME, default ~/.local/share. A relative value is not valid and is ignored.</summary>
    public string DataHome => Absolute(Get("XDG_DATA_HOME")) ?? Path.Combine(Home, ".local", "share");

    public string ConfigHome => Absolute(Get("XDG_CONFIG_HOME")) ?? Path.Combine(Home, ".config");

    /// <summary>$XDG_DATA_DIRS in order, default /usr/local/share and /usr/share; relative entries left out.</summary>
    public IReadOnlyList<string> DataDirs
    {
        get
        {
            var list = PathList(Get("XDG_DATA_DIRS"));
            return list.Count > 0 ? list : ["/usr/local/share", "/usr/share"];
        }
    }

    /// <summary>The data home first, then the data dirs: where "applications", "icons" and "pixmaps" are looked for.</summary>
    public IReadOnlyList<string> AllDataDirs
    {
        get
        {
            var list = new List<string> { DataHome };
            foreach (var d in DataDirs)
                if (!list.Contains(d)) list.Add(d);
            return list;
        }
    }

    /// <summary>$XDG_CURRENT_DESKTOP, a colon-separated list (for example "ubuntu:GNOME").</summary>
    public IReadOnlyList<string> CurrentDesktops =>
        (Get("XDG_CURRENT_DESKTOP") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public IReadOnlyList<string> PathDirs => PathList(Get("PATH"));

    /// <summary>The locale for messages: LC_ALL, else LC_MESSAGES, else LANG (as the C library picks it).</summary>
    public string? MessagesLocale => Get("LC_ALL") ?? Get("LC_MESSAGES") ?? Get("LANG");

    /// <summary>A program name looked up on PATH, or an absolute path; null when it is not an executable file.</summary>
    public string? FindProgram(string name)
    {
        if (name.Length == 0) return null;
        if (name.Contains('/'))
            return Path.IsPathRooted(name) && NativeFiles.IsExecutableFile(name) ? name : null;
        foreach (var dir in PathDirs)
        {
            var candidate = Path.Combine(dir, name);
            if (NativeFiles.IsExecutableFile(candidate)) return candidate;
        }
        return null;
    }

    private static string? Absolute(string? p) => p is not null && Path.IsPathRooted(p) ? Path.TrimEndingDirectorySeparator(p) : null;

    private static List<string> PathList(string? value)
    {
        var list = new List<string>();
        if (value is null) return list;
        foreach (var part in value.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Absolute(part);
            if (p is not null && !list.Contains(p)) list.Add(p);
        }
        return list;
    }
}
