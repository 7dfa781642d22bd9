using System.Diagnostics;

namespace Livewall.App.Tests;

/// <summary>Runs the built player as its own process on the test display, the way a user starts it.</summary>
internal static class PlayerProcess
{
    /// <summary>The start of a player run with <paramref name="args"/>; <paramref name="configure"/> may change the environment.</summary>
    public static ProcessStartInfo StartInfo(string? display, IEnumerable<string> args, Action<ProcessStartInfo>? configure = null)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Livewall.App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display ?? "";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        configure?.Invoke(psi);
        return psi;
    }

    /// <summary>Waits for the player to end, killing it (and failing the test) after <paramref name="timeout"/>.</summary>
    public static (int Code, string Out, string Err) Finish(Process p, TimeSpan timeout)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the player did not exit within {timeout.TotalSeconds} s; stderr: {stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts a player and waits until it prints its ready line (its first frame is on screen), failing the test
    /// if it ends or stays silent for <paramref name="timeout"/>. Both outputs are read from the start, so a chatty
    /// player cannot block on a full pipe meanwhile.
    /// </summary>
    public static RunningPlayer StartAndWaitUntilReady(string? display, IEnumerable<string> args, TimeSpan timeout, Action<ProcessStartInfo>? configure = null)
    {
        var p = new Process { StartInfo = StartInfo(display, args, configure) };
        var running = new RunningPlayer(p);
        p.OutputDataReceived += (_, e) => running.OnOut(e.Data);
        p.ErrorDataReceived += (_, e) => running.OnErr(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!running.Ready.Wait(timeout) || !running.IsReady)
        {
            bool exited = p.HasExited;
            if (!exited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            var err = running.Err;
            running.Dispose();
            Assert.Fail($"the player printed no \"{PlayerProgram.ReadyLine}\" within {timeout.TotalSeconds} s (it had {(exited ? "ended" : "not ended")}); stderr: {err}");
        }
        return running;
    }

    public static (int Code, string Out, string Err) Run(string? display, IEnumerable<string> args, TimeSpan timeout, Action<ProcessStartInfo>? configure = null)
    {
        using var p = Process.Start(StartInfo(display, args, configure))!;
        return Finish(p, timeout);
    }
}

/// <summary>A player process started by <see cref="PlayerProcess.StartAndWaitUntilReady"/>, its outputs gathered as they come.</summary>
internal sealed class RunningPlayer(Process process) : IDisposable
{
    private readonly System.Text.StringBuilder _out = new(), _err = new();

    public Process Process { get; } = process;

    /// <summary>Set when the ready line arrived or the output ended.</summary>
    public ManualResetEventSlim Ready { get; } = new();

    public bool IsReady { get; private set; }

    public string Err { get { lock (_err) return _err.ToString(); } }

    internal void OnOut(string? line)
    {
        if (line is null) { Ready.Set(); return; }
        lock (_out) _out.AppendLine(line);
        if (line == PlayerProgram.ReadyLine)
        {
            IsReady = true;
            Ready.Set();
        }
    }

    internal void OnErr(string? line)
    {
        if (line is not null) lock (_err) _err.AppendLine(line);
    }

    /// <summary>Waits for the player to end, killing it (and failing the test) after <paramref name="timeout"/>.</summary>
    public (int Code, string Out, string Err) Finish(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout))
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Assert.Fail($"the player did not exit within {timeout.TotalSeconds} s; stderr: {Err}");
        }
        Process.WaitForExit(); // drains the asynchronous readers
        string o;
        lock (_out) o = _out.ToString();
        return (Process.ExitCode, o, Err);
    }

    public void Dispose()
    {
        Ready.Dispose();
        Process.Dispose();
    }
}
