/*
 * Turns a command line into one player run and an exit code. Run deals with bad arguments, help
 * and the autostart entry itself; Play then checks the named files, the wallpaper, the data folder
 * and the input script before it opens a window, and RunHost starts the host and stays in the
 * frame loop until it ends. Expected failures are reported on standard error with their own code,
 * while other exceptions reach the catch in Run. Order matters: the folder lock is taken before
 * the saved host state is read and outlives the engine, and input sources are added so that later
 * ones can override earlier ones.
 */
using Livewall.Engine;
using Livewall.Engine.Desktop.Input;
using Livewall.Engine.Util;
using Livewall.Engine.Desktop.Rendering;
using Livewall.Engine.Desktop.Window;
using Livewall.Host;

namespace Livewall.App;

/// <summary>The executable's flow: command line, window, engine, input, host, loop, orderly shutdown.</summary>
public static class PlayerProgram
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Created before anything else so that it spans the whole run; Play connects it to the
        // player once there is one to stop.
        using var signals = new SignalExit(stderr);
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"livewall: {parsed.Error} (see --help)");
            return ExitCodes.Usage;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }
        // Handled ahead of Play, so this path takes no data folder lock and opens no window.
        if (options.InstallAutostart) return InstallAutostart(options, stdout, stderr);

        try
        {
            return Play(options, stdout, stderr, signals);
        }
        catch (Exception ex)
        {
            // With --debug the whole exception is written, stack trace included; otherwise only
            // its type and its message, folded to one line.
            stderr.WriteLine(options.Debug ? $"livewall: unexpected error: {ex}" : $"livewall: unexpected error: {ex.GetType().Name}: {OneLine(ex.Message)}");
            return ExitCodes.Unexpected;
        }
    }

    /// <summary>
    /// Returns the exit code of the run. The using scopes unwind in reverse, input first, then
    /// player, then folder lock, so the folder stays locked until the engine has gone.
    /// </summary>
    private static int Play(PlayerOptions options, TextWriter stdout, TextWriter stderr, SignalExit signals)
    {
        if (CheckFiles(options) is { } fileError)
        {
            stderr.WriteLine("livewall: " + fileError);
            return ExitCodes.BadFile;
        }

        // Runs only when both bundle and scene were given. This looks at the file alone;
        // DesktopPlayerHost.Start repeats it and adds the engine's own load, and a failure there
        // ends with the same exit code.
        if (options.BundlePath is { } bundle && options.SceneName is { } scene)
        {
            try { DesktopPlayerHost.CheckWallpaperFile(bundle, scene); }
            catch (PlayerStartupException ex)
            {
                stderr.WriteLine("livewall: " + ex.Message);
                return ExitCodes.StartupFailure;
            }
        }

        // A folder named on the command line was already created by CheckFiles, and creating an
        // existing folder does nothing, so this step matters mainly for the default folder.
        string dataFolder = options.DataDirectory ?? DataFolders.DefaultDataDirectory();
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"livewall: cannot create the data folder {dataFolder}: {OneLine(ex.Message)}");
            return ExitCodes.BadFile;
        }
        // Null means another player holds the folder. A folder that denies writing still yields a
        // lock object, one without a file behind it, so such a run goes on.
        using var folderLock = DataFolderLock.TryTake(dataFolder, out var lockProblem);
        if (folderLock is null)
        {
            stderr.WriteLine("livewall: " + lockProblem);
            return ExitCodes.BadFile;
        }
        // Only a warning: the wallpaper can still be shown, so the run continues.
        if (StorePathProblem(dataFolder) is { } storeProblem) stderr.WriteLine("livewall: " + storeProblem);

        // A broken timeline fails before a window opens.
        ScriptedInput? script = null;
        if (options.InputPath is not null)
        {
            try { script = ScriptedInputLoader.Load(options.InputPath); }
            catch (InputScriptException ex)
            {
                stderr.WriteLine("livewall: " + ex.Message);
                return ExitCodes.BadFile;
            }
        }

        // The host's own settings for the window: read without touching the file, the host loads it properly later.
        var hostState = HostState.Load(Path.Combine(options.DataDirectory ?? DataFolders.DefaultDataDirectory(), HostState.FileName), out _);
        // The command line decides if it says anything. Otherwise the saved setting counts only
        // when the mode is unset or Home: with the setting on, Mode Lock gives an ordinary window,
        // while no mode gives the desktop background.
        bool desktop = options.DesktopBackground ?? (hostState.DesktopBackground && options.Mode is null or ScreenMode.Home);
        // Kept because the next step forces Home; it is put back further down if the window did
        // not become a desktop background.
        var requestedMode = options.Mode;
        if (desktop) options = options with { Mode = ScreenMode.Home };

        DesktopPlayer player;
        try
        {
            // Set before Open so that it is in place while the window is created. Environment.Exit
            // does not return and runs no using blocks, hence the explicit flush; the folder lock
            // is then released by the system as the process ends.
            DesktopPlayer.NoCoreContext = message =>
            {
                stderr.WriteLine("livewall: " + message);
                stderr.Flush();
                Environment.Exit(ExitCodes.StartupFailure);
            };
            // Command line values win over saved ones. A saved monitor counts from 0 up: 1 is
            // passed on as 1, while -1 becomes null, meaning no monitor was chosen.
            player = DesktopPlayer.Open(new DesktopWindowOptions
            {
                Width = options.Width ?? DesktopWindowOptions.DefaultWidth,
                Height = options.Height ?? DesktopWindowOptions.DefaultHeight,
                FitToMonitor = options.Width is null,
                Verbose = options.Debug,
                DesktopBackground = desktop,
                Monitor = options.Monitor ?? (hostState.Monitor >= 0 ? hostState.Monitor : null),
                RasteriserThreads = hostState.RasteriserThreads,
                Renderer = new DesktopRendererOptions { SoftwareRenderScale = hostState.SoftwareRenderScale },
                Notice = line => stderr.WriteLine("livewall: " + line),
            });
        }
        catch (DisplayUnavailableException ex)
        {
            stderr.WriteLine("livewall: " + ex.Message);
            return ExitCodes.StartupFailure;
        }

        using (player)
        {
            Engine.Engine engine;
            try { engine = player.CreateEngine(options.DataDirectory); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or DllNotFoundException)
            {
                stderr.WriteLine($"livewall: cannot open the data folder: {OneLine(ex.Message)}");
                return ExitCodes.BadFile;
            }

            engine.TimeProvider = options.LocalClock(TimeProvider.System);
            // Logged only when the options supplied a clock other than the system's; the
            // comparison is by reference.
            if (!ReferenceEquals(engine.TimeProvider, TimeProvider.System)) Log.Info("Local clock " + engine.TimeProvider);

            // The tilt keys are left out of this source and handled by input.KeyTilt, which has to
            // be added after every source that can change key state.
            using var input = new DesktopInputSource { DeferKeyTilt = true };
            engine.AddInputSource(input);
            if (script is not null)
            {
                // After the window's source: whatever the timeline has set wins over the live mouse and sensor.
                engine.AddInputSource(script);
                ScriptedInputLoader.RegisterPlayerEvents();
                // Passed as a function, not a value, so the answer can change as the timeline
                // starts to set the tilt.
                input.SetKeyTiltOverride(() => script.SetsTilt);
            }
            // Last: the tilt keys are read from the finished key state, so a timeline's keys tilt like real ones.
            engine.AddInputSource(input.KeyTilt);
            // Must come before RunHost, since the host reads the mode from these options. If no
            // mode was requested and the background was refused, the mode goes back to null and
            // the host gets no mode override.
            if (desktop && !player.IsDesktopBackground) options = options with { Mode = requestedMode };
            var power = new PowerRun(hostState, input, options.Debug ? stderr : null);
            // Attach first, then check: a signal from before the attach shows up in Signalled, and
            // a later one reaches RequestStop. The other way round, a signal between the two steps
            // could be missed.
            signals.Attach(player.RequestStop);
            if (signals.Signalled) return ExitCodes.Ok;
            return RunHost(player, engine, options, stdout, stderr, power);
        }
    }

    /// <summary>What the loop is told about battery and sleeping: the host's settings, and the sensor let go while asleep.</summary>
    private sealed class PowerRun(HostState state, DesktopInputSource input, TextWriter? log)
    {
        /// <summary>
        /// Builds a new options object, so a property added to DesktopRunOptions has to be copied
        /// here too, or the loop gets its default instead of the value RunHost set.
        /// </summary>
        public DesktopRunOptions Apply(DesktopRunOptions o, IPowerSource power) => new()
        {
            MaxFrames = o.MaxFrames,
            ScreenshotPath = o.ScreenshotPath,
            FirstFramePresented = o.FirstFramePresented,
            Power = power,
            SleepWhenHidden = o.SleepWhenHidden,
            BatteryFrameRate = state.BatteryFrameRate,
            PauseOnBattery = state.PauseOnBattery,
            Asleep = asleep =>
            {
                input.SensorActive = !asleep;
                log?.WriteLine(asleep ? "livewall: nothing of the wallpaper can be seen; sleeping" : "livewall: visible again; drawing");
            },
        };
    }

    /// <summary>The line on standard output once the first frame is on screen; scripts and tests wait for it.</summary>
    public const string ReadyLine = "livewall: ready";

    /// <summary>
    /// Starts the host, runs the loop and turns the result into an exit code. The result is read
    /// only after the host has been disposed.
    /// </summary>
    private static int RunHost(DesktopPlayer player, Engine.Engine engine, PlayerOptions options, TextWriter stdout, TextWriter stderr, PowerRun power)
    {
        PlayerRunResult result;
        // Host threads stop before the engine goes (the player disposes it), so nothing queues work into a dead loop.
        using (var host = PlayerStartup.CreateHost(options))
        {
            // Only PlayerStartupException becomes the start-up code; any other exception disposes
            // the host on its way to the catch in Run and ends as unexpected.
            try { host.Start(engine, options); }
            catch (PlayerStartupException ex)
            {
                stderr.WriteLine("livewall: " + ex.Message);
                return ExitCodes.StartupFailure;
            }
            // Taken after the host has started, so the first frame's time in the debug line
            // excludes the host's own start.
            long loopStart = System.Diagnostics.Stopwatch.GetTimestamp();
            using (var supplies = new PowerSupplyMonitor())
                result = player.Run(power.Apply(new DesktopRunOptions
                {
                    MaxFrames = options.Frames,
                    ScreenshotPath = options.ScreenshotPath,
                    FirstFramePresented = () =>
                    {
                        stdout.WriteLine(ReadyLine);
                        // Flushed at once, because a script waiting on a pipe would otherwise not
                        // see the line while it sits in a buffer.
                        stdout.Flush();
                        if (options.Debug) stderr.WriteLine(StartupLine(System.Diagnostics.Stopwatch.GetElapsedTime(loopStart), player.Renderer as Engine.Desktop.Rendering.DesktopRenderer));
                    },
                    // A counted or scripted run has an end to reach, seen or not.
                    SleepWhenHidden = options.Frames is null && options.ScreenshotPath is null && options.InputPath is null,
                }, supplies));
        }

        if (options.ScreenshotPath is not null && !result.ScreenshotSaved)
        {
            stderr.WriteLine($"livewall: screenshot not saved: {result.ScreenshotError}");
            return ExitCodes.ScreenshotFailed;
        }
        return ExitCodes.Ok;
    }

    /// <summary>How long start-up took, for --debug: the first frame's time on screen since the process started.</summary>
    internal static string StartupLine(TimeSpan firstFrame, Engine.Desktop.Rendering.DesktopRenderer? renderer)
    {
        double sinceStart;
        // Counts from the start of the process, so it includes runtime start-up and everything
        // before the loop. If the start time cannot be read, NaN is printed rather than letting a
        // diagnostic line end the run.
        try { sinceStart = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { sinceStart = double.NaN; }
        // The invariant culture keeps the decimal point the same on every system. Renderer times
        // are in milliseconds and divided by 1000: 12 ms drawing plus 4 ms presenting prints as
        // 0.016 s. Without a DesktopRenderer that part is left out.
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"livewall: first frame on screen {sinceStart:0.000} s after the process started (the frame itself {firstFrame.TotalSeconds:0.000} s{(renderer is null ? "" : $", drawing and presenting it {(renderer.LastCpuMs + renderer.LastGpuPresentMs) / 1000:0.000} s, GL programs built {renderer.ShaderBuildSeconds:0.000} s, {renderer.ShaderBuildSecondsWhileDrawing:0.000} s of it while drawing")})");
    }

    // SQLite's file names stop at 512 bytes; its journal files add a few characters.
    private const int MaxStorePath = 500;

    /// <summary>Said at start: a settings store the player cannot open keeps nothing after the run.</summary>
    internal static string? StorePathProblem(string dataFolder) =>
        Path.Combine(Path.GetFullPath(dataFolder), Engine.Storage.SqliteSettingsStore.FileName).Length > MaxStorePath
            ? $"the data folder's path is longer than the settings store can open ({MaxStorePath} characters): settings will not be kept after this run; use a shorter --data-dir"
            : null;

    /// <summary>Files named on the command line must be usable before a window opens.</summary>
    internal static string? CheckFiles(PlayerOptions o)
    {
        // RegularFile.Problem answers null for a usable file and otherwise a phrase that completes
        // the sentence; NoSuchFile gets its own wording. The first problem found is the one
        // returned.
        if (o.BundlePath is not null && RegularFile.Problem(o.BundlePath) is { } bundle)
            return bundle == RegularFile.NoSuchFile ? $"bundle not found: {o.BundlePath}" : $"bundle {o.BundlePath} is {bundle}";
        if (o.InputPath is not null && RegularFile.Problem(o.InputPath) is { } input)
            return input == RegularFile.NoSuchFile ? $"input script not found: {o.InputPath}" : $"input script {o.InputPath} is {input}";
        if (o.DataDirectory is not null)
        {
            // Asked first to give a clearer message than the exception CreateDirectory throws when
            // a file has that name.
            if (File.Exists(o.DataDirectory)) return $"data folder is a file: {o.DataDirectory}";
            // A check with an effect: the folder is really created, and it stays even if a later
            // check ends the run.
            try { Directory.CreateDirectory(o.DataDirectory); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"cannot create the data folder {o.DataDirectory}: {OneLine(ex.Message)}";
            }
        }
        if (o.ScreenshotPath is not null && ScreenshotTargetProblem(o.ScreenshotPath) is { } shot) return shot;
        return null;
    }

    /// <summary>
    /// The screenshot is written beside its target and renamed over it, so the target must be a regular file or
    /// nothing yet, in a folder that exists (none is created) and takes a new file; known before the run, not after.
    /// </summary>
    internal static string? ScreenshotTargetProblem(string path)
    {
        if (Directory.Exists(path)) return $"screenshot path is a folder: {path}";
        string full;
        // Made absolute so that a bare name such as shot.png has a folder to check;
        // GetDirectoryName on the bare name would give an empty string.
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return $"screenshot path cannot be used: {path}"; }
        // File.Exists is false for a link whose target is gone, so LinkTarget is asked as well to
        // bring such links to RegularFile.Problem. NoSuchFile passes, since the target need not
        // exist yet.
        if ((File.Exists(full) || new FileInfo(full).LinkTarget is not null) && RegularFile.Problem(full) is { } kind && kind != RegularFile.NoSuchFile)
            return $"screenshot path {path} is {kind}";
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return $"screenshot folder does not exist: {dir}";
        // The process id keeps the probes of two running players apart.
        var probe = Path.Combine(dir, $".livewall-shot-{Environment.ProcessId}.tmp");
        try
        {
            // CreateNew fails if the name is taken, so no existing file is overwritten. The empty
            // using closes the file before it is deleted.
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"screenshot folder {dir} cannot take a new file: {OneLine(ex.Message)}";
        }
        return null;
    }

    /// <summary>
    /// Passes on only the monitor and the data folder from this command line; options such as size,
    /// mode or bundle do not reach the entry.
    /// </summary>
    private static int InstallAutostart(PlayerOptions options, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var path = Autostart.Install(Autostart.DefaultFolder(), Autostart.PlayerCommand(), options.Monitor, options.DataDirectory);
            stdout.WriteLine($"livewall: the desktop background starts with the session: {path}");
            return ExitCodes.Ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            stderr.WriteLine($"livewall: cannot write the autostart entry: {OneLine(ex.Message)}");
            return ExitCodes.BadFile;
        }
    }

    /// <summary>
    /// Exception messages can span several lines; folding them keeps each report to one line, so
    /// "a\r\nb" becomes "a b".
    /// </summary>
    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();
}
