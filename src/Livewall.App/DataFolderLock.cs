using System.Text;

namespace Livewall.App;

/// <summary>
/// One player per data folder: two would overwrite each other's host state and settings. The lock is an advisory
/// lock on a small file in the folder, held for the whole run and released by the system when the process ends,
/// however it ends; the file holds the owner's pid, for a person looking into the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "player.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder, or answers null with the reason in <paramref name="problem"/>.</summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            var link = new FileInfo(path);
            if (link.LinkTarget is not null) link.Delete();
            // FileShare.None is an exclusive lock on the file here; a second player's open fails at once.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            fs.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            fs.Flush();
            return new DataFolderLock(fs);
        }
        catch (IOException)
        {
            problem = $"the data folder {folder} is in use by another player; one player can use a data folder at a time";
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            // A read-only folder: nothing can be overwritten there, so nothing to guard.
            return new DataFolderLock(null!);
        }
    }

    public void Dispose() => _file?.Dispose();
}
