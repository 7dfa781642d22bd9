using System.Text;

namespace Livewall.App;

/// <summary>
/// The XDG autostart entry that starts the player as the desktop's background when the user's session starts
/// (<c>$XDG_CONFIG_HOME/autostart/livewall.desktop</c>, else <c>~/.config/autostart</c>).
/// </summary>
public static class Autostart
{
    public const string FileName = "livewall.desktop";

    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var config = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "autostart");
    }

    /// <summary>The program and leading arguments that start this player: its own executable, or dotnet with its assembly.</summary>
    public static IReadOnlyList<string> PlayerCommand()
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the player's own path is not known");
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return [exe, typeof(Autostart).Assembly.Location];
        return [exe];
    }

    /// <summary>Writes the entry (replacing an earlier one, or a link planted in its place) and returns its path.</summary>
    public static string Install(string folder, IReadOnlyList<string> command, int? monitor, string? dataDirectory)
    {
        var args = new List<string>(command) { "--desktop" };
        if (monitor is { } m) { args.Add("--monitor"); args.Add(m.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        if (dataDirectory is not null) { args.Add("--data-dir"); args.Add(Path.GetFullPath(dataDirectory)); }

        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var tmp = path + ".tmp";
        File.Delete(tmp);
        File.WriteAllText(tmp, Entry(args), new UTF8Encoding(false));
        // A rename replaces the name itself, so a symlink left at the path is replaced rather than written through.
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    public static string Entry(IReadOnlyList<string> args)
    {
        var exec = new StringBuilder();
        foreach (var a in args)
        {
            if (exec.Length > 0) exec.Append(' ');
            exec.Append(QuoteExecArgument(a));
        }
        return "[Desktop Entry]\n"
            + "Type=Application\n"
            + "Name=Livewall\n"
            + "Comment=Animated wallpaper as the desktop background\n"
            + "Exec=" + EscapeValue(exec.ToString()) + "\n"
            + "Terminal=false\n"
            + "X-GNOME-Autostart-enabled=true\n";
    }

    private const string Reserved = " \t\n\"'\\><~|&;$*?#()`";

    /// <summary>
    /// One argument of an Exec line: quoted when it holds a reserved character, with <c>"</c>, <c>`</c>, <c>$</c> and
    /// <c>\</c> escaped inside the quotes; <c>%</c> doubled so it is never read as a field code.
    /// </summary>
    public static string QuoteExecArgument(string arg)
    {
        var percent = arg.Replace("%", "%%", StringComparison.Ordinal);
        if (percent.Length > 0 && percent.IndexOfAny(Reserved.ToCharArray()) < 0 && percent.IndexOf('=') != 0) return percent;
        var sb = new StringBuilder("\"");
        foreach (char c in percent)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A desktop file's string value: backslashes and control characters escaped.</summary>
    private static string EscapeValue(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }
}
