/*
 * Turns the argument list into an immutable PlayerOptions, or into a one-line reason for refusing
 * it. Parse looks for a help request first, then walks the arguments once, replacing the options
 * record with an altered copy for each, and at the end checks the combinations that exclude or
 * require each other. Only the text is judged: whether a file, folder or monitor exists is not
 * looked at here. After parsing, LocalClock turns the time options into the clock for the run.
 */
using System.Globalization;

namespace Livewall.App;

/// <summary>Where the wallpaper is shown, as the host reports it.</summary>
public enum ScreenMode
{
    Preview,
    Home,
    Lock,
}

/// <summary>
/// One run's command line. Null fields were not given: the host's own answer stands (its current bundle and
/// scene, its mode, its debug switch stays off unless <see cref="Debug"/>).
/// </summary>
public sealed record PlayerOptions
{
    /// <summary>
    /// Parse accepts this only together with SceneName, so the two are both null or both set.
    /// </summary>
    public string? BundlePath { get; init; }

    public string? SceneName { get; init; }

    /// <summary>
    /// With --desktop, Parse lets through only null or Home.
    /// </summary>
    public ScreenMode? Mode { get; init; }

    /// <summary>Window size in pixels; null opens the default portrait window.</summary>
    public int? Width { get; init; }

    /// <summary>
    /// Set together with Width by --size, each within MinSize and MaxSize.
    /// </summary>
    public int? Height { get; init; }

    /// <summary>
    /// Kept as typed; a relative path is not resolved here.
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Scripted input timeline; replaces the mouse, keys and sensor.</summary>
    public string? InputPath { get; init; }

    public bool Debug { get; init; }

    /// <summary>Be the desktop's background for this run; null: as the host state says.</summary>
    public bool? DesktopBackground { get; init; }

    /// <summary>The monitor the desktop background covers (0 is the primary one).</summary>
    public int? Monitor { get; init; }

    /// <summary>Write the autostart entry that starts the player as the desktop background with the session, then exit.</summary>
    public bool InstallAutostart { get; init; }

    /// <summary>
    /// When Parse sees a plain --help or -h anywhere, it returns options with only this set, and
    /// whatever else was on the line is dropped unchecked.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>The local clock stands at this time of day for the run (on <see cref="FixedDate"/>, else on today).</summary>
    public TimeOnly? FixedTime { get; init; }

    /// <summary>
    /// Filled only when --time carries a date. Without FixedTime it has no effect on LocalClock.
    /// </summary>
    public DateOnly? FixedDate { get; init; }

    /// <summary>The local clock runs this much ahead (negative: behind) of the machine's for the run.</summary>
    public TimeSpan? TimeShift { get; init; }

    /// <summary>The clock the run reads local time from: the machine's, or a fixed or shifted one.</summary>
    public TimeProvider LocalClock(TimeProvider machine)
    {
        // A fixed time is tested first and so wins over a shift; Parse refuses the pair, but a
        // record built elsewhere could hold both.
        if (FixedTime is { } t)
        {
            // Without a date, today is read from the machine's clock once, at this call.
            var date = FixedDate ?? DateOnly.FromDateTime(machine.GetLocalNow().DateTime);
            return new Livewall.Engine.FixedLocalTimeProvider(date.ToDateTime(t));
        }
        if (TimeShift is { } shift) return new Livewall.Engine.ShiftedTimeProvider(shift, machine);
        return machine;
    }
}

/// <summary>Parsed options, or the one-line reason the command line was refused.</summary>
public sealed record CommandLineResult(PlayerOptions? Options, string? Error)
{
    /// <summary>
    /// Parse always fills exactly one of the two fields, so Ok also means that Options is not null.
    /// </summary>
    public bool Ok => Error is null;
}

public static class CommandLine
{
    /// <summary>
    /// Both limits are inclusive, and the --size error message is built from them.
    /// </summary>
    public const int MinSize = 16;
    public const int MaxSize = 16384;

