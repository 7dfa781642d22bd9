using System.Collections;
using System.Runtime.InteropServices;

namespace Livewall.Host.Apps;

/// <summary>
/// Starts an installed application as a desktop does: the Exec line split into an argument list, the program
/// found on PATH (or given by absolute path) and started directly, never through a shell, in a session of its own
/// with stdin, stdout and stderr on /dev/null, in the entry's working folder (Path) or the home folder. An entry
/// with Terminal=true runs inside x-terminal-emulator. The player reaps the child when it ends, and nothing ties
/// the child's life to the player's.
/// </summary>
public static partial class AppLauncher
{
    public const string TerminalProgram = "x-terminal-emulator";

    /// <summary>What would be started for <paramref name="app"/>: the program's path and the argument list (argv[0] as written).</summary>
    public static bool TryCommand(InstalledApp app, XdgEnvironment env, out string program, out List<string> argv, out string error)
    {
        program = "";
        if (!ExecLine.TryParse(app.Exec, out argv, out error)) return false;
        if (app.Terminal)
        {
            var terminal = env.FindProgram(TerminalProgram);
            if (terminal is null)
            {
                error = "it runs in a terminal and " + TerminalProgram + " is not installed";
                return false;
            }
            argv.InsertRange(0, [TerminalProgram, "-e"]);
            program = terminal;
            return true;
        }
        if (argv[0].Contains('/') && !Path.IsPathRooted(argv[0]))
        {
            error = "the program " + argv[0] + " is a relative path";
            return false;
        }
        var found = env.FindProgram(argv[0]);
        if (found is null)
        {
            error = "the program " + argv[0] + " is not installed or not executable";
            return false;
        }
        program = found;
        return true;
    }

    /// <summary>Starts the app; its process id, or 0 with the reason.</summary>
    public static int Start(InstalledApp app, XdgEnvironment env, out string error)
    {
        if (!TryCommand(app, env, out var program, out var argv, out error)) return 0;
        string dir = app.WorkingDirectory is { } wd && Path.IsPathRooted(wd) && NativeFiles.IsDirectory(wd) ? wd
            : NativeFiles.IsDirectory(env.Home) ? env.Home : "/";
        int pid = Spawn(program, argv, dir, out error);
        if (pid > 0) Reap(pid);
        return pid;
    }

    private const short SetSigDef = 0x04, SetSigMask = 0x08, SetSid = 0x80;
    private const int ORdOnly = 0, OWrOnly = 1;
    // Generous sizes for glibc's opaque records (336, 80 and 128 bytes on 64-bit Linux).
    private const int AttrBytes = 1024, ActionsBytes = 1024, SigSetBytes = 256;

    [LibraryImport("libc", EntryPoint = "posix_spawn", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int PosixSpawn(out int pid, string path, IntPtr fileActions, IntPtr attr, IntPtr[] argv, IntPtr[] envp);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_init")]
    private static partial int AttrInit(IntPtr attr);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_destroy")]
    private static partial int AttrDestroy(IntPtr attr);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setflags")]
    private static partial int AttrSetFlags(IntPtr attr, short flags);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setsigmask")]
    private static partial int AttrSetSigMask(IntPtr attr, IntPtr set);

    [LibraryImport("libc", EntryPoint = "posix_spawnattr_setsigdefault")]
    private static partial int AttrSetSigDefault(IntPtr attr, IntPtr set);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_init")]
    private static partial int ActionsInit(IntPtr actions);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_destroy")]
    private static partial int ActionsDestroy(IntPtr actions);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_addopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int ActionsAddOpen(IntPtr actions, int fd, string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_addchdir_np", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int ActionsAddChdir(IntPtr actions, string path);

    [LibraryImport("libc", EntryPoint = "sigemptyset")]
    private static partial int SigEmptySet(IntPtr set);

    [LibraryImport("libc", EntryPoint = "sigfillset")]
    private static partial int SigFillSet(IntPtr set);

    [LibraryImport("libc", EntryPoint = "waitpid", SetLastError = true)]
    private static partial int WaitPid(int pid, out int status, int options);

    private static int Spawn(string program, List<string> argv, string dir, out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux())
        {
            error = "starting applications needs Linux";
            return 0;
        }
        var allocated = new List<IntPtr>();
        IntPtr attr = Marshal.AllocHGlobal(AttrBytes), actions = Marshal.AllocHGlobal(ActionsBytes);
        IntPtr mask = Marshal.AllocHGlobal(SigSetBytes), defaults = Marshal.AllocHGlobal(SigSetBytes);
        bool attrReady = false, actionsReady = false;
        try
        {
            if (AttrInit(attr) != 0 || ActionsInit(actions) != 0)
            {
                error = "posix_spawn cannot be set up";
                return 0;
            }
            attrReady = actionsReady = true;
            // A new session (no terminal, no signals from ours), every signal at its default and none blocked:
            // the runtime ignores SIGPIPE and blocks others, which the child must not inherit.
            SigEmptySet(mask);
            SigFillSet(defaults);
            AttrSetSigMask(attr, mask);
            AttrSetSigDefault(attr, defaults);
            AttrSetFlags(attr, (short)(SetSid | SetSigDef | SetSigMask));
            ActionsAddOpen(actions, 0, "/dev/null", ORdOnly, 0);
            ActionsAddOpen(actions, 1, "/dev/null", OWrOnly, 0);
            ActionsAddOpen(actions, 2, "/dev/null", OWrOnly, 0);
            try { ActionsAddChdir(actions, dir); }
            catch (EntryPointNotFoundException) { } // an older C library: the player's folder it is
            var args = new IntPtr[argv.Count + 1];
            for (int i = 0; i < argv.Count; i++) allocated.Add(args[i] = Marshal.StringToCoTaskMemUTF8(argv[i]));
            var env = new List<IntPtr>();
            foreach (DictionaryEntry kv in Environment.GetEnvironmentVariables())
                if (kv.Key is string k && k.Length > 0 && !k.Contains('='))
                {
                    var p = Marshal.StringToCoTaskMemUTF8(k + "=" + kv.Value);
                    allocated.Add(p);
                    env.Add(p);
                }
            env.Add(IntPtr.Zero);
            int rc = PosixSpawn(out int pid, program, actions, attr, args, env.ToArray());
            if (rc != 0)
            {
                error = "posix_spawn failed: " + Marshal.GetPInvokeErrorMessage(rc);
                return 0;
            }
            return pid;
        }
        finally
        {
            if (attrReady) AttrDestroy(attr);
            if (actionsReady) ActionsDestroy(actions);
            Marshal.FreeHGlobal(attr);
            Marshal.FreeHGlobal(actions);
            Marshal.FreeHGlobal(mask);
            Marshal.FreeHGlobal(defaults);
            foreach (var p in allocated) Marshal.FreeCoTaskMem(p);
        }
    }

    // The child is ours until it ends: wait for it on a small thread of its own so it leaves no zombie behind.
    private static void Reap(int pid)
    {
        var t = new Thread(() =>
        {
            while (WaitPid(pid, out _, 0) < 0 && Marshal.GetLastPInvokeError() == 4) { } // EINTR: wait again
        }, 64 * 1024)
        {
            IsBackground = true,
            Name = "reap " + pid,
        };
        t.Start();
    }
}
