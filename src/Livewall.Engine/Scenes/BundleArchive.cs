using System.Buffers.Binary;
using System.IO.Compression;

namespace Livewall.Engine;

/// <summary>
/// Bounds for bundle files, checked against the zip's directory before any entry is inflated, and again while
/// inflating (an entry that inflates past its declared size is refused).
/// </summary>
public sealed class BundleLimits
{
    /// <summary>
    /// Default: 2048 entries, 64 MiB per entry, 256 MiB in all, 2 MiB inflated per frame when loading across frames;
    /// downloads up to 256 MiB within 120 s.
    /// </summary>
    public static BundleLimits Default { get; } = new();

    public int MaxEntries { get; init; } = 2048;

    public long MaxEntryBytes { get; init; } = 64L * 1024 * 1024;

    public long MaxTotalBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Longest entry name, in UTF-16 units.</summary>
    public int MaxNameLength { get; init; } = 256;

    /// <summary>Largest bundle a download may fetch (compressed bytes).</summary>
    public long MaxDownloadBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>A download that has not finished by then fails.</summary>
    public TimeSpan DownloadTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>Uncompressed bytes a load across frames inflates per frame (at least one entry per frame).</summary>
    public long AsyncBytesPerFrame { get; init; } = 2L * 1024 * 1024;
}

/// <summary>Entry name checks shared by zip and folder bundles.</summary>
internal static class BundleNames
{
    /// <summary>Null when <paramref name="name"/> is a safe relative path; else the reason.</summary>
    public static string? Check(string name, int maxLength)
    {
        if (name.Length == 0) return "empty entry name";
        if (name.Length > maxLength) return $"entry name longer than {maxLength}";
        foreach (char ch in name)
        {
            if (ch == '\\') return $"entry name \"{name}\" contains a backslash";
            if (ch == ':') return $"entry name \"{name}\" contains a drive or stream separator";
            if (ch < ' ' || ch == '\u007f') return $"entry name \"{name}\" contains a control character";
        }
        if (name[0] == '/') return $"entry name \"{name}\" is an absolute path";
        var trimmed = name.EndsWith('/') ? name[..^1] : name;
        foreach (var part in trimmed.Split('/'))
        {
            if (part.Length == 0) return $"entry name \"{name}\" has an empty folder";
            if (part == "..") return $"entry name \"{name}\" leaves the bundle";
            if (part == ".") return $"entry name \"{name}\" has a \".\" folder";
        }
        return null;
    }
}

