using System.Runtime.InteropServices;

namespace Livewall.Host.Apps;

/// <summary>
/// File checks the scan and the launcher need and .NET does not give: whether a path is a regular file (a pipe or a
/// device must never be opened: reading one blocks or never ends) and whether it is executable for this user.
/// </summary>
internal static partial class NativeFiles
{
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ONonBlock = 0x800, OCloExec = 0x80000;
    private const int XOk = 1;
    private const ushort TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000;

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Statx
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int StatxCall(int dirfd, string path, int flags, uint mask, out Statx buf);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Access(string path, int mode);

    private static bool Native => OperatingSystem.IsLinux();

    /// <summary>The path (symbolic links followed) names a regular file; its size in <paramref name="length"/>.</summary>
    public static bool IsRegularFile(string path, out long length)
    {
        length = 0;
        if (!Native)
        {
            var fi = new FileInfo(path);
            if (!fi.Exists) return false;
            length = fi.Length;
            return true;
        }
        if (StatxCall(AtFdCwd, path, 0, StatxType | StatxSize, out var st) != 0) return false;
        length = (long)Math.Min(st.Size, long.MaxValue);
        return (st.Mode & TypeMask) == TypeRegular;
    }

    public static bool IsRegularFile(string path) => IsRegularFile(path, out _);

    public static bool IsDirectory(string path)
    {
        if (!Native) return Directory.Exists(path);
        return StatxCall(AtFdCwd, path, 0, StatxType, out var st) == 0 && (st.Mode & TypeMask) == TypeDirectory;
    }

    /// <summary>A regular file this user may run.</summary>
    public static bool IsExecutableFile(string path)
    {
        if (!IsRegularFile(path)) return false;
        if (!Native) return true;
        return Access(path, XOk) == 0;
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>; null with the reason otherwise. The file is
    /// opened without blocking and checked again through the open handle, so a pipe put in its place is never read.
    /// </summary>
    public static byte[]? ReadRegular(string path, long maxBytes, out string? error)
    {
        error = null;
        try
        {
            if (!Native)
            {
                var fi = new FileInfo(path);
                if (!fi.Exists) { error = "missing"; return null; }
                if (fi.Length > maxBytes) { error = "larger than " + maxBytes + " bytes"; return null; }
                return File.ReadAllBytes(path);
            }
            int fd = Open(path, ONonBlock | OCloExec);
            if (fd < 0)
            {
                error = "cannot open (errno " + Marshal.GetLastPInvokeError() + ")";
                return null;
            }
            using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
            if (StatxCall(fd, "", AtEmptyPath, StatxType | StatxSize, out var st) != 0 || (st.Mode & TypeMask) != TypeRegular)
            {
                error = "not a regular file";
                return null;
            }
            if (st.Size > (ulong)maxBytes)
            {
                error = "larger than " + maxBytes + " bytes";
                return null;
            }
            // The size can change under us: read at most one byte past the limit to tell.
            var buffer = new byte[(int)st.Size + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (n <= 0) break;
                total += n;
            }
            if (total > (int)st.Size)
            {
                error = "grew while being read";
                return null;
            }
            Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }
}
