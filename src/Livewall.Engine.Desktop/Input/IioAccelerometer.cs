using System.Globalization;
using System.Numerics;
using Microsoft.Win32.SafeHandles;

namespace Livewall.Engine.Desktop.Input;

/// <summary>
/// A Linux IIO accelerometer read through sysfs (iio:deviceN/in_accel_{x,y,z}_raw with their scale and optional
/// offset), in m/s². The mount matrix turns it into the device frame: udev's ACCEL_MOUNT_MATRIX (the hardware
/// database's per-model fixes) when set, else the driver's mount_matrix. In that frame the Linux desktop reads an
/// upright screen as y ≈ -g and a right edge pointing down as x > 0 (the convention the orientation service uses),
/// which is already the engine's: gravity along the device axes, upright (0, -1, 0). Only the unit changes, to g.
/// </summary>
public sealed class IioAccelerometer : IDisposable
{
    public const string DefaultRoot = "/sys/bus/iio/devices";
    public const string DefaultUdevData = "/run/udev/data";
    public const float StandardGravity = 9.80665f;

    private static readonly string[] Axes = ["x", "y", "z"];

    private readonly SafeFileHandle?[] _raw = new SafeFileHandle?[3];
    private readonly double[] _scale = new double[3];
    private readonly double[] _offset = new double[3];
    private readonly float[] _mount; // row-major, device = M * sensor

    private IioAccelerometer(string devicePath, float[] mount)
    {
        DevicePath = devicePath;
        _mount = mount;
    }

    /// <summary>The iio:deviceN folder in use.</summary>
    public string DevicePath { get; }

    /// <summary>
    /// Opens the first accelerometer under <paramref name="root"/> (the one labelled "accel-display" when a
    /// convertible has two); null when there is none or it cannot be read.
    /// </summary>
    public static IioAccelerometer? Open(string root = DefaultRoot, string udevData = DefaultUdevData)
    {
        string[] devices;
        try
        {
            if (!Directory.Exists(root)) return null;
            devices = Directory.GetDirectories(root, "iio:device*");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        Array.Sort(devices, CompareDeviceNumbers);

        IioAccelerometer? first = null;
        foreach (var dir in devices)
        {
            var dev = TryOpenDevice(dir, udevData);
            if (dev is null) continue;
            if (ReadText(Path.Combine(dir, "label")) == "accel-display")
            {
                first?.Dispose();
                return dev;
            }
            if (first is null) first = dev;
            else dev.Dispose();
        }
        return first;
    }

    private static IioAccelerometer? TryOpenDevice(string dir, string udevData)
    {
        for (int i = 0; i < 3; i++)
            if (!File.Exists(Path.Combine(dir, $"in_accel_{Axes[i]}_raw"))) return null;

        var mount = ParseMountMatrix(UdevMountMatrix(dir, udevData)
            ?? ReadText(Path.Combine(dir, "in_accel_mount_matrix")) ?? ReadText(Path.Combine(dir, "mount_matrix")));
        var dev = new IioAccelerometer(dir, mount);
        try
        {
            double? shared = ReadNumber(Path.Combine(dir, "in_accel_scale"));
            double sharedOffset = ReadNumber(Path.Combine(dir, "in_accel_offset")) ?? 0;
            for (int i = 0; i < 3; i++)
            {
                double? scale = ReadNumber(Path.Combine(dir, $"in_accel_{Axes[i]}_scale")) ?? shared;
                if (scale is null || !double.IsFinite(scale.Value) || scale.Value == 0)
                {
                    dev.Dispose();
                    return null;
                }
                dev._scale[i] = scale.Value;
                dev._offset[i] = ReadNumber(Path.Combine(dir, $"in_accel_{Axes[i]}_offset")) ?? sharedOffset;
                dev._raw[i] = File.OpenHandle(Path.Combine(dir, $"in_accel_{Axes[i]}_raw"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            }
            return dev;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            dev.Dispose();
            return null;
        }
    }

    /// <summary>Reads the three axes now; false when a file cannot be read or holds no number.</summary>
    public bool TryRead(out Vector3 acceleration)
    {
        acceleration = default;
        Span<float> s = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var h = _raw[i];
            if (h is null || h.IsClosed || !TryReadNumber(h, out double raw)) return false;
            s[i] = (float)((raw + _offset[i]) * _scale[i]);
        }
        var m = _mount;
        var device = new Vector3(
            m[0] * s[0] + m[1] * s[1] + m[2] * s[2],
            m[3] * s[0] + m[4] * s[1] + m[5] * s[2],
            m[6] * s[0] + m[7] * s[1] + m[8] * s[2]);
        acceleration = device / StandardGravity;
        return true;
    }

    // sysfs attributes are regenerated on every read from offset 0, so one open handle serves every poll.
    private static bool TryReadNumber(SafeFileHandle handle, out double value)
    {
        value = 0;
        Span<byte> buf = stackalloc byte[64];
        int n;
        try { n = RandomAccess.Read(handle, buf, 0); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }
        var text = buf[..n].Trim(" \t\r\n\0"u8);
        return text.Length > 0 && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    /// <summary>ACCEL_MOUNT_MATRIX from udev's record of the device node (c MAJOR:MINOR), or null.</summary>
    private static string? UdevMountMatrix(string dir, string udevData)
    {
        var dev = ReadText(Path.Combine(dir, "dev"));
        if (dev is null || dev.Length > 16) return null;
        var record = Path.Combine(udevData, "c" + dev);
        try
        {
            if (!File.Exists(record)) return null;
            foreach (var line in File.ReadLines(record))
                if (line.StartsWith("E:ACCEL_MOUNT_MATRIX=", StringComparison.Ordinal))
                    return line["E:ACCEL_MOUNT_MATRIX=".Length..];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static string? ReadText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static double? ReadNumber(string path)
    {
        var t = ReadText(path);
        return t is not null && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>"x1, y1, z1; x2, y2, z2; x3, y3, z3" row-major; identity when absent or malformed.</summary>
    internal static float[] ParseMountMatrix(string? text)
    {
        float[] identity = [1, 0, 0, 0, 1, 0, 0, 0, 1];
        if (string.IsNullOrWhiteSpace(text)) return identity;
        var rows = text.Split(';');
        if (rows.Length != 3) return identity;
        var m = new float[9];
        for (int r = 0; r < 3; r++)
        {
            var cells = rows[r].Split(',');
            if (cells.Length != 3) return identity;
            for (int c = 0; c < 3; c++)
                if (!float.TryParse(cells[c].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out m[r * 3 + c]) || !float.IsFinite(m[r * 3 + c]))
                    return identity;
        }
        return m;
    }

    private static int CompareDeviceNumbers(string a, string b) => DeviceNumber(a).CompareTo(DeviceNumber(b));

    private static int DeviceNumber(string dir)
    {
        var name = Path.GetFileName(dir);
        return int.TryParse(name.AsSpan("iio:device".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : int.MaxValue;
    }

    public void Dispose()
    {
        for (int i = 0; i < 3; i++)
        {
            _raw[i]?.Dispose();
            _raw[i] = null;
        }
    }
}
