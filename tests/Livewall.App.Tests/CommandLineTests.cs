/*
 * Pins down how the player's command line is read and how the program answers when it stops before
 * playing. The parsing tests cut a line into arguments, hand them to CommandLine.Parse and look at
 * a result that carries either Options or an Error; accepted options are flattened into one text
 * for comparison. The clock test goes a step further and asks the parsed options for a clock built
 * over a fake machine time. The remaining tests enter through PlayerProgram.Run with in-memory
 * writers, so exit code, standard output and standard error can be checked separately.
 */
namespace Livewall.App.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Cuts at single spaces without any quoting, so an argument in a test row cannot contain a
    /// space. The empty line is handled apart because "".Split(' ') yields one empty string, while
    /// a run without arguments must be an empty array.
    /// </summary>
    private static string[] Split(string line) => line.Length == 0 ? [] : line.Split(' ');

    /// <summary>
    /// Writes what is set in a fixed order, whatever the order on the command line: "--scene=Rain
    /// --bundle=x=y.zip" becomes "bundle=x=y.zip scene=Rain". Null and false options add nothing,
    /// so an exact match also proves that none of the options listed here was set by accident. A
    /// new option needs its own line here, or the accepted rows cannot see it.
    /// </summary>
    private static string Describe(PlayerOptions o)
    {
        var parts = new List<string>();
        if (o.BundlePath is not null) parts.Add($"bundle={o.BundlePath}");
        if (o.SceneName is not null) parts.Add($"scene={o.SceneName}");
        if (o.Mode is not null) parts.Add($"mode={o.Mode}");
        // Width stands for the pair: a Height left null beside it would print as "540x" and fail
        // the comparison.
        if (o.Width is not null) parts.Add($"size={o.Width}x{o.Height}");
        if (o.DataDirectory is not null) parts.Add($"data={o.DataDirectory}");
        if (o.Frames is not null) parts.Add($"frames={o.Frames}");
        if (o.ScreenshotPath is not null) parts.Add($"shot={o.ScreenshotPath}");
        if (o.InputPath is not null) parts.Add($"input={o.InputPath}");
        // Date and time are held apart, since "--time 12:00" fixes the time and leaves the date
        // null.
        if (o.FixedDate is not null) parts.Add($"date={o.FixedDate:yyyy-MM-dd}");
        if (o.FixedTime is not null) parts.Add($"time={o.FixedTime:HH:mm:ss}");
        // Uses TimeSpan's default format, which splits off whole days: 8784 hours print as
        // "366.00:00:00", and -2:30 as "-02:30:00".
        if (o.TimeShift is not null) parts.Add($"shift={o.TimeShift}");
        if (o.Debug) parts.Add("debug");
        // Three states: null when neither option was given, true for --desktop, false for
        // --window.
        if (o.DesktopBackground is { } d) parts.Add(d ? "desktop" : "window");
        if (o.Monitor is not null) parts.Add($"monitor={o.Monitor}");
        if (o.InstallAutostart) parts.Add("autostart");
        if (o.Help) parts.Add("help");
        return string.Join(' ', parts);
    }

    /// <summary>
    /// The rows hold the edges of what is allowed: sizes 16 and 16384, a shift of 8784 hours, a
    /// value cut off at the first '=' so that "x=y.zip" survives whole. Help empties the rest:
    /// "--bundle only.zip --help" describes as "help" alone, though --bundle without --scene is
    /// otherwise refused.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("--bundle b/rain.bundle --scene Rain", "bundle=b/rain.bundle scene=Rain")]
    [InlineData("--scene=Rain --bundle=x=y.zip", "bundle=x=y.zip scene=Rain")]
    [InlineData("--mode preview", "mode=Preview")]
    [InlineData("--mode=home --debug", "mode=Home debug")]
    [InlineData("--mode lock", "mode=Lock")]
    [InlineData("--size 540x960", "size=540x960")]
    [InlineData("--size 16X16384", "size=16x16384")]
    [InlineData("--frames 1 --screenshot out/shot.png --data-dir /tmp/lw --input run.timeline", "data=/tmp/lw frames=1 shot=out/shot.png input=run.timeline")]
    [InlineData("--help", "help")]
    [InlineData("-h", "help")]
    [InlineData("--bundle only.zip --help", "help")]
    [InlineData("--fullscreen --help", "help")]              // help wins over a bad option
    [InlineData("--frames 0 -h", "help")]
    [InlineData("--bundle --help", "help")]
    [InlineData("--desktop --monitor 1", "desktop monitor=1")]
    [InlineData("--desktop --mode home", "mode=Home desktop")]
    [InlineData("--window --mode preview", "mode=Preview window")]
    [InlineData("--install-autostart --monitor=0 --data-dir /tmp/lw", "data=/tmp/lw monitor=0 autostart")]
    [InlineData("--time 12:00", "time=12:00:00")]
    [InlineData("--time=23:05:09", "time=23:05:09")]
    [InlineData("--time 2026-03-31T15:07:42", "date=2026-03-31 time=15:07:42")]
    [InlineData("--time 2024-02-29T00:00", "date=2024-02-29 time=00:00:00")]
    [InlineData("--time-shift +11", "shift=11:00:00")]
    [InlineData("--time-shift=-2:30", "shift=-02:30:00")]
    [InlineData("--time-shift 0:00:01", "shift=00:00:01")]
    [InlineData("--time-shift 8784", "shift=366.00:00:00")]
    public void Accepted(string line, string expected)
    {
        var r = CommandLine.Parse(Split(line));
        // Checked before the options, so a wrongly refused row shows the parser's message instead
        // of a null reference.
        Assert.Null(r.Error);
        Assert.Equal(expected, Describe(r.Options!));
    }

    /// <summary>
    /// Messages are compared whole, so rewording one means changing its rows. A following word that
    /// starts with "--" is not taken as a value, hence "--bundle --scene Rain" lacks one, but "-1"
    /// is taken and then refused by the range check. Several rows sit one step outside a limit:
    /// monitor 64, width 15, frames 0, 8785 hours.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("--frames=3 --verbose=1", "unknown option '--verbose'")]
    [InlineData("rain.bundle", "unexpected argument 'rain.bundle'")]
    [InlineData("--", "unknown option '--'")]
    [InlineData("--bundle", "option '--bundle' needs a value")]
    [InlineData("--bundle --scene Rain", "option '--bundle' needs a value")]
    [InlineData("--data-dir=", "option '--data-dir' needs a value")]
    [InlineData("--debug=yes", "option '--debug' takes no value")]
    [InlineData("--debug --debug", "option '--debug' given twice")]
    [InlineData("--size 540x960 --size=10x10", "option '--size' given twice")]
    [InlineData("--mode desktop", "--mode wants preview, home or lock, got 'desktop'")]
    [InlineData("--desktop --window", "--desktop and --window exclude each other")]
    [InlineData("--desktop --mode preview", "the desktop background shows the home screen: --desktop goes with --mode home only")]
    [InlineData("--monitor -1", "--monitor wants a monitor number from 0 to 63, got '-1'")]
    [InlineData("--monitor 64", "--monitor wants a monitor number from 0 to 63, got '64'")]
    [InlineData("--mode Preview", "--mode wants preview, home or lock, got 'Preview'")]
    [InlineData("--size 540", "--size wants WIDTHxHEIGHT in pixels, each 16 to 16384, got '540'")]
    [InlineData("--size 540x", "--size wants WIDTHxHEIGHT in pixels, each 16 to 16384, got '540x'")]
    [InlineData("--size -5x10", "--size wants WIDTHxHEIGHT in pixels, each 16 to 16384, got '-5x10'")]
    [InlineData("--size 15x960", "--size wants WIDTHxHEIGHT in pixels, each 16 to 16384, got '15x960'")]
    [InlineData("--size 540x99999999999", "--size wants WIDTHxHEIGHT in pixels, each 16 to 16384, got '540x99999999999'")]
    [InlineData("--frames 0", "--frames wants a whole number of at least 1, got '0'")]
    [InlineData("--frames -1", "--frames wants a whole number of at least 1, got '-1'")]
    [InlineData("--frames=-1", "--frames wants a whole number of at least 1, got '-1'")]
    [InlineData("--frames 2.5", "--frames wants a whole number of at least 1, got '2.5'")]
    [InlineData("--bundle rain.bundle", "--bundle and --scene go together")]
    [InlineData("--scene Rain", "--bundle and --scene go together")]
    [InlineData("--time 24:00", "--time wants HH:MM[:SS] or YYYY-MM-DDTHH:MM[:SS], got '24:00'")]
    [InlineData("--time noon", "--time wants HH:MM[:SS] or YYYY-MM-DDTHH:MM[:SS], got 'noon'")]
    [InlineData("--time 2026-02-30T12:00", "--time wants HH:MM[:SS] or YYYY-MM-DDTHH:MM[:SS], got '2026-02-30T12:00'")]
    [InlineData("--time 2026-03-31T15:07:42+02:00", "--time wants HH:MM[:SS] or YYYY-MM-DDTHH:MM[:SS], got '2026-03-31T15:07:42+02:00'")]
    [InlineData("--time-shift 8785", "--time-shift wants [+|-]H[:MM[:SS]] of at most 8784 hours, got '8785'")]
    [InlineData("--time-shift +1:5", "--time-shift wants [+|-]H[:MM[:SS]] of at most 8784 hours, got '+1:5'")]
    [InlineData("--time-shift 1:60", "--time-shift wants [+|-]H[:MM[:SS]] of at most 8784 hours, got '1:60'")]
    [InlineData("--time-shift 1:00:00:00", "--time-shift wants [+|-]H[:MM[:SS]] of at most 8784 hours, got '1:00:00:00'")]
    [InlineData("--time-shift +", "--time-shift wants [+|-]H[:MM[:SS]] of at most 8784 hours, got '+'")]
    [InlineData("--time 12:00 --time-shift 1", "--time and --time-shift do not go together")]
    public void Refused(string line, string message)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.Null(r.Options);
        Assert.Equal(message, r.Error);
    }

    /// <summary>
    /// The machine starts at 12:00 on 2026-06-01. A shift of -13 hours crosses midnight to 23:00 on
    /// 05-31 and keeps running, so ten seconds later it reads 23:00:10; a fixed time gives the same
    /// reading twice.
    /// </summary>
    [Theory]
    [InlineData("--time 2026-03-31T15:07:42", "2026-03-31 15:07:42", "2026-03-31 15:07:42")]  // stands still
    [InlineData("--time 23:00", "2026-06-01 23:00:00", "2026-06-01 23:00:00")]                // on the machine's date
    [InlineData("--time-shift -13", "2026-05-31 23:00:00", "2026-05-31 23:00:10")]           // runs on, 13 hours behind
    [InlineData("--time-shift +1:30:15", "2026-06-01 13:30:15", "2026-06-01 13:30:25")]
    [InlineData("", "2026-06-01 12:00:00", "2026-06-01 12:00:10")]
    public void The_local_clock_of_a_run_is_fixed_or_shifted_from_the_machines(string line, string first, string tenSecondsLater)
    {
        // The fake provider's local zone is UTC unless set, so the expected readings do not depend
        // on the zone of the computer running the tests.
        var machine = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var clock = CommandLine.Parse(Split(line)).Options!.LocalClock(machine);
        // Asks the clock anew on each call; a stored reading would make a running clock look
        // fixed.
        string Read() => clock.GetLocalNow().DateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(first, Read());
        machine.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(tenSecondsLater, Read());
    }

    /// <summary>
    /// Runs the program inside the test process, so the exit code comes back as a plain return
    /// value.
    /// </summary>
    private static (int Code, string Out, string Err) RunProgram(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = PlayerProgram.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_usage_error_is_one_line_on_stderr_and_exit_code_2()
    {
        var (code, output, err) = RunProgram("--frames", "0");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal("", output);
        // Compared whole, so a second line would fail. The parser's message gains the "livewall: "
        // prefix and the pointer to --help on the way out.
        Assert.Equal("livewall: --frames wants a whole number of at least 1, got '0' (see --help)" + Environment.NewLine, err);
    }

    [Fact]
    public void Help_prints_the_options_and_exit_codes_to_stdout()
    {
        var (code, output, err) = RunProgram("--help");
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal("", err);
        // Looks for fragments only, which leaves the layout and descriptions of the help free to
        // change.
        foreach (var opt in new[] { "--bundle", "--scene", "--mode", "--size", "--data-dir", "--frames", "--screenshot", "--input", "--debug", "Exit codes: 0 ok" })
            Assert.Contains(opt, output);
    }

    [Fact]
    public void Unusable_files_exit_with_code_4_before_a_window_opens()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "livewall-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            var file = Path.Combine(tmp, "plain.txt");
            File.WriteAllText(file, "x");
            // Never created; it serves as both the absent bundle and the absent input script.
            var missing = Path.Combine(tmp, "missing.bundle");
            // Each command line is valid as usage, which is why --bundle comes with --scene: alone
            // it would end as a usage error, not a bad file. The temporary folder and the plain
            // file double as paths of the wrong kind.
            var cases = new (string[] Args, string Message)[]
            {
                (["--bundle", missing, "--scene", "Rain"], $"livewall: bundle not found: {missing}"),
                (["--input", missing], $"livewall: input script not found: {missing}"),
                (["--data-dir", file], $"livewall: data folder is a file: {file}"),
                (["--screenshot", tmp], $"livewall: screenshot path is a folder: {tmp}"),
                (["--screenshot", Path.Combine(tmp, "no", "dir", "x.png")], $"livewall: screenshot folder does not exist: {Path.Combine(tmp, "no", "dir")}"),
                (["--screenshot", "/dev/full"], "livewall: screenshot path /dev/full is a device, not a regular file"),
                (["--bundle", "/dev/zero", "--scene", "Rain"], "livewall: bundle /dev/zero is a device, not a regular file"),
            };
            if (OperatingSystem.IsLinux())
            {
                // Opening a pipe for reading normally blocks until a writer appears, so a player
                // that opened it before checking its kind could hang here.
                var fifo = Livewall.Engine.Tests.Util.RegularFileTests.Fifo(tmp, "pipe.bundle");
                cases = [.. cases,
                    (["--bundle", fifo, "--scene", "Rain"], $"livewall: bundle {fifo} is a named pipe, not a regular file"),
                    (["--input", fifo], $"livewall: input script {fifo} is a named pipe, not a regular file"),
                    (["--screenshot", fifo], $"livewall: screenshot path {fifo} is a named pipe, not a regular file")];
            }
            foreach (var (args, message) in cases)
            {
                var (code, _, err) = RunProgram(args);
                Assert.Equal(ExitCodes.BadFile, code);
                // Unlike a usage error, the line carries no pointer to --help.
                Assert.Equal(message + Environment.NewLine, err);
            }
            // Must run before the cleanup below, which would remove the evidence.
            Assert.False(Directory.Exists(Path.Combine(tmp, "no"))); // no folder is made for a screenshot
            // Refusing the device as a screenshot target must also leave it in place.
            Assert.True(File.Exists("/dev/full"));
        }
        finally
        {
            // Recursive, since the folder still holds the plain file and, on Linux, the pipe; it
            // also runs when an assertion fails.
            Directory.Delete(tmp, true);
        }
    }
}
