using System.Diagnostics;
using System.Net.Sockets;
using Livewall.Engine.Util;

namespace Livewall.Engine.Tests.Util;

/// <summary>Pipes, devices and sockets where a file should be: refused before they are opened, never waited on.</summary>
[Collection(ProcessWide.Name)]
public sealed class RegularFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lw-regular-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A named pipe with no writer: a plain open for reading blocks on it for good.</summary>
    public static string Fifo(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        using var p = Process.Start("mkfifo", path)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>Runs <paramref name="read"/> on a pool thread and fails instead of hanging when it blocks.</summary>
    public static async Task<T> WithinSeconds<T>(Func<T> read, double seconds = 5)
    {
        var task = Task.Run(read);
        Assert.Same(task, await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(seconds))));
        return await task;
    }

    [Fact]
    public async Task Each_kind_of_path_is_told_apart_without_opening_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        var file = Path.Combine(_dir, "a.png");
        File.WriteAllText(file, "x");
        var link = Path.Combine(_dir, "link.png");
        File.CreateSymbolicLink(link, file);
        var socketPath = Path.Combine(_dir, "s.sock");
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(socketPath));

        var cases = new (string Path, string? Problem)[]
        {
            (file, null),
            (link, null),
            (Fifo(_dir, "pipe.png"), "a named pipe, not a regular file"),
            ("/dev/zero", "a device, not a regular file"),
            (socketPath, "a socket, not a regular file"),
            (_dir, "a folder, not a file"),
            (Path.Combine(_dir, "missing.png"), "no such file"),
        };
        foreach (var (path, problem) in cases) Assert.Equal(problem, RegularFile.Problem(path));

        var pipe = Path.Combine(_dir, "pipe.png");
        var ex = await WithinSeconds(() => Record.Exception(() => RegularFile.ReadAllBytes(pipe, 1 << 20)));
        Assert.Contains("named pipe", Assert.IsType<IOException>(ex).Message);
        Assert.Throws<IOException>(() => RegularFile.ReadAllBytes("/dev/zero", 1 << 20));
        Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(file, 0));
    }

    /// <summary>The same on a thread of its own, for tests that must stay on the engine's thread.</summary>
    public static T OnThreadWithinSeconds<T>(Func<T> read, double seconds = 5)
    {
        T result = default!;
        var worker = new Thread(() => result = read()) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(seconds)), "the read blocked");
        return result;
    }

    [Fact]
    public async Task A_pipe_as_a_bundle_a_timeline_or_a_file_url_is_refused_with_a_log_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var t = new TestEngine();
        using var log = new LogCapture();
        var bundle = Fifo(_dir, "wallpaper.bundle");
        Assert.Null(OnThreadWithinSeconds(() => t.Engine.SceneManager.LoadBundleFromFile(bundle)));
        // It did not block: again on this thread, where the log line is delivered.
        Assert.Null(t.Engine.SceneManager.LoadBundleFromFile(bundle));
        Assert.Contains(log.Errors, e => e.Contains("named pipe"));

        var timeline = Fifo(_dir, "run.timeline");
        var ex = await WithinSeconds(() => Record.Exception(() => ScriptedInput.Load(timeline)));
        Assert.Contains("named pipe", Assert.IsType<FormatException>(ex).Message);

        var picture = Fifo(_dir, "picture.png");
        string? error = null;
        Assert.Null(await WithinSeconds(() => UrlReader.ReadBytes("file://" + picture, out error)));
        Assert.Contains("named pipe", error);
    }
}
