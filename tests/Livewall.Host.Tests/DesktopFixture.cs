using SkiaSharp;

namespace Livewall.Host.Tests;

/// <summary>
/// A small desktop inside a test's folder: application entries in a user and a system data folder, an icon theme
/// ("Fancy", the configured one, inheriting hicolor) with PNG and SVG icons, a pixmap, and "recorder", a script on
/// PATH that writes its arguments, its session and its standard streams into the folder named by its first argument.
/// </summary>
public sealed class DesktopFixture
{
    public DesktopFixture(string root, Dictionary<string, string> vars)
    {
        Root = root;
        Vars = vars;
        UserApps = Path.Combine(vars["XDG_DATA_HOME"], "applications");
        SystemShare = vars["XDG_DATA_DIRS"];
        SystemApps = Path.Combine(SystemShare, "applications");
        Bin = vars["PATH"];
        foreach (var d in new[] { UserApps, SystemApps, Bin }) Directory.CreateDirectory(d);
        vars["XDG_CURRENT_DESKTOP"] = "XFCE:GNOME";
        Recorder = Path.Combine(Bin, "recorder");
        File.WriteAllText(Recorder, """
            #!/bin/sh
            dir="$1"
            shift
            mkdir -p "$dir"
            cut -d' ' -f6 /proc/$$/stat > "$dir/sid"
            echo $$ > "$dir/pid"
            pwd > "$dir/cwd"
            stdio=$(readlink /proc/$$/fd/0 /proc/$$/fd/1 /proc/$$/fd/2)
            echo "$stdio" > "$dir/stdio"
            for a in "$@"; do printf '%s\n' "$a"; done > "$dir/args.tmp"
            mv "$dir/args.tmp" "$dir/args"
            """.Replace("\r", ""));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Recorder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Root { get; }
    public Dictionary<string, string> Vars { get; }
    public string UserApps { get; }
    public string SystemShare { get; }
    public string SystemApps { get; }
    public string Bin { get; }
    public string Recorder { get; }

    /// <summary>Writes an entry; <paramref name="body"/> is the lines after "[Desktop Entry]".</summary>
    public string Entry(string folder, string relativePath, string body)
    {
        var path = Path.Combine(folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "[Desktop Entry]\n" + body.Replace("\r", "").Trim() + "\n");
        return path;
    }

    public string App(string relativePath, string name, string exec, string extra = "", string? folder = null) =>
        Entry(folder ?? SystemApps, relativePath, $"Type=Application\nName={name}\nExec={exec}\n{extra}");

    /// <summary>The configured theme "Fancy" (inherits hicolor) and hicolor, each with an index.</summary>
    public void Themes()
    {
        var icons = Path.Combine(SystemShare, "icons");
        Write(Path.Combine(icons, "hicolor", "index.theme"), """
            [Icon Theme]
            Name=Hicolor
            Directories=48x48/apps,256x256/apps,scalable/apps

            [48x48/apps]
            Size=48
            Type=Threshold

            [256x256/apps]
            Size=256
            Type=Threshold

            [scalable/apps]
            Size=128
            MinSize=8
            MaxSize=512
            Type=Scalable
            """);
        Write(Path.Combine(icons, "Fancy", "index.theme"), """
            [Icon Theme]
            Name=Fancy
            Inherits=hicolor
            Directories=scalable/apps

            [scalable/apps]
            Size=64
            MinSize=16
            MaxSize=512
            Type=Scalable
            """);
        Write(Path.Combine(Vars["XDG_CONFIG_HOME"], "gtk-3.0", "settings.ini"), "[Settings]\ngtk-icon-theme-name=Fancy\n");
    }

    public string ThemeIcon(string theme, string subdir, string name, byte[] content, string ext)
    {
        var path = Path.Combine(SystemShare, "icons", theme, subdir, name + ext);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    public string Pixmap(string name, byte[] png)
    {
        var path = Path.Combine(SystemShare, "pixmaps", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, png);
        return path;
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.Replace("\r", "") + "\n");
    }

    public static byte[] Png(int w, int h, SKColor colour)
    {
        using var bmp = new SKBitmap(w, h);
        using (var c = new SKCanvas(bmp)) c.Clear(colour);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A square SVG filled with one colour, with a DOCTYPE as many real icons have.</summary>
    public static byte[] Svg(string fill) => System.Text.Encoding.UTF8.GetBytes($"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE svg PUBLIC "-//W3C//DTD SVG 1.1//EN" "http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd">
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64">
          <rect x="0" y="0" width="64" height="64" fill="{fill}"/>
        </svg>
        """);

    /// <summary>The pixel at the centre of a PNG file, and its size.</summary>
    public static (SKColor Centre, int W, int H) Look(string png)
    {
        using var bmp = SKBitmap.Decode(png);
        return (bmp.GetPixel(bmp.Width / 2, bmp.Height / 2), bmp.Width, bmp.Height);
    }

    /// <summary>Waits for the recorder's files in <paramref name="dir"/>; its arguments, or null when it never ran.</summary>
    public static string[]? RecordedArgs(string dir, TimeSpan wait)
    {
        var args = Path.Combine(dir, "args");
        SpinWait.SpinUntil(() => File.Exists(args), wait);
        return File.Exists(args) ? File.ReadAllText(args).Split('\n')[..^1] : null;
    }
}
