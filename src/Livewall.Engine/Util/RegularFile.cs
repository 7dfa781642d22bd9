using System.Runtime.InteropServices;

namespace Livewall.Engine.Util;

/// <summary>
/// Opens only regular files. A named pipe with no writer blocks <c>open</c> for good, and a device or socket can
/// stream without end; every path the player reads can come from a user, a bundle or a stored setting, so the kind
/// of file is looked at (following links) before it is opened.
/// </summary>
public static class RegularFile
{
    public const string NoSuchFile = "no such file";

    /// <summary>Why <paramref name="path"/> is not a readable regular file, or null when it is.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrEmpty(path)) return "no path";
        if (OperatingSystem.IsLinux())
        {
            int kind = Kind(path);
            if (kind >= 0)
            {
                return kind switch
                {
                    SIfReg => null,
                    SIfDir => "a folder, not a file",
                    SIfIfo => "a named pipe, not a regular file",
                    SIfChr or SIfBlk => "a device, not a regular file",
                    SIfSock => "a socket, not a regular file",
                    _ => "not a regular file",
                };
            }
            if (kind == NotFound) return NoSuchFile;
        }
        if (Directory.Exists(path)) return "a folder, not a file";
        return File.Exists(path) ? null : NoSuchFile;
    }

    public static bool Is(string path) => Problem(path) is null;

    /// <summary>Opens a regular file for reading; anything else is refused with an <see cref="IOException"/> that says why.</summary>
    public static FileStream OpenRead(string path, FileShare share = FileShare.Read)
    {
        if (Problem(path) is { } problem)
            throw problem == NoSuchFile ? new FileNotFoundException($"{path}: {problem}", path) : new IOException($"{path}: {problem}");
        return new FileStream(path, FileMode.Open, FileAccess.Read, share);
    }

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/>; a larger one is refused.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var fs = OpenRead(path);
        long length = fs.Length;
        if (length > maxBytes) throw new IOException($"{path}: {length} bytes, more than the {maxBytes} allowed");
        var data = new byte[length];
        fs.ReadExactly(data);
        return data;
    }

    /// <summary>Reads a regular UTF-8 text file of at most <paramref name="maxBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes) => System.Text.Encoding.UTF8.GetString(ReadAllBytes(path, maxBytes));

    /// <summary>
    /// Opens a file in the data folder for appending. A link planted at the path is removed rather than written
    /// through (it could point anywhere); a pipe or device there is refused.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        RemoveLink(path);
        if (File.Exists(path) && Problem(path) is { } problem) throw new IOException($"{path}: {problem}");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>
    /// Replaces a file in the data folder with <paramref name="data"/>: written to a new file beside it and renamed
    /// over it, so a crash leaves the old or the new file whole and a link planted at either name is replaced, not
    /// followed.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> data)
    {
        var tmp = path + ".tmp";
        // Deleting a link removes the link itself; CreateNew then refuses anything that appeared in between.
        File.Delete(tmp);
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static void RemoveLink(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) info.Delete();
    }

    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfIfo = 0x1000, SIfChr = 0x2000, SIfBlk = 0x6000, SIfSock = 0xC000;
    private const int NotFound = -2, Unknown = -1;

    // statx has one layout on every Linux architecture, unlike struct stat; stx_mode is the 16 bits at offset 28.
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int Enoent = 2, Enotdir = 20;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    private static unsafe int Kind(string path)
    {
        byte* buf = stackalloc byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buf) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is Enoent or Enotdir ? NotFound : Unknown;
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return Unknown; }
        return *(ushort*)(buf + 28) & SIfMt;
    }
}
