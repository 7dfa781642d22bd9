/*
 * Checks the desktop-application side of the host: parsing of entry files and Exec lines, the scan
 * that builds the catalogue, the icon pictures, and the launching of programs. The first class
 * feeds strings straight to the parsers. The second writes real entries, themes and a recorder
 * script through DesktopFixture into the folder of a HostFixture, then scans them, either with an
 * AppScanner of its own or through a started host. Entries must be written before the scan, and
 * launch tests wait first for the host's scan and then for the files the recorder leaves behind.
 */
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Host.Apps;
using SkiaSharp;
using Vexa.Log;

namespace Livewall.Host.Tests;

/// <summary>The Desktop Entry rules the scan and the launcher follow, on their own.</summary>
public sealed class DesktopEntryRulesTests
{
    /// <summary>
    /// A field code is cut out of its word. In "--file=%f" the rest of the word survives as
    /// "--file=", while a word that was only a code, such as %U, yields no argument at all. An
    /// explicit "" differs from that: it stays as an empty argument. Semicolons, pipes and
    /// backticks are ordinary characters, so "foo;" is the program name of its row.
    /// </summary>
    [Theory]
    [InlineData("foo %U", new[] { "foo" })]
    [InlineData("foo --file=%f x", new[] { "foo", "--file=", "x" })]
    [InlineData("\"/opt/my app/run\" \"two words\"", new[] { "/opt/my app/run", "two words" })]
    [InlineData("foo \"a \\\"quoted\\\" word\" \"\\$HOME\" \"back\\\\slash\" \"\\`x\\`\"", new[] { "foo", "a \"quoted\" word", "$HOME", "back\\slash", "`x`" })]
    [InlineData("foo 100%% %i %c %k %F %u", new[] { "foo", "100%" })]
    [InlineData("sh -c \"echo hi; touch x\"", new[] { "sh", "-c", "echo hi; touch x" })]
    [InlineData("foo; touch x", new[] { "foo;", "touch", "x" })]
    [InlineData("foo $(touch x) `touch y` | cat > z &", new[] { "foo", "$(touch", "x)", "`touch", "y`", "|", "cat", ">", "z", "&" })]
    [InlineData("foo 'single quoted' a\\ b \"\"", new[] { "foo", "single quoted", "a b", "" })]
    public void Exec_lines_split_by_the_quoting_rules_with_field_codes_removed(string exec, string[] argv)
    {
        // The parser's own reason is passed as the failure message, so a row that is wrongly
        // refused shows why.
        Assert.True(ExecLine.TryParse(exec, out var got, out var error), error);
        Assert.Equal(argv, got);
    }

