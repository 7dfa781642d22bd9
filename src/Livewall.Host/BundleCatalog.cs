using System.IO.Compression;
using Livewall.Engine;

namespace Livewall.Host;

/// <summary>One scene of an installed bundle, as the chooser lists it.</summary>
public sealed record InstalledScene(string BundlePath, string Bundle, string Scene);

/// <summary>
/// The installed bundles (bundles/*.bundle beside the player) and the scenes they hold, read from the entry
/// names only; nothing inside a bundle is unpacked here.
/// </summary>
public sealed class BundleCatalog
{
    private const int MaxEntries = 10_000;

    private readonly HashSet<string> _excluded;

    /// <param name="excluded">Bundle file names that hold no wallpapers (the player's boot bundle).</param>
    public BundleCatalog(string bundlesDirectory, params string[] excluded)
    {
        BundlesDirectory = Path.GetFullPath(bundlesDirectory);
        _excluded = new HashSet<string>(excluded, StringComparer.Ordinal);
    }

    public string BundlesDirectory { get; }

    /// <summary>File name endings that mark a scene file inside a bundle.</summary>
    public static readonly string[] SceneSuffixes = [".scene.json"];

    /// <summary>Every scene of every readable bundle, by bundle file name and then scene name. Damaged bundles are logged and skipped.</summary>
    public List<InstalledScene> Scan()
    {
        var result = new List<InstalledScene>();
        if (!Directory.Exists(BundlesDirectory)) return result;
        var files = Directory.GetFiles(BundlesDirectory, "*.bundle");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (_excluded.Contains(Path.GetFileName(file))) continue;
            try
            {
                var names = ScenesOf(file);
                names.Sort(StringComparer.Ordinal);
                foreach (var n in names) result.Add(new InstalledScene(file, Path.GetFileNameWithoutExtension(file), n));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning("host: bundle " + file + " is unreadable: " + ex.Message);
            }
        }
        return result;
    }

    /// <summary>The first installed bundle that holds <paramref name="scene"/>, or null.</summary>
    public string? BundleOf(string scene)
    {
        foreach (var s in Scan())
            if (s.Scene == scene) return s.BundlePath;
        return null;
    }

    public static List<string> ScenesOf(string bundleFile)
    {
        var names = new List<string>();
        if (Livewall.Engine.Util.RegularFile.Problem(bundleFile) is { } problem) throw new InvalidDataException(problem);
        using var zip = ZipFile.OpenRead(bundleFile);
        if (zip.Entries.Count > MaxEntries) throw new InvalidDataException("too many entries");
        foreach (var e in zip.Entries)
        {
            var name = e.Name;
            foreach (var suffix in SceneSuffixes)
                if (name.Length > suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal))
                {
                    names.Add(name[..^suffix.Length]);
                    break;
                }
        }
        return names;
    }
}
