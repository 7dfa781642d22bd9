using System.Net;
using System.Net.Http;

namespace Livewall.Engine;

/// <summary>
/// A bundle fetched over HTTP: the bytes arrive on a worker, bounded by <see cref="BundleLimits.MaxDownloadBytes"/>
/// and <see cref="BundleLimits.DownloadTimeout"/>; the bundle is then loaded on the main thread at the start of a
/// frame, with the same checks as a file. Poll <see cref="IsDone"/> once per frame.
/// </summary>
public sealed class BundleDownloadRequest
{
    private long _received;
    private long _expected = -1;
    internal Task<byte[]>? task;
    internal CancellationTokenSource? cancel;

    internal BundleDownloadRequest(string url, string name)
    {
        Url = url;
        Name = name;
    }

    public string Url { get; }

    /// <summary>The bundle's name: the last segment of the URL's path.</summary>
    public string Name { get; }

    /// <summary>0 to 1 from the bytes received of the announced size (0 while the size is unknown); 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? MathF.Min(0.999f, (float)((double)Interlocked.Read(ref _received) / expected)) : 0f;
        }
    }

    public bool IsDone { get; internal set; }

    /// <summary>The loaded bundle; null when the download or the load failed.</summary>
    public Bundle? Bundle { get; internal set; }

    /// <summary>Why it failed ("" while running or after success).</summary>
    public string Error { get; internal set; } = "";

    internal void Report(long received, long expected)
    {
        Interlocked.Exchange(ref _received, received);
        Interlocked.Exchange(ref _expected, expected);
    }
}

internal static class BundleDownloader
{
    // One client for the process: sockets are pooled; redirects are not followed and no proxy from the
    // environment is used, so the URL given is the one fetched, from the host it names.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseProxy = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.None,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public static async Task<byte[]> FetchAsync(BundleDownloadRequest request, long maxBytes, CancellationToken token)
    {
        using var response = await Client.GetAsync(request.Url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        long? announced = response.Content.Headers.ContentLength;
        if (announced > maxBytes) throw new InvalidDataException($"bundle of {announced} bytes is over the limit of {maxBytes}");
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream(announced is > 0 ? (int)announced.Value : 64 * 1024);
        var chunk = new byte[81920];
        long total = 0;
        while (true)
        {
            int n = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (total > maxBytes) throw new InvalidDataException($"bundle is over the limit of {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
            request.Report(total, announced ?? -1);
        }
        if (announced is { } a && total != a) throw new InvalidDataException($"download ended after {total} of {a} bytes");
        return buffer.ToArray();
    }

    /// <summary>Name of a bundle from its URL: the last path segment, without ".bundle".</summary>
    public static string NameOf(Uri uri)
    {
        var path = uri.AbsolutePath.TrimEnd('/');
        var last = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        return last.EndsWith(".bundle", StringComparison.OrdinalIgnoreCase) ? last[..^".bundle".Length] : last;
    }
}