    /// <summary>
    /// Each row pairs a line with a fragment of its reason, so wording around the fragment may
    /// change freely. "%U %f" is refused only after the codes are removed: nothing is left that
    /// could be the program.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("foo \"unterminated", "not closed")]
    [InlineData("foo %x", "unknown field code %x")]
    [InlineData("foo %", "ends in '%'")]
    [InlineData("foo \\", "ends in a backslash")]
    [InlineData("%U %f", "names no program")]
    public void Broken_exec_lines_are_refused_with_the_reason(string exec, string reason)
    {
        Assert.False(ExecLine.TryParse(exec, out _, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The encoding plays no part in the match, and the lookup goes from specific to general. de_AT
    /// has no key of its own and falls back to de. sr_RS with the latin modifier finds neither
    /// sr_RS@latin nor sr_RS and takes sr@latin before plain sr. A locale with no matching key, or
    /// null, gives the plain Name.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "Name DE")]
    [InlineData("de_AT.UTF-8", "Name de")]
    [InlineData("sr_RS.UTF-8@latin", "Name sr@latin")]
    [InlineData("sr_RS", "Name sr")]
    [InlineData("fr", "Name")]
    [InlineData("C.UTF-8", "Name")]
    [InlineData(null, "Name")]
    public void Localized_names_follow_the_message_locale(string? locale, string expected)
    {
        // The action group at the end also has a Name key. It must stay apart from the main group,
        // or it would change the answer for locales that fall back to the plain name.
        var e = DesktopEntry.Parse("""
            [Desktop Entry]
            Name=Name
            Name[de]=Name de
            Name[de_DE]=Name DE
            Name[sr]=Name sr
            Name[sr@latin]=Name sr@latin
            [Desktop Action new]
            Name=Not this one
            """, out var error)!;
        Assert.Null(error);
        Assert.Equal(expected, e.Localized("Name", locale));
    }

    [Fact]
    public void String_escapes_and_lists_are_read_as_the_format_says()
    {
        // The C# literal turns "\\s" into the two characters \s that the parser sees. The line
        // covers four rules at once: blanks around "=" are dropped, "\;" keeps X;Y one list item,
        // the empty items after it vanish, and the first of two equal keys wins.
        var e = DesktopEntry.Parse("[Desktop Entry]\nComment = a\\sb\\tc\\\\d\nOnlyShowIn=GNOME;X\\;Y;;\nName=First\nName=Second\n", out _)!;
        Assert.Equal("a b\tc\\d", e.String("Comment"));
        Assert.Equal(["GNOME", "X;Y"], e.List("OnlyShowIn"));
        Assert.Equal("First", e.String("Name"));
        // Text without the main group gives null and a reason instead of an entry with no keys.
        Assert.Null(DesktopEntry.Parse("[Other]\nName=x\n", out var why));
        Assert.Contains("no [Desktop Entry]", why);
    }
}

/// <summary>The installed applications of a fixture desktop: which are shown, their names and icons, and starting them.</summary>
public sealed class InstalledAppsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the root folder and the variables
    /// already exist when the desktop is laid out in them.
    /// </summary>
    private readonly HostFixture _f = new();
    private readonly DesktopFixture _d;

    public InstalledAppsTests()
    {
        // The desktop keeps this same dictionary and sets XDG_CURRENT_DESKTOP in it, so a scan
        // that reads _f.AppsVars later sees the value.
        _d = new DesktopFixture(_f.Root, _f.AppsVars);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A newly written text file gets no execute permission on Unix, which makes this a TryExec
    /// target that exists and still cannot be run.
    /// </summary>
    private string NotExecutable()
    {
        var path = Path.Combine(_f.Root, "plain-file");
        File.WriteAllText(path, "x");
        return path;
    }

    /// <summary>
    /// The variables are read anew at each call, so a test may change _f.AppsVars up to this point.
    /// The icon folder is the same for each call, which lets a second scan find the pictures of the
    /// first.
    /// </summary>
    private AppCatalog Scan(out AppScanner scanner)
    {
        scanner = new AppScanner(XdgEnvironment.Of(_f.AppsVars), Path.Combine(_f.DataDir, IconCache.FolderName));
        return scanner.Scan();
    }

    /// <summary>
    /// The fixture's current desktop is the list XFCE:GNOME, and one match is enough for either
    /// rule: GNOME in OnlyShowIn shows an entry, XFCE in NotShowIn removes it.
    /// </summary>
    [Fact]
    public void Only_what_the_desktop_would_show_is_listed_under_its_desktop_file_id()
    {
        _d.App("plain.desktop", "Plain", "recorder x");
        _d.App("vendor/sub/tool.desktop", "Tool", "recorder x");
        // Both files have the same id, and the user's folder wins over the system's, so the name
        // shown is the user's and the entry appears once.
        _d.App("overridden.desktop", "From the system", "recorder x");
        _d.App("overridden.desktop", "From the user", "recorder x", folder: _d.UserApps);
        _d.App("hidden.desktop", "Hidden by the user", "recorder x");
        // Hidden=true in the user's copy removes the application altogether. The system's copy
        // with the same id must not come back in its place.
        _d.App("hidden.desktop", "Hidden by the user", "recorder x", "Hidden=true", folder: _d.UserApps);
        _d.App("nodisplay.desktop", "No display", "recorder x", "NoDisplay=true");
        _d.App("kde.desktop", "KDE only", "recorder x", "OnlyShowIn=KDE;");
        _d.App("gnome.desktop", "GNOME only", "recorder x", "OnlyShowIn=KDE;GNOME;");
        _d.App("notxfce.desktop", "Not on XFCE", "recorder x", "NotShowIn=XFCE;");
        _d.App("tryexec-missing.desktop", "Missing TryExec", "recorder x", "TryExec=no-such-program-here");
        _d.App("tryexec-abs.desktop", "Absolute TryExec", "recorder x", "TryExec=" + _d.Recorder);
        _d.App("tryexec-notexec.desktop", "TryExec not executable", "recorder x", "TryExec=" + NotExecutable());
        _d.App("noexec.desktop", "No Exec", "");
        _d.Entry(_d.SystemApps, "link.desktop", "Type=Link\nName=A link\nURL=https://example.org");
        _d.Entry(_d.SystemApps, "noname.desktop", "Type=Application\nExec=recorder x");
        // Entry writes the group header itself, so the one in the body is the second in the file,
        // and the scan reports that as damage.
        _d.Entry(_d.SystemApps, "damaged.desktop", "Type=Application\n[Desktop Entry]\nName=Twice");
        File.WriteAllText(Path.Combine(_d.SystemApps, "notes.txt"), "[Desktop Entry]\nType=Application\nName=Text\nExec=recorder x\n");
        // A pipe named like an entry must not block the scan.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_d.SystemApps, "pipe.desktop")))
            Assert.True(mkfifo.WaitForExit(5000) && mkfifo.ExitCode == 0);

        // The comparison is ordered, so it also requires the catalogue to come sorted by name,
        // whatever order the folders are read in.
        var catalog = Scan(out var scanner);
        Assert.Equal(
            ["Absolute TryExec", "From the user", "GNOME only", "Plain", "Tool"],
            catalog.Apps.Select(a => a.Name));
        // The id is the path below the applications folder with its separators turned into dashes:
        // vendor/sub/tool.desktop becomes vendor-sub-tool.desktop.
        Assert.Equal("vendor-sub-tool.desktop", catalog.Apps.Single(a => a.Name == "Tool").Id);
        Assert.Equal("overridden.desktop", catalog.Apps.Single(a => a.Name == "From the user").Id);
        // What the scan leaves out for these reasons is recorded as "id: reason", so an entry
        // missing from the list can be explained.
        Assert.Contains(scanner.Skipped, s => s.StartsWith("pipe.desktop: not a regular file", StringComparison.Ordinal));
        Assert.Contains(scanner.Skipped, s => s == "hidden.desktop: Hidden");
        Assert.Contains(scanner.Skipped, s => s.StartsWith("damaged.desktop: two [Desktop Entry] groups", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "LANG", "Rekorder")]
    [InlineData("fr_FR.UTF-8", "LC_MESSAGES", "Enregistreur")]
    [InlineData("C", "LANG", "Recorder")]
    public void Names_are_localized_from_LC_ALL_LC_MESSAGES_or_LANG(string locale, string variable, string name)
    {
        _d.App("rec.desktop", "Recorder", "recorder x", "Name[de]=Rekorder\nName[fr_FR]=Enregistreur");
        // LANG is set first and the row's variable second. In the LC_MESSAGES row both are present
        // and French beats German; in the LANG rows the second write replaces the first.
        _f.AppsVars["LANG"] = "de_DE.UTF-8";
        _f.AppsVars[variable] = locale;
        Assert.Equal(name, Scan(out _).Apps.Single().Name);
    }

    [Fact]
    public void Icons_come_from_the_current_theme_then_hicolor_then_pixmaps_and_become_square_pictures()
    {
        _d.Themes();
        var green = "#00ff00";
        // The name "both" exists in each theme, which tests the order of themes, while "sizes"
        // exists only in hicolor, which tests the fallback and then the choice of size.
        _d.ThemeIcon("Fancy", "scalable/apps", "both", DesktopFixture.Svg(green), ".svg");
        _d.ThemeIcon("hicolor", "48x48/apps", "both", DesktopFixture.Png(48, 48, SKColors.Red), ".png");
        _d.ThemeIcon("hicolor", "48x48/apps", "sizes", DesktopFixture.Png(48, 48, SKColors.Red), ".png");
        _d.ThemeIcon("hicolor", "256x256/apps", "sizes", DesktopFixture.Png(256, 128, SKColors.Blue), ".png");
        _d.Pixmap("old", DesktopFixture.Png(32, 32, SKColors.Yellow));
        var abs = Path.Combine(_f.Root, "own-icon.png");
        File.WriteAllBytes(abs, DesktopFixture.Png(10, 10, SKColors.Magenta));
        // The file is cut off on purpose. Its entry must stay in the catalogue with a substitute
        // picture, and the cause must appear among the skipped lines.
        File.WriteAllText(Path.Combine(_f.Root, "bad.svg"), "<svg");
        _d.App("a.desktop", "A theme svg", "recorder x", "Icon=both");
        _d.App("b.desktop", "B nearest size", "recorder x", "Icon=sizes");
        // The Icon value carries its extension here, and the lookup must still arrive at
        // pixmaps/old.png.
        _d.App("c.desktop", "C pixmap", "recorder x", "Icon=old.png");
        _d.App("d.desktop", "D absolute", "recorder x", "Icon=" + abs);
        _d.App("e.desktop", "E none", "recorder x", "Icon=nothing-like-it");
        _d.App("f.desktop", "F damaged", "recorder x", "Icon=" + Path.Combine(_f.Root, "bad.svg"));

        var catalog = Scan(out var scanner);
        // Results are keyed by the first letter of the name, so each application in this test
        // needs a different initial.
        var icons = catalog.Apps.ToDictionary(a => a.Name[0], a => DesktopFixture.Look(a.IconFile));
        // Pictures of other shapes and sizes all end up 192 x 192. The 256 x 128 one shrinks to
        // 192 x 96, which leaves 96 rows transparent, and the small 10 x 10 one is enlarged.
        Assert.All(icons.Values, i => Assert.Equal((192, 192), (i.W, i.H)));
        Assert.Equal(SKColors.Lime, icons['A'].Centre);    // the SVG of the current theme, not hicolor's PNG
        Assert.Equal(SKColors.Blue, icons['B'].Centre);    // 256 is nearer to 192 than 48
        Assert.Equal(SKColors.Yellow, icons['C'].Centre);
        Assert.Equal(SKColors.Magenta, icons['D'].Centre);
        Assert.NotEqual(SKColors.Transparent, icons['E'].Centre); // a drawn tile stands in
        Assert.NotEqual(SKColors.Transparent, icons['F'].Centre);
        Assert.Contains(scanner.Skipped, s => s.StartsWith("f.desktop: icon", StringComparison.Ordinal));
        // A 256 x 128 picture keeps its proportions: the top rows are empty.
        using (var b = SKBitmap.Decode(catalog.Apps.Single(a => a.Name[0] == 'B').IconFile))
            Assert.Equal(0, b.GetPixel(96, 10).Alpha);
        Assert.All(catalog.Apps, a => Assert.StartsWith(Path.Combine(_f.DataDir, IconCache.FolderName), a.IconFile));

        // A second scan draws nothing again; a changed icon gets a new picture.
        Assert.Equal(0, Scan(out _).IconsDrawn);
        File.WriteAllBytes(abs, DesktopFixture.Png(10, 10, SKColors.Cyan));
        // The new picture has the same dimensions as the old and may be written within the same
        // clock tick. Moving its time a minute ahead makes the change certain to be noticed.
        File.SetLastWriteTimeUtc(abs, DateTime.UtcNow.AddMinutes(1));
        var again = Scan(out _);
        Assert.Equal(1, again.IconsDrawn);
        Assert.Equal(SKColors.Cyan, DesktopFixture.Look(again.Apps.Single(a => a.Name[0] == 'D').IconFile).Centre);
        // One file per application also proves that the superseded picture is gone: a leftover
        // would make seven files for six applications.
        Assert.Equal(again.Apps.Count, Directory.GetFiles(Path.Combine(_f.DataDir, IconCache.FolderName)).Length);
    }

    /// <summary>
    /// The referenced picture is red and the drawing's own rectangle blue, so the centre pixel
    /// tells whether the reference was followed. The nested entities grow by a large factor at each
    /// level, which would make full expansion enormous.
    /// </summary>
    [Fact]
    public void An_svg_that_points_outside_draws_without_fetching_anything()
    {
        var marker = Path.Combine(_f.Root, "secret.png");
        File.WriteAllBytes(marker, DesktopFixture.Png(64, 64, SKColors.Red));
        var svg = Path.Combine(_f.Root, "outside.svg");
        File.WriteAllText(svg, $"""
            <!DOCTYPE svg [ <!ENTITY a "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;"><!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;"> ]>
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="64" height="64">
              <rect width="64" height="64" fill="#0000ff"/>
              <image href="file://{marker}" xlink:href="file://{marker}" width="64" height="64"/>
              <desc>&d;</desc>
            </svg>
            """);
        var cache = new IconCache(Path.Combine(_f.Root, "cache"), 192);
        var picture = cache.Picture(svg, out var error);
        // Either refused for its entities or drawn blue: never the red picture it names.
        if (picture is null) Assert.Contains("SVG", error);
        else Assert.Equal(SKColors.Blue, DesktopFixture.Look(picture).Centre);

        // Without the entities there is no ground for refusal, so this time a picture is required
        // and it must be blue.
        File.WriteAllText(svg, $"""
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="64" height="64">
              <rect width="64" height="64" fill="#0000ff"/>
              <image href="file://{marker}" xlink:href="file://{marker}" width="64" height="64"/>
            </svg>
            """);
        // The same cache is asked about the same path again. The later time keeps its first answer
        // from being reused for the new content.
        File.SetLastWriteTimeUtc(svg, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(SKColors.Blue, DesktopFixture.Look(cache.Picture(svg, out error)!).Centre);
    }

    /// <summary>
    /// The host scans in the background. Waiting here makes the catalogue complete before a test
    /// opens an id, and it means a test has to write its entries before calling this.
    /// </summary>
    private DesktopHost StartHost()
    {
        var host = _f.StartHost();
        Assert.True(host.Apps.Scanning.Wait(TimeSpan.FromSeconds(20)));
        return host;
    }

    [Fact]
    public void OpenApplication_starts_the_program_directly_with_its_arguments_in_a_session_of_its_own()
    {
        var m = Path.Combine(_f.Root, "m1");
        // In the file: string escapes first (\\\\ is one backslash for the quoting rules), then quotes and field codes.
        _d.App("rec.desktop", "Recorder", $"recorder {m} --title \"Two words\" \"say \\\"hi\\\"\" \"back\\\\\\\\slash\" \\$HOME %U --file=%f 100%% 'single quoted'");
        // With no Path key the program starts in the home folder, so that folder has to exist
        // before the launch.
        Directory.CreateDirectory(_f.AppsVars["HOME"]);
        var host = StartHost();
        AndroidSelectAppDialog.OpenApplication("rec.desktop");
        // The recorder renames its args file into place as its last step. Once this returns, the
        // pid, sid, stdio and cwd files read below are complete too.
        var args = DesktopFixture.RecordedArgs(m, TimeSpan.FromSeconds(10));
        // The script shifts its first argument, the output folder, away, so the list starts at
        // --title. %U has left no argument and 100%% has become 100%.
        Assert.Equal(["--title", "Two words", "say \"hi\"", "back\\slash", "$HOME", "--file=", "100%", "single quoted"], args!);
        // Its own session (it leads it), and nothing of the player's standard streams.
        Assert.Equal(File.ReadAllText(Path.Combine(m, "pid")).Trim(), File.ReadAllText(Path.Combine(m, "sid")).Trim());
        Assert.Equal(["/dev/null", "/dev/null", "/dev/null"], File.ReadAllText(Path.Combine(m, "stdio")).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(host.WaitIdle(TimeSpan.FromSeconds(5))); // the program may run before the host thread logs
        _f.Engine.Frames(1); // log lines from other threads reach the log's listeners at the next frame
        Assert.Equal(_f.AppsVars["HOME"], File.ReadAllText(Path.Combine(m, "cwd")).Trim()); // no Path key: the home folder
        Assert.Contains(_f.Lines(), l => l.StartsWith("host: opened Recorder (rec.desktop), process ", StringComparison.Ordinal));
    }

    [Fact]
    public void Shell_syntax_in_an_exec_line_is_passed_on_as_plain_arguments_and_runs_nothing()
    {
        var m = Path.Combine(_f.Root, "m2");
        var pwned = Path.Combine(_f.Root, "pwned");
        _d.App("shell.desktop", "Shell", $"recorder {m} safe; touch {pwned} && touch {pwned}2 $(touch {pwned}3) `touch {pwned}4`");
        _d.App("sh.desktop", "Sh", $"sh -c \"touch {pwned}5\"", "NoDisplay=false");
        StartHost();
        AndroidSelectAppDialog.OpenApplication("shell.desktop");
        // Words split at blanks only, so the semicolon stays attached to "safe" and the command
        // substitution is broken into two harmless words that the recorder simply receives.
        Assert.Equal(["safe;", "touch", pwned, "&&", "touch", pwned + "2", "$(touch", pwned + "3)", "`touch", pwned + "4`"],
            DesktopFixture.RecordedArgs(m, TimeSpan.FromSeconds(10))!);
        // There is no event to wait for when nothing should happen, so a stray process gets a
        // moment to create its file before the folder is checked.
        Thread.Sleep(200);
        Assert.Empty(Directory.GetFiles(_f.Root, "pwned*"));
    }

    [Fact]
    public void The_entry_s_folder_and_terminal_are_honoured()
    {
        var m = Path.Combine(_f.Root, "m3");
        var work = Path.Combine(_f.Root, "work");
        Directory.CreateDirectory(work);
        _d.App("inwork.desktop", "In work", $"recorder {m} here", "Path=" + work);
        _d.App("interm.desktop", "In a terminal", "vim %F", "Terminal=true");
        StartHost();
        AndroidSelectAppDialog.OpenApplication("inwork.desktop");
        Assert.Equal(["here"], DesktopFixture.RecordedArgs(m, TimeSpan.FromSeconds(10))!);
        Assert.Equal(work, File.ReadAllText(Path.Combine(m, "cwd")).Trim());

        // TryCommand works out the command without starting it, so the terminal case can be
        // checked with no terminal opened.
        var env = XdgEnvironment.Of(_f.AppsVars);
        var app = _f.Host!.Apps.Latest!.Find("interm.desktop")!;
        Assert.False(AppLauncher.TryCommand(app, env, out _, out _, out var error));
        Assert.Equal("it runs in a terminal and x-terminal-emulator is not installed", error);
        // On Unix the copy keeps the recorder's execute permission, so it counts as an installed
        // terminal. The env object is not rebuilt, so the second call must search PATH afresh to
        // find it.
        File.Copy(_d.Recorder, Path.Combine(_d.Bin, "x-terminal-emulator"));
        Assert.True(AppLauncher.TryCommand(app, env, out var program, out var argv, out _));
        // The program is given as a full path, while the first argument keeps the bare name. The
        // entry's own command follows "-e", with %F removed.
        Assert.Equal(Path.Combine(_d.Bin, "x-terminal-emulator"), program);
        Assert.Equal(["x-terminal-emulator", "-e", "vim"], argv);
    }

    [Fact]
    public void Unknown_ids_broken_entries_and_missing_programs_are_log_lines()
    {
        _d.App("broken.desktop", "Broken", "recorder \"unterminated");
        _d.App("missing.desktop", "Missing", "no-such-program-anywhere --flag");
        _d.App("relative.desktop", "Relative", "bin/recorder x");
        var host = StartHost();
        // None of these calls may throw into the caller. The failures are worked out on the host
        // thread, hence the wait for idle and the extra frame before the log is read.
        foreach (var id in new[] { "nothing.desktop", "", "broken.desktop", "missing.desktop", "relative.desktop", "../../etc/passwd" })
            AndroidSelectAppDialog.OpenApplication(id);
        Assert.True(host.WaitIdle(TimeSpan.FromSeconds(10)));
        _f.Engine.Frames(1);
        var lines = _f.Lines(LogType.Warning);
        Assert.Contains("host: cannot open application \"nothing.desktop\": it is not installed", lines);
        Assert.Contains("host: cannot open application \"\": it is not installed", lines);
        // An id is looked up in the catalogue and not used as a path, so this one gets the same
        // answer as any unknown id.
        Assert.Contains("host: cannot open application \"../../etc/passwd\": it is not installed", lines);
        // A bad Exec line does not keep an entry out of the catalogue. It surfaces only on
        // opening, with the parser's reason.
        Assert.Contains("host: cannot open application \"broken.desktop\": a quote in the Exec line is not closed", lines);
        Assert.Contains("host: cannot open application \"missing.desktop\": the program no-such-program-anywhere is not installed or not executable", lines);
        // A name with a slash is not searched for on PATH, and a relative one is refused because
        // its meaning would depend on the current folder.
        Assert.Contains("host: cannot open application \"relative.desktop\": the program bin/recorder is a relative path", lines);
    }
}
