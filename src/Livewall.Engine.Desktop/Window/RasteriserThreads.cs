using System.Globalization;
using System.Runtime.InteropServices;

namespace Livewall.Engine.Desktop.Window;

/// <summary>
/// How many threads Mesa's software rasteriser (llvmpipe) starts. By default it takes one per processor and wakes
/// every one of them for each draw's tiles: on a wallpaper's small frames that costs two to three times the processor
/// time a few threads need for the same frame rate. The count is read from LP_NUM_THREADS when GL is first set up,
/// so it is put into the process environment before that; a value the user set is left alone.
/// </summary>
public static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Threads taken when the setting is 0 (automatic), on machines with at least that many processors.</summary>
    public const int Automatic = 4;

    /// <summary>The count for a setting (0: automatic) on a machine with <paramref name="processors"/> processors.</summary>
    public static int Choose(int setting, int processors)
    {
        processors = Math.Max(1, processors);
        return setting > 0 ? Math.Min(setting, 64) : Math.Min(Automatic, processors);
    }

    /// <summary>
    /// Sets LP_NUM_THREADS for the GL set-up to come; returns the count in use, or null when the environment already
    /// named one (which is then kept) or it could not be set.
    /// </summary>
    public static int? Apply(int setting)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return null;
        int n = Choose(setting, Environment.ProcessorCount);
        string value = n.ToString(CultureInfo.InvariantCulture);
        // Mesa reads the C library's environment, which the runtime's own copy does not reach.
        if (setenv(Variable, value, 0) != 0) return null;
        Environment.SetEnvironmentVariable(Variable, value);
        return n;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int setenv(string name, string value, int overwrite);
}
