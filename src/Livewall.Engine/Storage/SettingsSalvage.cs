/*
 * Recovers settings rows by walking the raw bytes of a SQLite file page by page, without using its
 * b-tree links. ReadRows validates the file header, collects the free pages, then tries each cell
 * of each remaining index-leaf page through TryCell, which uses Varint and Column to decode the
 * record. Sizes and offsets come from a damaged file, so they are checked against the page or
 * record before being used. Doubtful cells are dropped one at a time, and the result is whatever
 * could be decoded, possibly nothing.
 */
using System.Buffers.Binary;
using System.Text;

namespace Livewall.Engine.Storage;

/// <summary>
/// Reads the settings rows straight off the pages of a damaged store file, for the rows a query cannot reach
/// (a scan stops at the first bad page, and a truncated file loses pages anywhere in key order). The settings table
/// is a WITHOUT ROWID table, so its rows sit in index-leaf pages as records of (key, type, value). Pages on the free
/// list are skipped (they may hold stale copies); cells that spill onto overflow pages, or do not decode as exactly
/// such a record, are skipped too.
/// </summary>
internal static class SettingsSalvage
{
    private const int IndexLeaf = 0x0A;
    private const long MaxFileBytes = 64L << 20;

    /// <summary>
    /// An unreadable file, or one whose header does not fit, gives an empty dictionary and not an
    /// exception, so the caller cannot tell it from a file without rows.
    /// </summary>
    public static Dictionary<string, (int Type, object Value)> ReadRows(string path)
    {
        var rows = new Dictionary<string, (int, object)>(StringComparer.Ordinal);
        byte[] file;
        try
        {
            if (Util.RegularFile.Problem(path) is not null) return rows;
            file = Util.RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (IOException) { return rows; }
        catch (UnauthorizedAccessException) { return rows; }
        if (file.Length < 100 || !file.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) return rows;

        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
        // The field has 16 bits and cannot hold 65536, so the format stores that size as 1.
        if (pageSize == 1) pageSize = 65536;
        // A power of two has a single bit set, so size & (size - 1) is 0: 4096 passes, 4000 does
        // not.
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return rows;
        // Byte 20 of the header is the number of bytes reserved at the end of each page; cells
        // never reach into them. The format requires at least 480 usable bytes.
        int usable = pageSize - file[20];
        if (usable < 480) return rows;
        // Text is stored in the database's own encoding: 1 UTF-8, 2 UTF-16LE, 3 UTF-16BE.
        Encoding text = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(56)) switch
        {
            2 => new UnicodeEncoding(false, false, true),
            3 => new UnicodeEncoding(true, false, true),
            _ => new UTF8Encoding(false, true),
        };
        // Integer division drops an incomplete last page, so each page visited below lies wholly
        // inside the file.
        int pages = file.Length / pageSize;

        var free = FreePages(file, pageSize, pages);
        // The largest payload an index page keeps without overflow, by the format's own formula
        // and integer division. For 4096 usable bytes: 4084 * 64 / 255 = 1025, minus 23 gives
        // 1002.
        int maxLocal = (usable - 12) * 64 / 255 - 23;
        for (int p = 1; p <= pages; p++)
        {
            if (free.Contains(p)) continue;
            int start = (p - 1) * pageSize;
            // Page 1 begins with the 100-byte file header, so its b-tree header comes after it.
            // Cell offsets still count from the start of the page, which is why start and header
            // are kept apart.
            int header = p == 1 ? start + 100 : start;
            var page = file.AsSpan(start, pageSize);
            if (file[header] != IndexLeaf) continue;
            int cells = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(header + 3));
            int pointers = header - start + 8;
            // The cell pointers, two bytes each, follow the 8-byte leaf header; a count that would
            // run past the usable area marks the page as damaged.
            if (pointers + cells * 2 > usable) continue;
            for (int c = 0; c < cells; c++)
            {
                int offset = BinaryPrimitives.ReadUInt16BigEndian(page[(pointers + c * 2)..]);
                if (offset <= pointers || offset >= usable) continue;
                if (!TryCell(page[..usable], offset, maxLocal, text, out var key, out var type, out var value)) continue;
                // The first copy found wins, so if a key turns up on two pages the one with the
                // lower page number is kept.
                rows.TryAdd(key, (type, value));
            }
        }
        return rows;
    }

    /// <summary>
    /// Follows the chain of trunk pages that starts at byte 32 of the header. Each trunk holds the
    /// next trunk's number, a count, and that many free page numbers. A broken chain ends the walk,
    /// and the pages gathered up to then are still returned.
    /// </summary>
    private static HashSet<int> FreePages(byte[] file, int pageSize, int pages)
    {
        var free = new HashSet<int>();
        // A number too large for int turns negative in the cast and fails the trunk > 0 test, as
        // does 0, the normal end of the chain.
        int trunk = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(32));
        // Bounded by the page count, so a looping list cannot spin.
        for (int guard = 0; trunk > 0 && trunk <= pages && guard < pages; guard++)
        {
            if (!free.Add(trunk)) break;
            var t = file.AsSpan((trunk - 1) * pageSize, pageSize);
            int count = (int)BinaryPrimitives.ReadUInt32BigEndian(t[4..]);
            // The entries must fit in the page: with 4096 bytes at most 1022 do, since 8 + 1022 *
            // 4 = 4096. The long keeps the product from overflowing.
            if (count < 0 || 8 + (long)count * 4 > pageSize) break;
            for (int i = 0; i < count; i++) free.Add((int)BinaryPrimitives.ReadUInt32BigEndian(t[(8 + i * 4)..]));
            trunk = (int)BinaryPrimitives.ReadUInt32BigEndian(t);
        }
        return free;
    }

    /// <summary>
    /// Decodes the cell at offset as payload size, record header and three column values, and
    /// succeeds only if all of it fits exactly. For example, a header of 4, 17, 1, 19 means 4
    /// header bytes, a 2-byte key, a 1-byte type and a 3-byte text value, 10 bytes of payload in
    /// all.
    /// </summary>
    private static bool TryCell(ReadOnlySpan<byte> page, int offset, int maxLocal, Encoding text, out string key, out int type, out object value)
    {
        key = "";
        type = 0;
        value = DBNull.Value;
        // Testing against maxLocal first rejects spilled cells and also keeps offset + payload
        // small enough not to overflow.
        if (!Varint(page, ref offset, out long payload) || payload <= 0 || payload > maxLocal || offset + payload > page.Length) return false;
        var record = page.Slice(offset, (int)payload);
        int pos = 0;
        // Three columns need at least 4 header bytes: one for the size, which counts itself, and
        // one for each serial type.
        if (!Varint(record, ref pos, out long headerSize) || headerSize < 4 || headerSize > record.Length) return false;
        Span<long> serial = stackalloc long[3];
        int n = 0;
        while (pos < headerSize)
        {
            if (n == 3 || !Varint(record, ref pos, out serial[n])) return false;
            n++;
        }
        if (n != 3) return false;
        int body = (int)headerSize;
        // The columns must be read in this order, because each call moves body to the start of the
        // next one.
        if (!Column(record, ref body, serial[0], text, out var k) || k is not string ks) return false;
        if (!Column(record, ref body, serial[1], text, out var t) || t is not long tl || tl is < 1 or > 3) return false;
        if (!Column(record, ref body, serial[2], text, out var v)) return false;
        // Left-over bytes mean that the header does not describe this payload, so the cell is not
        // taken for a settings row.
        if (body != record.Length) return false;
        key = ks;
        type = (int)tl;
        value = v;
        return true;
    }

    /// <summary>
    /// Reads one column, whose serial type gives both kind and length, and moves pos past it.
    /// Integers come back as long, reals as double, text as string and SQL NULL as DBNull.
    /// </summary>
    private static bool Column(ReadOnlySpan<byte> record, ref int pos, long serial, Encoding text, out object value)
    {
        value = DBNull.Value;
        // Types 8 and 9 are the constants 0 and 1 and take no bytes. Odd types from 13 up are text
        // of (serial - 13) / 2 bytes, so 19 means 3 bytes.
        int size = serial switch
        {
            0 or 8 or 9 => 0,
            1 => 1,
            2 => 2,
            3 => 3,
            4 => 4,
            5 => 6,
            6 or 7 => 8,
            >= 13 when (serial & 1) == 1 => (int)((serial - 13) / 2),
            _ => -1, // blobs and reserved types are not ours
        };
        if (size < 0 || pos + size > record.Length) return false;
        var bytes = record.Slice(pos, size);
        pos += size;
        switch (serial)
        {
            case 0: value = DBNull.Value; return true;
            case 8: value = 0L; return true;
            case 9: value = 1L; return true;
            case 7: value = BinaryPrimitives.ReadDoubleBigEndian(bytes); return true;
            case >= 1 and <= 6:
                // Big-endian two's complement: the first byte is sign-extended and the rest are
                // shifted in, so FF FE gives -2 and 01 2C gives 300.
                long v = (sbyte)bytes[0];
                for (int i = 1; i < size; i++) v = (v << 8) | bytes[i];
                value = v;
                return true;
            default:
                // The encodings chosen in ReadRows throw on malformed bytes, so damaged text
                // rejects the cell and does not come back with replacement characters.
                try { value = text.GetString(bytes); }
                catch (DecoderFallbackException) { return false; }
                return true;
        }
    }

    /// <summary>
    /// Reads a SQLite varint, high bits first, and advances pos; false means the data ended too
    /// soon. Each byte adds 7 bits while its top bit says that more follow, so 81 00 is 128.
    /// </summary>
    private static bool Varint(ReadOnlySpan<byte> data, ref int pos, out long value)
    {
        value = 0;
        for (int i = 0; i < 9; i++)
        {
            if (pos >= data.Length) return false;
            byte b = data[pos++];
            // The ninth byte has no continuation bit and adds all 8 of its bits, which makes 8 * 7
            // + 8 = 64.
            if (i == 8)
            {
                value = (value << 8) | b;
                return true;
            }
            value = (value << 7) | (long)(b & 0x7F);
            if ((b & 0x80) == 0) return true;
        }
        return true;
    }
}