    /// <summary>
    /// Plain text that has to be kept in step by hand with ValueOptions, FlagOptions and
    /// MaxShiftHours, whose 8784 is repeated here.
    /// </summary>
    public const string Usage = """
        Usage: livewall [options]

        Without options the host's current wallpaper opens in a window.

          --bundle PATH       scene bundle file to play (with --scene)
          --scene NAME        scene in that bundle (with --bundle)
          --mode MODE         preview, home or lock: where the host says the wallpaper is shown
          --size WxH          window size in pixels, e.g. 540x960
          --data-dir DIR      folder for settings and logs instead of the per-user one
          --frames N          quit after N frames
          --screenshot FILE   write the last frame as PNG
          --input FILE        drive pointer, keys, tilt and host answers from a scripted timeline
          --time T            the local clock stands at T for the run: HH:MM[:SS], or a date and
                              time YYYY-MM-DDTHH:MM[:SS]
          --time-shift S      the local clock runs S ahead of the machine's: [+|-]H[:MM[:SS]],
                              e.g. +11 or -2:30 (at most 8784 hours)
          --debug             turn the host's debug switch on
          --desktop           be the desktop's background (X11) instead of a window, in home mode
          --window            play in a window even when the host is set to be the desktop background
          --monitor N         the monitor the desktop background covers (0, the default, is the primary one)
          --install-autostart write an autostart entry that starts the desktop background with the session
                              (with --monitor and --data-dir when given), then exit
          --help              show this text

        Exit codes: 0 ok, 1 unexpected error, 2 bad command line, 3 start-up failure (no display, no
        OpenGL 3.3, the wallpaper could not start), 4 a file or folder given on the command line cannot
        be used, 5 the screenshot could not be written.
        """;

