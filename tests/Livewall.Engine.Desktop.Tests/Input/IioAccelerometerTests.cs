/*
 * Checks the accelerometer reader by writing small sysfs-like device folders and reading them back
 * through IioAccelerometer. Device writes one folder of attribute files under a temporary root and
 * Accel supplies a complete set of axes with a scale. A test writes its files first, then calls
 * Open on the root, then TryRead, and compares the vector in g with a small tolerance. One test
 * goes through AccelerometerPoller instead, which reads on its own thread.
 */
using System.Numerics;
using Livewall.Engine.Desktop.Input;

namespace Livewall.Engine.Desktop.Tests.Input;

/// <summary>The IIO reader against a fake sysfs tree in a temporary folder.</summary>
public sealed class IioAccelerometerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own root and
    /// devices from one cannot be found by another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "livewall-iio-" + Guid.NewGuid().ToString("N"));

    public IioAccelerometerTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // An IOException during cleanup is swallowed, so a folder still in use does not turn a
        // passed test into a failed one.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each text gets a trailing newline, as sysfs attributes have, so the reader has to parse past
    /// it. The folder path is returned for tests that rewrite files or compare DevicePath.
    /// </summary>
    private string Device(int n, (string File, string Text)[] files)
    {
        var dir = Path.Combine(_root, "iio:device" + n);
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(dir, file), text + "\n");
        return dir;
    }

    /// <summary>
    /// With the default scale a raw count is a thousandth of g: 1000 * 0.00980665 = 9.80665 m/s²,
    /// which the reader reports as 1.
    /// </summary>
    private static (string, string)[] Accel(string x, string y, string z, string scale = "0.009806650") =>
        [("in_accel_x_raw", x), ("in_accel_y_raw", y), ("in_accel_z_raw", z), ("in_accel_scale", scale)];

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    // Upright, face up, right edge half way down: already the engine's axes, only scaled to g.
    [InlineData("0", "-1000", "0", 0f, -1f, 0f)]
    [InlineData("0", "0", "-1000", 0f, 0f, -1f)]
    [InlineData("500", "0", "0", 0.5f, 0f, 0f)]
    public void Reading_is_scaled_to_g(string x, string y, string z, float ex, float ey, float ez)
    {
        Device(0, Accel(x, y, z));
        using var dev = IioAccelerometer.Open(_root);
        Assert.NotNull(dev);
        Assert.True(dev.TryRead(out var a));
        AssertNear(new Vector3(ex, ey, ez), a);
    }

    [Fact]
    public void Per_axis_scale_offset_and_mount_matrix_are_applied()
    {
        // Sensor mounted rotated a quarter turn: its x is the device's y.
        Device(0, [
            ("in_accel_x_raw", "-990"), ("in_accel_y_raw", "0"), ("in_accel_z_raw", "0"),
            ("in_accel_x_scale", "0.00980665"), ("in_accel_y_scale", "0.5"), ("in_accel_z_scale", "0.5"),
            ("in_accel_x_offset", "-10"),
            ("in_accel_mount_matrix", "0, 1, 0; 1, 0, 0; 0, 0, 1"),
        ]);
        // Raw x gives (-990 - 10) * 0.00980665 = -9.80665, so -1 g, and the second matrix row (1,
        // 0, 0) moves it to y. Using the 0.5 scale of another axis would give about -51 g.
        using var dev = IioAccelerometer.Open(_root)!;
        Assert.True(dev.TryRead(out var a));
        AssertNear(new Vector3(0, -1, 0), a);
    }

    [Fact]
    public void A_new_value_is_seen_on_the_next_read_and_garbage_fails_the_read()
    {
        var dir = Device(0, Accel("0", "-1000", "0"));
        using var dev = IioAccelerometer.Open(_root)!;
        Assert.True(dev.TryRead(out _));
        // The files change while the reader is open, so values kept from Open or from the first
        // read would fail here.
        File.WriteAllText(Path.Combine(dir, "in_accel_x_raw"), "1000\n");
        File.WriteAllText(Path.Combine(dir, "in_accel_y_raw"), "0\n");
        Assert.True(dev.TryRead(out var a));
        AssertNear(new Vector3(1, 0, 0), a);

        // Only y is unreadable; x still holds 1000. One bad axis must fail the whole read.
        File.WriteAllText(Path.Combine(dir, "in_accel_y_raw"), "busy\n");
        Assert.False(dev.TryRead(out _));
    }

    [Fact]
    public void Devices_without_all_axes_or_a_scale_are_passed_over_and_the_display_sensor_wins()
    {
        // A root that does not exist gives null, not an exception.
        Assert.Null(IioAccelerometer.Open(Path.Combine(_root, "missing")));
        Device(0, [("in_accel_x_raw", "1"), ("in_accel_y_raw", "1"), ("in_accel_scale", "1")]); // no z
        Device(1, [("in_accel_x_raw", "1"), ("in_accel_y_raw", "1"), ("in_accel_z_raw", "1")]); // no scale
        Device(2, [("in_illuminance_raw", "30")]);
        Assert.Null(IioAccelerometer.Open(_root));

        // Both devices are complete, so only the label can decide; the wanted one has the higher
        // number and is made last.
        Device(3, [.. Accel("0", "-1000", "0"), ("label", "accel-base")]);
        var display = Device(12, [.. Accel("0", "-1000", "0"), ("label", "accel-display")]);
        using var dev = IioAccelerometer.Open(_root);
        Assert.Equal(display, dev?.DevicePath);
    }

    [Fact]
    public void Poller_publishes_readings_from_its_thread()
    {
        Device(0, Accel("0", "0", "-1000"));
        using var poller = new AccelerometerPoller(_root, readsPerSecond: 100);
        // The first reading arrives from another thread at an unknown moment, so the test polls,
        // and the deadline keeps a silent poller from hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        Vector3 a;
        while (!poller.TryGetLatest(out a) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        AssertNear(new Vector3(0, 0, -1), a);
    }

    [Fact]
    public void The_hardware_database_mount_matrix_from_udev_wins_over_the_drivers()
    {
        var udev = Path.Combine(_root, "udev");
        Directory.CreateDirectory(udev);
        // Sensor reads +g on x for an upright device whose quirk entry maps sensor -x to device y.
        Device(0, [.. Accel("1000", "0", "0"), ("dev", "236:0"), ("in_accel_mount_matrix", "1, 0, 0; 0, 1, 0; 0, 0, 1")]);
        // The file name is "c" plus the text of the device's dev file. Row two, (-1, 0, 0), turns
        // the reading (1, 0, 0) into y = -1.
        File.WriteAllLines(Path.Combine(udev, "c236:0"), ["I:123", "E:ACCEL_MOUNT_MATRIX=0, 1, 0; -1, 0, 0; 0, 0, 1", "G:seat"]);
        using var dev = IioAccelerometer.Open(_root, udev)!;
        Assert.True(dev.TryRead(out var a));
        AssertNear(new Vector3(0, -1, 0), a);

        // Without a udev folder the driver's identity matrix applies, so the same raw values stay
        // on x.
        using var plain = IioAccelerometer.Open(_root, Path.Combine(_root, "no-udev"))!;
        Assert.True(plain.TryRead(out a));
        AssertNear(new Vector3(1, 0, 0), a);
    }

    /// <summary>
    /// The cases are no text, two rows instead of three, and one cell that is no number; a single
    /// bad cell discards the whole matrix.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("1, 0, 0; 0, 1, 0")]
    [InlineData("1, 0, x; 0, 1, 0; 0, 0, 1")]
    public void Missing_or_malformed_mount_matrix_is_identity(string? text) =>
        Assert.Equal([1f, 0, 0, 0, 1, 0, 0, 0, 1], IioAccelerometer.ParseMountMatrix(text));
}
