/*
 * Checks where engine state lands on disk, both for the default folder taken from XDG_DATA_HOME
 * and for a folder given in EngineOptions. xUnit builds a new instance for each test, so each gets
 * its own root and saves the variable before changing it. The variable belongs to the whole
 * process, so Dispose must restore it.
 */
using Livewall.Engine.Storage;

namespace Livewall.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "livewall-data-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null when the variable is unset; setting it back to null removes it again.
    /// </summary>
    private readonly string? _savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _savedXdg);
        // A root that was never created raises DirectoryNotFoundException, which is an IOException
        // and so is ignored.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void DefaultFolderFollowsXdgDataHomeWhenAbsolute()
    {
        string xdg = Path.Combine(_root, "xdg");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        Assert.Equal(Path.Combine(xdg, "livewall"), DataFolders.DefaultDataDirectory());
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
        var fallback = DataFolders.DefaultDataDirectory();
        Assert.True(Path.IsPathRooted(fallback));
        Assert.DoesNotContain("relative", fallback);
    }

    [Fact]
    public void DataDirectoryOverrideIsolatesAllState()
    {
        string xdg = Path.Combine(_root, "xdg");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        string a = Path.Combine(_root, "a"), b = Path.Combine(_root, "b");

        using (var driver = new HeadlessDriver(new EngineOptions { DataDirectory = a }))
        {
            Assert.Equal(a, Application.PersistentDataPath);
            Assert.IsType<SqliteSettingsStore>(driver.Engine.Settings);
            Settings.SetFloat("Rainspeed", 0.9f);
            driver.RunFrames(2);
        }
        using (var driver = new HeadlessDriver(new EngineOptions { DataDirectory = b }))
        {
            // The default comes back only if b holds no such key, so the 0.9 written under a did
            // not leak.
            Assert.Equal(-1f, Settings.GetFloat("Rainspeed", -1f));
            Settings.SetFloat("Rainspeed", 0.1f);
        }
        using (var driver = new HeadlessDriver(new EngineOptions { DataDirectory = a }))
            Assert.Equal(0.9f, Settings.GetFloat("Rainspeed"));

        Assert.True(File.Exists(Path.Combine(a, SqliteSettingsStore.FileName)));
        Assert.True(File.Exists(Path.Combine(b, SqliteSettingsStore.FileName)));
        // XDG_DATA_HOME pointed here throughout, so a missing folder shows the override left the
        // default location unused.
        Assert.False(Directory.Exists(xdg));
    }
}