    /// <summary>Parses strictly: unknown options, missing or malformed values, repeats and stray words are errors.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        // Asking for help wins over anything else on the line: a user who is lost gets the help, not an error.
        foreach (var a in args)
            if (a is "--help" or "-h") return new(new PlayerOptions { Help = true }, null);
        var o = new PlayerOptions();
        // Holds option names without their values, so "--size 540x960" followed by
        // "--size=1080x1920" counts as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // A bare "--" has length 2 and is refused as an unknown option, as is a single-dash
            // word such as "-x"; a word without a dash is reported as an unexpected argument.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                if (arg == "-h") return new(o with { Help = true }, null);
                return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }

            string name = arg, inline = "";
            bool hasInline = false;
            // Splits at the first '=' only, so a value may contain more: "--data-dir=/a=b" gives
            // the name --data-dir and the value /a=b.
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
                hasInline = true;
            }

            if (!ValueOptions.Contains(name) && !FlagOptions.Contains(name)) return Fail($"unknown option '{name}'");
            bool takesValue = ValueOptions.Contains(name);

            if (!seen.Add(name)) return Fail($"option '{name}' given twice");

            string value = "";
            if (takesValue)
            {
                // A following word that starts with "--" is taken for the next option, so "--scene
                // --debug" fails for want of a value; the inline form can pass such a value. One
                // dash is allowed, which lets "--time-shift -2:30" work. An empty value is refused
                // in either form.
                if (hasInline) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                if (value.Length == 0) return Fail($"option '{name}' needs a value");
            }
            else if (hasInline) return Fail($"option '{name}' takes no value");

            switch (name)
            {
                case "--bundle": o = o with { BundlePath = value }; break;
                case "--scene": o = o with { SceneName = value }; break;
                case "--data-dir": o = o with { DataDirectory = value }; break;
                case "--screenshot": o = o with { ScreenshotPath = value }; break;
                case "--input": o = o with { InputPath = value }; break;
                case "--debug": o = o with { Debug = true }; break;
                case "--help": o = o with { Help = true }; break;
                case "--desktop": o = o with { DesktopBackground = true }; break;
                case "--window": o = o with { DesktopBackground = false }; break;
                case "--install-autostart": o = o with { InstallAutostart = true }; break;
                case "--monitor":
                    // NumberStyles.None accepts digits only, with no sign or spaces, so the number
                    // cannot be negative and just the upper bound needs a check. Too large a
                    // number for an int fails the parse itself.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m > 63)
                        return Fail($"--monitor wants a monitor number from 0 to 63, got '{value}'");
                    o = o with { Monitor = m };
                    break;
                case "--mode":
                    // The match is case-sensitive: "Home" is refused.
                    ScreenMode? mode = value switch
                    {
                        "preview" => ScreenMode.Preview,
                        "home" => ScreenMode.Home,
                        "lock" => ScreenMode.Lock,
                        _ => null,
                    };
                    if (mode is null) return Fail($"--mode wants preview, home or lock, got '{value}'");
                    o = o with { Mode = mode };
                    break;
                case "--size":
                    if (!TryParseSize(value, out int w, out int h))
                        return Fail($"--size wants WIDTHxHEIGHT in pixels, each {MinSize} to {MaxSize}, got '{value}'");
                    o = o with { Width = w, Height = h };
                    break;
                case "--time":
                    if (!TryParseLocalTime(value, out var date, out var time))
                        return Fail($"--time wants HH:MM[:SS] or YYYY-MM-DDTHH:MM[:SS], got '{value}'");
                    o = o with { FixedDate = date, FixedTime = time };
                    break;
                case "--time-shift":
                    if (!TryParseShift(value, out var shift))
                        return Fail($"--time-shift wants [+|-]H[:MM[:SS]] of at most {MaxShiftHours} hours, got '{value}'");
                    o = o with { TimeShift = shift };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"--frames wants a whole number of at least 1, got '{value}'");
                    o = o with { Frames = n };
                    break;
            }
        }

        if (o.Help) return new(o, null);
        // True when exactly one of the two was given.
        if ((o.BundlePath is null) != (o.SceneName is null)) return Fail("--bundle and --scene go together");
        // Asks seen rather than DesktopBackground, which keeps only the later of the two options
        // and so cannot show that both were given.
        if (seen.Contains("--desktop") && seen.Contains("--window")) return Fail("--desktop and --window exclude each other");
        // Leaving --mode out is fine, and Mode then stays null; it is not filled in with Home
        // here.
        if (o.DesktopBackground == true && o.Mode is { } m2 && m2 != ScreenMode.Home)
            return Fail("the desktop background shows the home screen: --desktop goes with --mode home only");
        if (o.FixedTime is not null && o.TimeShift is not null) return Fail("--time and --time-shift do not go together");
        return new(o, null);
    }

    /// <summary>
    /// An option must be in one of these two sets to be accepted, and which one decides whether it
    /// takes a value. A new option also needs a case in Parse's switch, or it would be accepted and
    /// do nothing.
    /// </summary>
    private static readonly HashSet<string> ValueOptions =
        ["--bundle", "--scene", "--mode", "--size", "--data-dir", "--frames", "--screenshot", "--input", "--monitor", "--time", "--time-shift"];

    private static readonly HashSet<string> FlagOptions = ["--debug", "--help", "--desktop", "--window", "--install-autostart"];

    private static CommandLineResult Fail(string message) => new(null, message);

    public const int MaxShiftHours = 8784;

    private static readonly string[] TimeFormats = ["HH:mm", "HH:mm:ss"];

    /// <summary>
    /// The T is quoted so that it is matched as a literal character. Hours need both digits: 07:30
    /// passes, 7:30 does not.
    /// </summary>
    private static readonly string[] DateTimeFormats = ["yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss"];

    /// <summary>
    /// A time alone is tried first and leaves date null, which LocalClock reads as today. On
    /// failure both results are null.
    /// </summary>
    private static bool TryParseLocalTime(string s, out DateOnly? date, out TimeOnly? time)
    {
        date = null;
        time = null;
        if (TimeOnly.TryParseExact(s, TimeFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
        {
            time = t;
            return true;
        }
        if (DateTime.TryParseExact(s, DateTimeFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var dt))
        {
            date = DateOnly.FromDateTime(dt);
            time = TimeOnly.FromDateTime(dt);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Reads hours, then optional minutes and seconds: "-2:30" becomes sign -1 and parts 2, 30, 0,
    /// hence two and a half hours behind. The result is zero whenever it returns false.
    /// </summary>
    private static bool TryParseShift(string s, out TimeSpan shift)
    {
        shift = default;
        if (s.Length == 0) return false;
        // Kept apart from the hours because a negative zero would be lost in an int: "-0:30" has
        // to mean thirty minutes behind.
        int sign = 1;
        var rest = s.AsSpan();
        if (rest[0] is '+' or '-')
        {
            sign = rest[0] == '-' ? -1 : 1;
            rest = rest[1..];
        }
        Span<int> parts = stackalloc int[3];
        int count = 0;
        while (true)
        {
            int colon = rest.IndexOf(':');
            var part = colon < 0 ? rest : rest[..colon];
            // The count is tested before parts is written, so a fourth part is refused instead of
            // running past the span. An empty part covers a lone sign and a trailing colon, and
            // minutes and seconds must have two digits, so "2:5" fails.
            if (count == 3 || part.Length == 0 || (count > 0 && part.Length != 2)) return false;
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out parts[count])) return false;
            count++;
            if (colon < 0) break;
            rest = rest[(colon + 1)..];
        }
        if (parts[0] > MaxShiftHours || parts[1] > 59 || parts[2] > 59) return false;
        shift = sign * new TimeSpan(parts[0], parts[1], parts[2]);
        return true;
    }

    /// <summary>
    /// Splits at the first x of either case: "540x960" has it at index 3, giving 540 and 960. A
    /// missing or leading x, or one at the end, is refused at once, and a second x fails the
    /// digits-only parse of the height. The results count only when it returns true, as a failed
    /// check can leave parsed numbers in them.
    /// </summary>
    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == s.Length - 1) return false;
        return int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= MinSize and <= MaxSize && h is >= MinSize and <= MaxSize;
    }
}