/// <summary>
/// Reads a bundle zip in bounded steps: the directory is checked at start (count, names, declared sizes), then
/// entries are inflated one at a time, each into a buffer of its declared size.
/// </summary>
internal sealed class BundleArchiveReader : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly List<ZipArchiveEntry> _files;
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private readonly string _source;
    private int _next;

    private BundleArchiveReader(ZipArchive zip, List<ZipArchiveEntry> files, long totalBytes, string source)
    {
        _zip = zip;
        _files = files;
        TotalBytes = totalBytes;
        _source = source;
    }

    public long TotalBytes { get; }

    public long InflatedBytes { get; private set; }

    public bool IsComplete => _next >= _files.Count;

    public float Progress => _files.Count == 0 ? 1f : TotalBytes == 0 ? (float)_next / _files.Count : (float)((double)InflatedBytes / TotalBytes);

    public Dictionary<string, byte[]> Entries => _entries;

    /// <summary>Opens and checks the archive; null with <paramref name="error"/> when it is damaged or out of bounds. Takes the stream.</summary>
    public static BundleArchiveReader? Open(Stream stream, string source, BundleLimits limits, out string? error)
    {
        error = null;
        ZipArchive? zip = null;
        try
        {
            // The end record says how many entries the directory holds; check it before the directory is read.
            int declared = ReadDeclaredEntryCount(stream);
            if (declared < 0)
            {
                error = "not a zip archive (no end of central directory)";
                stream.Dispose();
                return null;
            }
            if (declared > limits.MaxEntries)
            {
                error = $"{(declared == 0xFFFF ? "65535 or more" : declared.ToString(System.Globalization.CultureInfo.InvariantCulture))} entries, more than the limit of {limits.MaxEntries}";
                stream.Dispose();
                return null;
            }
            stream.Position = 0;
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var entries = zip.Entries;
            if (entries.Count > limits.MaxEntries)
            {
                error = $"{entries.Count} entries, more than the limit of {limits.MaxEntries}";
                zip.Dispose();
                return null;
            }
            var files = new List<ZipArchiveEntry>(entries.Count);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            long total = 0;
            foreach (var e in entries)
            {
                var name = e.FullName;
                var bad = BundleNames.Check(name, limits.MaxNameLength);
                if (bad is not null)
                {
                    error = bad;
                    zip.Dispose();
                    return null;
                }
                if (name.EndsWith('/'))
                {
                    if (e.Length != 0) { error = $"folder entry \"{name}\" has data"; zip.Dispose(); return null; }
                    continue;
                }
                if (!seen.Add(name)) { error = $"entry \"{name}\" appears twice"; zip.Dispose(); return null; }
                if (e.Length < 0 || e.Length > limits.MaxEntryBytes)
                {
                    error = $"entry \"{name}\" inflates to {e.Length} bytes, more than the limit of {limits.MaxEntryBytes}";
                    zip.Dispose();
                    return null;
                }
                total += e.Length;
                if (total > limits.MaxTotalBytes)
                {
                    error = $"entries inflate to more than the limit of {limits.MaxTotalBytes} bytes";
                    zip.Dispose();
                    return null;
                }
                files.Add(e);
            }
            return new BundleArchiveReader(zip, files, total, source);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            error = "damaged archive: " + ex.Message;
            if (zip is not null) zip.Dispose();
            else stream.Dispose();
            return null;
        }
    }

    /// <summary>Inflates entries until about <paramref name="byteBudget"/> bytes are done (at least one entry). False with an error when one is damaged.</summary>
    public bool Step(long byteBudget, out string? error)
    {
        error = null;
        long done = 0;
        while (_next < _files.Count)
        {
            var e = _files[_next];
            // At least one entry per step; after that only entries that still fit the budget.
            if (done > 0 && done + e.Length > byteBudget) break;
            try
            {
                var data = new byte[e.Length];
                using (var s = e.Open())
                {
                    int read = 0;
                    while (read < data.Length)
                    {
                        int n = s.Read(data, read, data.Length - read);
                        if (n == 0) break;
                        read += n;
                    }
                    if (read != data.Length)
                    {
                        error = $"entry \"{e.FullName}\" is shorter than declared";
                        return false;
                    }
                    // A lying directory must not make us inflate more than we checked.
                    if (s.ReadByte() >= 0)
                    {
                        error = $"entry \"{e.FullName}\" inflates past its declared size";
                        return false;
                    }
                }
                if (Crc32.Compute(data) != e.Crc32)
                {
                    error = $"entry \"{e.FullName}\" is damaged (checksum mismatch)";
                    return false;
                }
                _entries[e.FullName] = data;
                done += data.Length;
                InflatedBytes += data.Length;
                _next++;
                if (done == 0) done = 1; // an empty entry still counts as this step's one
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
            {
                error = $"entry \"{e.FullName}\" is damaged: {ex.Message}";
                return false;
            }
        }
        return true;
    }

    public void Dispose() => _zip.Dispose();

    public override string ToString() => _source;

    /// <summary>Entry count of the end-of-central-directory record; -1 when there is none.</summary>
    private static int ReadDeclaredEntryCount(Stream stream)
    {
        const int eocdSize = 22;
        long length = stream.Length;
        if (length < eocdSize) return -1;
        int tail = (int)Math.Min(length, eocdSize + 0xFFFF);
        var buf = new byte[tail];
        stream.Position = length - tail;
        stream.ReadExactly(buf);
        for (int i = tail - eocdSize; i >= 0; i--)
        {
            if (buf[i] == 0x50 && buf[i + 1] == 0x4b && buf[i + 2] == 0x05 && buf[i + 3] == 0x06)
                return BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(i + 10, 2));
        }
        return -1;
    }
}

/// <summary>CRC-32 (IEEE, as zip uses) to catch damaged or doctored entries that still inflate. Slicing by 8.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var t = Table;
        uint crc = 0xFFFFFFFFu;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint a = crc ^ BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i, 4));
            uint b = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i + 4, 4));
            crc = t[7 * 256 + (a & 0xFF)] ^ t[6 * 256 + ((a >> 8) & 0xFF)] ^ t[5 * 256 + ((a >> 16) & 0xFF)] ^ t[4 * 256 + (a >> 24)] ^
                  t[3 * 256 + (b & 0xFF)] ^ t[2 * 256 + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
        }
        for (; i < data.Length; i++) crc = t[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        for (int s = 1; s < 8; s++)
            for (int i = 0; i < 256; i++)
                t[s * 256 + i] = (t[(s - 1) * 256 + i] >> 8) ^ t[t[(s - 1) * 256 + i] & 0xFF];
        return t;
    }
}
