/*
 * Runs a minimal HTTP server inside the test process and has the engine download bundles from it.
 * The constructor starts the listener and a background accept loop; each connection is answered
 * from the route table and then closed. A test fills the routes, starts a download and steps
 * engine frames until the request reports that it is done. Refused addresses need neither the
 * server nor a frame.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Livewall.Engine.Tests.Scenes;

/// <summary>Downloads from a small HTTP server on the loopback address.</summary>
[Collection(ProcessWide.Name)]
public sealed class BundleDownloadTests : IDisposable
{
    private const string MiniScene = """{ "objects": [ { "name": "Fetched" } ] }""";

    private readonly TestEngine _t = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start, and
    /// Url reads it from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by the path as it stands in the request line. Tests fill it before they start a
    /// download, as the server tasks read this plain dictionary from other threads.
    /// </summary>
    private readonly Dictionary<string, (int Status, byte[] Body)> _routes = new();

    public BundleDownloadTests()
    {
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    private string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        // Cancelling ends the pending accept with an exception, which the loop takes as its signal
        // to return.
        _stop.Cancel();
        _listener.Stop();
        _t.Dispose();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Each client is served in a task of its own, so the loop can go back to accepting at
            // once.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    // Reading one byte at a time stops exactly at the blank line that ends the
                    // headers. A read of 0 bytes means the client has closed, and ends the loop
                    // too.
                    var buf = new byte[1];
                    while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buf) == 1) head.Append((char)buf[0]);
                    // "GET /scene/dl.bundle HTTP/1.1" split at spaces has the path at index 1.
                    var path = head.ToString().Split(' ')[1];
                    var (status, body) = _routes.TryGetValue(path, out var r) ? r : (404, "missing"u8.ToArray());
                    // The length tells the client where the body ends, and "close" that the
                    // connection will not be reused.
                    var header = $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
                    await stream.WriteAsync(body);
                }
            });
        }
    }

    private BundleDownloadRequest RunToEnd(BundleDownloadRequest req)
    {
        var sw = Stopwatch.StartNew();
        // The request is finished by engine frames, so waiting without stepping them would not end
        // it. The 20 seconds turn a stuck download into a failed assertion instead of a hang.
        while (!req.IsDone && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            _t.Frames(1);
            Thread.Sleep(2);
        }
        Assert.True(req.IsDone);
        return req;
    }

    [Fact]
    public void Downloaded_bundle_loads_on_the_main_thread_and_serves_its_scenes()
    {
        var zip = File.ReadAllBytes(Bundles.Zip(_t.DataDir, "dl.zip", ("Dl.scene.json", MiniScene)));
        _routes["/scene/dl.bundle"] = (200, zip);
        var req = _t.Engine.SceneManager.DownloadBundle(Url("/scene/dl.bundle"));
        // The name comes from the last part of the URL without its extension, and is known before
        // any data has arrived.
        Assert.Equal("dl", req.Name);
        RunToEnd(req);
        Assert.Equal(1f, req.Progress);
        Assert.NotNull(req.Bundle);
        Assert.Equal("", req.Error);
        Assert.True(_t.Engine.SceneManager.LoadScene("Dl"));
        Assert.NotNull(GameObject.Find("Fetched"));
    }

    [Theory]
    [InlineData("/scene/none.bundle", "server answered 404")]
    [InlineData("/scene/big.bundle", "over the limit of 100")]
    [InlineData("/scene/junk.bundle", "could not be loaded")]
    public void Failed_downloads_end_without_a_bundle_and_say_why(string path, string message)
    {
        // Each case fails at a different stage: "none" has no route and gets the 404, 500 bytes
        // exceed the limit of 100, and the 9 bytes of junk pass the limit but are no archive.
        _routes["/scene/big.bundle"] = (200, new byte[500]);
        _routes["/scene/junk.bundle"] = (200, "not a zip"u8.ToArray());
        _t.Engine.SceneManager.BundleLimits = new BundleLimits { MaxDownloadBytes = 100 };
        using var log = new LogCapture();
        var req = RunToEnd(_t.Engine.SceneManager.DownloadBundle(Url(path)));
        Assert.Null(req.Bundle);
        // The reason may stand in the request or in the log, so both are searched.
        Assert.Contains(message, req.Error + " " + log.All);
        Assert.NotEmpty(log.Errors);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.bundle")]
    [InlineData("not a url")]
    public void Only_http_urls_are_fetched(string url)
    {
        using var log = new LogCapture();
        var req = _t.Engine.SceneManager.DownloadBundle(url);
        // No frame has run yet, so the address is refused within the call itself.
        Assert.True(req.IsDone);
        Assert.Null(req.Bundle);
        Assert.Contains(log.Errors, e => e.Contains("not an http or https URL", StringComparison.Ordinal));
    }
}
