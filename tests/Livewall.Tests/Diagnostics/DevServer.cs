/*
 * Runs a loopback HTTP server inside the test process, so that a test decides exactly what a
 * client receives. The constructor opens the port and starts the accept loop in the background;
 * each accepted connection is answered by its own task, so a stalled reply holds up no other.
 * Tests and these tasks share the route table and the target list, each guarded by a lock on the
 * collection itself. Register a route with Serve before its request arrives, or the answer is a
 * 404.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Livewall.Tests.Diagnostics;

/// <summary>
/// A small HTTP server on 127.0.0.1 for the development loader: answers by request path, records the raw request
/// targets, and can answer slowly, stall, send garbage or send a body without a length.
/// </summary>
public sealed class DevServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number exists only after Start, which the
    /// constructor calls before Address can be read.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _targets = new();
    private readonly Dictionary<string, Route> _routes = new(StringComparer.Ordinal);

    public sealed record Route(int Status, byte[] Body, int DelayMs = 0, bool Stall = false, bool NoLength = false);

    public DevServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Serve(string path, Route route)
    {
        lock (_routes) _routes[path] = route;
    }

    /// <summary>Request targets as they arrived on the wire, in order.</summary>
    public List<string> Targets
    {
        get { lock (_targets) return _targets.ToList(); }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads byte by byte up to the blank line. If the client closes without sending
                // anything, the split below has no second item and throws, so the connection ends
                // with no target recorded.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) == 1)
                    head.Append((char)one[0]);
                var target = head.ToString().Split(' ')[1];
                lock (_targets) _targets.Add(target);
                Route? route;
                lock (_routes) _routes.TryGetValue(target, out route);
                route ??= new Route(404, "no such bundle"u8.ToArray());
                if (route.DelayMs > 0) await Task.Delay(route.DelayMs, _stop.Token);
                // Without a length the client learns where the body ends from the closing
                // connection, which the using block brings about.
                var length = route.NoLength ? "" : $"Content-Length: {route.Body.Length}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {route.Status} X\r\n{length}Connection: close\r\n\r\n"), _stop.Token);
                if (route.Stall)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                await stream.WriteAsync(route.Body, _stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
