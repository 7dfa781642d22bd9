using System.Text;

namespace Livewall.Engine.Util;

/// <summary>
/// Reads local files named by "file:" URLs. Only file URLs are read (no network); failures come back as an error
/// text, never as an exception. Callers often build the URL as "file:///" + a raw path, so the path is taken as it
/// is first (spaces, '#', '%' and Chinese are legal in file names) and percent-decoded only when no file exists
/// under the literal name. Extra leading slashes ("file:////data/x.png") name the same absolute path.
/// </summary>
public static class UrlReader
{
    /// <summary>Files beyond this size are refused rather than read into memory.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    /// <summary>The whole file, or null with <paramref name="error"/> set.</summary>
    public static byte[]? ReadBytes(string? url, out string? error)
    {
        if (!TryGetFilePath(url, out var path, out error)) return null;
        try
        {
            using var f = RegularFile.OpenRead(path, FileShare.ReadWrite | FileShare.Delete);
            long length = f.Length;
            if (length > MaxBytes)
            {
                error = $"file \"{path}\" is too large ({length} bytes, at most {MaxBytes})";
                return null;
            }
            var bytes = new byte[length];
            f.ReadExactly(bytes);
            error = null;
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            error = $"cannot read \"{path}\": {ex.Message}";
            return null;
        }
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped), or null with <paramref name="error"/> set.</summary>
    public static string? ReadText(string? url, out string? error)
    {
        var bytes = ReadBytes(url, out error);
        if (bytes is null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Resolves a file URL to an existing file's path; false with an error text otherwise.</summary>
    public static bool TryGetFilePath(string? url, out string path, out string? error)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "the URL is empty";
            return false;
        }
        if (url.Contains('\0'))
        {
            error = "the URL contains a NUL character";
            return false;
        }
        int colon = url.IndexOf(':');
        if (colon <= 1 || !IsScheme(url.AsSpan(0, colon)))
        {
            // colon at 1 is a drive letter ("C:\x"): a path, not a URL.
            error = $"\"{url}\" is not a URL (expected file:///path)";
            return false;
        }
        var scheme = url[..colon];
        if (!scheme.Equals("file", StringComparison.OrdinalIgnoreCase))
        {
            error = $"only file URLs are read here, not \"{scheme}\" URLs";
            return false;
        }
        var rest = url[(colon + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            int slash = rest.IndexOf('/', 2);
            var host = slash < 0 ? rest[2..] : rest[2..slash];
            if (host.Length > 0 && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                error = $"the file URL \"{url}\" names the host \"{host}\"; only local files are read";
                return false;
            }
            rest = slash < 0 ? "" : rest[slash..];
        }
        if (!rest.StartsWith('/'))
        {
            error = $"the file URL \"{url}\" has no absolute path";
            return false;
        }
        var literal = "/" + rest.TrimStart('/');
        if (OperatingSystem.IsWindows() && literal.Length >= 3 && literal[2] == ':') literal = literal[1..];

        var candidate = literal;
        if (!File.Exists(candidate) && literal.Contains('%') && TryPercentDecode(literal, out var decoded) && File.Exists(decoded))
            candidate = decoded;
        if (Directory.Exists(candidate))
        {
            error = $"\"{candidate}\" is a folder, not a file";
            return false;
        }
        if (!File.Exists(candidate))
        {
            error = $"file not found: \"{candidate}\"";
            return false;
        }
        path = candidate;
        error = null;
        return true;
    }

    private static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        return true;
    }

    private static bool TryPercentDecode(string s, out string decoded)
    {
        var bytes = new List<byte>(s.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '%')
            {
                if (i + 2 >= s.Length || !char.IsAsciiHexDigit(s[i + 1]) || !char.IsAsciiHexDigit(s[i + 2]))
                {
                    decoded = "";
                    return false;
                }
                bytes.Add(Convert.ToByte(s.Substring(i + 1, 2), 16));
                i += 2;
                continue;
            }
            int n = Encoding.UTF8.GetBytes(s.AsSpan(i, char.IsHighSurrogate(c) && i + 1 < s.Length ? 2 : 1), utf8);
            if (n > 0 && char.IsHighSurrogate(c)) i++;
            for (int k = 0; k < n; k++) bytes.Add(utf8[k]);
        }
        try
        {
            decoded = new UTF8Encoding(false, true).GetString(bytes.ToArray());
            return !decoded.Contains('\0');
        }
        catch (DecoderFallbackException)
        {
            decoded = "";
            return false;
        }
    }
}
