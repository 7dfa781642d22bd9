namespace Livewall.Engine.Desktop.Window;

/// <summary>
/// Whether the machine runs on battery, from the kernel's power-supply folders (<c>/sys/class/power_supply</c>):
/// any mains, USB or other external supply that is online means mains; otherwise a system battery that reports
/// "Discharging" means battery. Peripheral batteries (a mouse's, with scope "Device") do not count, and a machine
/// with no supplies listed (a desktop, a container) is on mains.
/// </summary>
public static class PowerSupplies
{
    public const string DefaultRoot = "/sys/class/power_supply";

    // The attribute files are a line each; anything longer is not a power supply's.
    private const int MaxAttributeBytes = 256;
    private const int MaxSupplies = 64;

    public static bool OnBattery(string root = DefaultRoot)
    {
        string[] supplies;
        try { supplies = Directory.GetDirectories(root); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return false; }

        bool discharging = false;
        int seen = 0;
        foreach (var dir in supplies)
        {
            if (++seen > MaxSupplies) break;
            string? type = ReadAttribute(dir, "type");
            if (type is null) continue;
            if (type.Equals("Battery", StringComparison.OrdinalIgnoreCase))
            {
                if (string.Equals(ReadAttribute(dir, "scope"), "Device", StringComparison.OrdinalIgnoreCase)) continue;
                if (string.Equals(ReadAttribute(dir, "status"), "Discharging", StringComparison.OrdinalIgnoreCase)) discharging = true;
            }
            else if (ReadAttribute(dir, "online") == "1") return false;
        }
        return discharging;
    }

    private static unsafe string? ReadAttribute(string dir, string name)
    {
        // Opened without blocking and read once into a small buffer: a pipe or device planted where an attribute
        // should be answers at once instead of stalling the reader.
        int fd = Open(Path.Combine(dir, name), ORdOnly | ONonBlock | OCloExec);
        if (fd < 0) return null;
        try
        {
            byte* buf = stackalloc byte[MaxAttributeBytes];
            nint n = Read(fd, buf, MaxAttributeBytes);
            if (n <= 0) return null;
            return System.Text.Encoding.ASCII.GetString(buf, (int)n).Trim();
        }
        finally { Close(fd); }
    }

    private const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open")]
    private static extern int Open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "read")]
    private static extern unsafe nint Read(int fd, byte* buffer, nint count);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}

/// <summary>
/// Reads the power supplies on a thread of its own every few seconds (a battery read can take milliseconds on
/// some machines), so the frame loop only takes the last answer.
/// </summary>
public sealed class PowerSupplyMonitor : IPowerSource, IDisposable
{
    private readonly string _root;
    private readonly TimeSpan _interval;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private volatile bool _onBattery;

    public PowerSupplyMonitor(string root = PowerSupplies.DefaultRoot, double intervalSeconds = 5)
    {
        _root = root;
        _interval = TimeSpan.FromSeconds(Math.Clamp(intervalSeconds, 0.05, 600));
        _onBattery = PowerSupplies.OnBattery(root);
        _thread = new Thread(Run) { IsBackground = true, Name = "Livewall power supplies" };
        _thread.Start();
    }

    public bool OnBattery => _onBattery;

    private void Run()
    {
        while (!_stop.Wait(_interval)) _onBattery = PowerSupplies.OnBattery(_root);
    }

    public void Dispose()
    {
        if (_stop.IsSet) return;
        _stop.Set();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
