/*
 * Exercises the SQLite settings store on real files: typed reads and writes, sharing between
 * connections, threads and processes, recovery after a crash or damage, read-only folders, and the
 * factory's fallback to memory. Each test gets its own folder, made in the constructor and deleted
 * in Dispose. Many tests close one store and open another on DbPath, because only a reopened store
 * shows what reached the disk. LogCapture is created before the Open under test, so that messages
 * logged while opening are caught.
 */
using System.Diagnostics;
using Livewall.Engine.Storage;

namespace Livewall.Engine.Tests.Storage;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. LogCapture listens to a
/// process-wide event, so messages from a test running alongside would land in its lists and break
/// the counts.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "livewall-store-" + Guid.NewGuid().ToString("N"));

    private string DbPath => Path.Combine(_dir, SqliteSettingsStore.FileName);

    public SqliteSettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TypedValuesDefaultsAndMismatches()
    {
        using var s = SqliteSettingsStore.Open(DbPath);
        var edited = new List<string>();
        s.Edited += edited.Add;

        Assert.Equal("dflt", s.GetString("missing", "dflt"));
        Assert.Equal(7, s.GetInt("missing", 7));
        Assert.Equal(0.25f, s.GetFloat("missing", 0.25f));
        Assert.False(s.HasKey("missing"));

        s.SetString("RainScenebg_path", "/图片/雨 #1.png");
        s.SetInt("Clockmode", int.MinValue);
        s.SetFloat("Rainspeed", 0.1f);
        s.SetFloat("big", float.MaxValue);
        s.SetFloat("nan", float.NaN);
        s.SetString("empty", "");
        // Edited is raised once per set, with the key and in call order; the reads of missing keys
        // above added nothing.
        Assert.Equal(new[] { "RainScenebg_path", "Clockmode", "Rainspeed", "big", "nan", "empty" }, edited);

        Assert.Equal("/图片/雨 #1.png", s.GetString("RainScenebg_path", "x"));
        Assert.Equal(int.MinValue, s.GetInt("Clockmode", 3));
        Assert.Equal(0.1f, s.GetFloat("Rainspeed", 9f));
        Assert.Equal(float.MaxValue, s.GetFloat("big"));
        // SQLite turns a bound NaN into NULL, so the store has to bring it back as NaN and not as
        // the default 1.
        Assert.True(float.IsNaN(s.GetFloat("nan", 1f)));
        // An empty string is a stored value, not a missing one.
        Assert.Equal("", s.GetString("empty", "x"));

        // Another type under the key reads as the default, whatever the stored value would convert to.
        Assert.Equal(5, s.GetInt("Rainspeed", 5));
        Assert.Equal("d", s.GetString("Clockmode", "d"));
        Assert.Equal(2f, s.GetFloat("Clockmode", 2f));
        Assert.Equal(4f, s.GetFloat("RainScenebg_path", 4f));

        // Keys are case-sensitive; rewriting a key with another type replaces it.
        Assert.Equal(-1, s.GetInt("clockmode", -1));
        s.SetString("Clockmode", "night");
        Assert.Equal(3, s.GetInt("Clockmode", 3));
        Assert.Equal("night", s.GetString("Clockmode"));

        s.DeleteKey("Clockmode");
        Assert.False(s.HasKey("Clockmode"));
        // Deleting a key raises Edited too, so the last entry is the deleted key.
        Assert.Equal("Clockmode", edited[^1]);
    }

    [Fact]
    public void ValuesPersistAcrossReopenAndAreVisibleToASecondStoreAtOnce()
    {
        using (var a = SqliteSettingsStore.Open(DbPath))
        {
            a.SetFloat("Snowsize", 0.75f);
            a.SetInt("Bubblebubble_count", 30);
            // Committed when the call returns: a second connection sees it before the first closes.
            using var b = SqliteSettingsStore.Open(DbPath);
            Assert.Equal(0.75f, b.GetFloat("Snowsize"));
            // Visibility has to work both ways: a, opened earlier, must see this write without
            // reopening.
            b.SetString("scene", "Rain");
            Assert.Equal("Rain", a.GetString("scene"));
        }
        using var c = SqliteSettingsStore.Open(DbPath);
        Assert.Equal(0.75f, c.GetFloat("Snowsize"));
        Assert.Equal(30, c.GetInt("Bubblebubble_count"));
        Assert.Equal("Rain", c.GetString("scene"));
    }

    [Fact]
    public void AWriteThatReturnedIsInTheFilesAsACrashWouldLeaveThem()
    {
        using var live = SqliteSettingsStore.Open(DbPath);
        live.SetString("Rainbg_path", "/a.png");
        live.SetFloat("Rainspeed", 0.3f);

        // Copy the files while the store is still open and never closed: what a killed process leaves behind.
        string crashed = Path.Combine(_dir, "crashed");
        Directory.CreateDirectory(crashed);
        // The -shm file is left out: it only indexes the log, and SQLite rebuilds it on opening.
        foreach (var suffix in new[] { "", "-wal" })
            if (File.Exists(DbPath + suffix))
                File.Copy(DbPath + suffix, Path.Combine(crashed, SqliteSettingsStore.FileName + suffix));
        // Without a log file in the copy, the reopening below would not exercise recovery at all.
        Assert.True(File.Exists(Path.Combine(crashed, SqliteSettingsStore.FileName + "-wal")));

        using var log = new LogCapture();
        using var recovered = SqliteSettingsStore.Open(Path.Combine(crashed, SqliteSettingsStore.FileName));
        // Replaying a leftover log is normal recovery and must not be treated as damage.
        Assert.Null(recovered.MovedAsidePath);
        Assert.Equal("/a.png", recovered.GetString("Rainbg_path"));
        Assert.Equal(0.3f, recovered.GetFloat("Rainspeed"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task TwoStoresWritingFromTwoThreadsLoseNothing()
    {
        const int n = 300;
        using var a = SqliteSettingsStore.Open(DbPath);
        using var b = SqliteSettingsStore.Open(DbPath);
        // The key prefixes keep the writers off each other's rows, so they compete only for the
        // database's write lock. Every i * 0.5f is exact in a float, so the comparison below needs
        // no tolerance.
        var ta = Task.Run(() => { for (int i = 0; i < n; i++) a.SetInt("a" + i, i); });
        var tb = Task.Run(() => { for (int i = 0; i < n; i++) b.SetFloat("b" + i, i * 0.5f); });
        await Task.WhenAll(ta, tb);
        // Both stores close before c opens. The using declarations dispose them again at the end,
        // so a second Dispose must do no harm.
        a.Dispose();
        b.Dispose();
        using var c = SqliteSettingsStore.Open(DbPath);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(i, c.GetInt("a" + i, -1));
            Assert.Equal(i * 0.5f, c.GetFloat("b" + i, -1));
        }
        Assert.Null(c.MovedAsidePath);
    }

    [SqliteCliFact]
    public async Task AnotherProcessWritingTheSameFileAtTheSameTime()
    {
        const int n = 200;
        using var store = SqliteSettingsStore.Open(DbPath);
        // Makes the shell wait up to five seconds for a lock instead of failing at once when the
        // store is writing.
        var script = new System.Text.StringBuilder(".timeout 5000\n");
        // For i = 3 this inserts ('p3', 1, 3). The script creates no table, so the store opened
        // above must already have made it, and type 1 must be one that GetInt accepts.
        for (int i = 0; i < n; i++) script.Append("INSERT INTO settings (key, type, value) VALUES ('p").Append(i).Append("', 1, ").Append(i).Append(");\n");
        var psi = new ProcessStartInfo("sqlite3", $"\"{DbPath}\"")
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var proc = Process.Start(psi)!;
        // Started before the script is sent, so that the two writers overlap.
        var writer = Task.Run(() => { for (int i = 0; i < n; i++) store.SetString("t" + i, "v" + i); });
        proc.StandardInput.Write(script.ToString());
        // End of input makes the shell exit; otherwise the read of its error stream would never
        // finish.
        proc.StandardInput.Close();
        // Reading to the end before waiting keeps a full pipe from blocking the process. A failed
        // insert would show up in this text.
        string err = await proc.StandardError.ReadToEndAsync();
        await proc.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await writer;
        Assert.Equal("", err);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(i, store.GetInt("p" + i, -1));
            Assert.Equal("v" + i, store.GetString("t" + i));
        }
    }

    public static TheoryData<string> DamagedFiles => new() { "garbage", "truncated", "short header" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideAndAFreshStoreIsUsed(string damage)
    {
        if (damage == "garbage")
        {
            var bytes = new byte[8192];
            // The fixed seed gives the same bytes on every run.
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(DbPath, bytes);
        }
        else
        {
            // The rows must fill many pages, so that half the file still holds some of them. The
            // store closes before the file is cut.
            using (var s = SqliteSettingsStore.Open(DbPath))
                for (int i = 0; i < 2000; i++) s.SetString("key" + i, new string('x', 40) + i);
            Assert.False(File.Exists(DbPath + "-wal")); // closing checkpointed everything into the file
            using var f = new FileStream(DbPath, FileMode.Open);
            // SQLite's header takes 100 bytes, so 60 leave nothing readable.
            f.SetLength(damage == "truncated" ? f.Length / 2 : 60);
        }
        byte[] original = File.ReadAllBytes(DbPath);

        using var log = new LogCapture();
        using var store = SqliteSettingsStore.Open(DbPath);

        Assert.NotNull(store.MovedAsidePath);
        Assert.Equal(_dir, Path.GetDirectoryName(store.MovedAsidePath));
        Assert.Matches(@"^settings\.damaged-\d{8}T\d{6}Z\.db$", Path.GetFileName(store.MovedAsidePath));
        // The damaged file is kept byte for byte, so nothing is lost by starting afresh.
        Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
        var error = Assert.Single(log.Errors);
        Assert.Contains("damaged", error);
        Assert.Contains(store.MovedAsidePath!, error);

        // What still reads is carried over: the first half of a truncated file holds the first keys.
        bool readable = damage == "truncated";
        Assert.Equal(readable, store.HasKey("key1"));
        if (readable)
        {
            Assert.Equal(new string('x', 40) + 1, store.GetString("key1"));
            // Some rows must be saved, but not all 2000, since half the file is gone.
            Assert.InRange(store.SalvagedCount, 1, 1999);
        }
        else Assert.Equal(0, store.SalvagedCount);
        store.SetFloat("fresh", 1.5f);
        Assert.Equal(1.5f, store.GetFloat("fresh"));
    }

    [Fact]
    public void OnlyTheNewestDamagedCopiesAreKept()
    {
        for (int i = 0; i < SqliteSettingsStore.MaxDamagedCopies + 3; i++)
        {
            // Overwrites the fresh store that the previous pass left and closed, so each Open
            // meets a damaged file again.
            File.WriteAllText(DbPath, "not a database " + i);
            using var log = new LogCapture();
            using var s = SqliteSettingsStore.Open(DbPath);
            Assert.NotNull(s.MovedAsidePath);
            // Passes can still fall within one second, so the stamp in the name alone does not
            // tell which copy is newer.
            Thread.Sleep(5);
        }
        var kept = Directory.GetFiles(_dir, "settings.damaged-*").Select(File.ReadAllText).Order().ToArray();
        // The loop writes numbers 0 to MaxDamagedCopies + 2, and the three oldest, 0 to 2, must be
        // gone. The files are sorted as text, which matches counting order only while the highest
        // number has one digit.
        Assert.Equal(Enumerable.Range(3, SqliteSettingsStore.MaxDamagedCopies).Select(i => "not a database " + i), kept);
    }

    [Fact]
    public void A_stored_string_longer_than_any_setting_reads_as_the_default()
    {
        using var store = SqliteSettingsStore.Open(DbPath);
        // One character over the limit: the read gives the default, not a shortened string, and
        // the key stays usable for the next write.
        store.SetString("path", new string('p', SqliteSettingsStore.MaxStringLength + 1));
        Assert.Equal("fallback", store.GetString("path", "fallback"));
        store.SetString("path", "/ok.png");
        Assert.Equal("/ok.png", store.GetString("path", "fallback"));
    }

    [Fact]
    public void A_read_only_folder_applies_the_stored_settings_keeps_changes_for_the_run_and_says_so_once()
    {
        using (var s = SqliteSettingsStore.Open(DbPath))
        {
            s.SetFloat("Raindrops_Size", 20f);
            s.SetString("Rainbg_path", "/pictures/a.png");
        }
        // Root ignores permission bits; an immutable folder and file are read-only even to root.
        if (!Chattr("+i"))
        {
            // Outside CI the test ends here as passed; with CI set to "true" it fails instead.
            Assert.True(Environment.GetEnvironmentVariable("CI") != "true", "chattr is needed to make a read-only folder here");
            return;
        }
        // The log and store close at the end of the try block, before the flag is cleared.
        // Clearing it in finally matters even after a failed assert, because Dispose cannot delete
        // an immutable folder.
        try
        {
            using var log = new LogCapture();
            using var store = SqliteSettingsStore.Open(DbPath);
            Assert.True(store.IsReadOnly);
            Assert.Equal(20f, store.GetFloat("Raindrops_Size"));
            Assert.Equal("/pictures/a.png", store.GetString("Rainbg_path"));
            store.SetFloat("Raindrops_Size", 30f);
            // A second change to the same key must replace the first in memory and add no second
            // warning.
            store.SetFloat("Raindrops_Size", 31f);
            Assert.Equal(31f, store.GetFloat("Raindrops_Size"));
            Assert.Empty(log.Errors);
            Assert.Single(log.Warnings, w => w.Contains("changes will not be kept"));
        }
        finally { Chattr("-i"); }
        using var again = SqliteSettingsStore.Open(DbPath);
        // Still the value from before the folder was locked: 30 and 31 never reached the file.
        Assert.Equal(20f, again.GetFloat("Raindrops_Size"));
    }

    /// <summary>
    /// Adds or clears an attribute on the database file and its folder. It is true only when chattr
    /// exits with 0, so another system, a missing tool or a lack of privilege all give false.
    /// </summary>
    private bool Chattr(string flag)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(flag);
            psi.ArgumentList.Add(DbPath);
            psi.ArgumentList.Add(_dir);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void SecondDamageOnTheSameSecondGetsItsOwnName()
    {
        File.WriteAllText(DbPath, "not a database, first");
        using (var a = SqliteSettingsStore.Open(DbPath)) Assert.NotNull(a.MovedAsidePath);
        // Taken before the second damage, while there is just one copy to find.
        string first = Directory.GetFiles(_dir, "settings.damaged-*").Single();
        File.WriteAllText(DbPath, "not a database, second");
        using var log = new LogCapture();
        using var b = SqliteSettingsStore.Open(DbPath);
        // The stamp in the name goes down to the second, so two damages this close together need
        // something more to tell them apart. Reading both files shows that the second move did not
        // overwrite the first.
        Assert.NotEqual(first, b.MovedAsidePath);
        Assert.Equal("not a database, first", File.ReadAllText(first));
        Assert.Equal("not a database, second", File.ReadAllText(b.MovedAsidePath!));
    }

    [Fact]
    public void FactoryFallsBackToMemoryWhenNoStoreCanBeCreated()
    {
        // A file where the data folder should be: nothing can be created below it.
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "x");
        using var log = new LogCapture();
        using var store = SettingsStoreFactory.OpenDefault(blocked);
        Assert.IsType<InMemorySettingsStore>(store);
        Assert.Contains(log.Errors, e => e.Contains("kept in memory"));
        store.SetInt("k", 3);
        Assert.Equal(3, store.GetInt("k"));
        // The file in the way must be left as it was, not replaced by a folder.
        Assert.Equal("x", File.ReadAllText(blocked));
    }

    [Fact]
    public void FactoryOpensTheFileInTheDataFolder()
    {
        using (var s = SettingsStoreFactory.OpenDefault(_dir))
        {
            Assert.IsType<SqliteSettingsStore>(s);
            s.SetString("resource", "r");
        }
        // The factory must put the file directly in the given folder under the store's own file
        // name.
        Assert.True(File.Exists(DbPath));
        using var again = SettingsStoreFactory.OpenDefault(_dir);
        Assert.Equal("r", again.GetString("resource"));
    }
}

/// <summary>Runs only where the sqlite3 command-line shell is installed (it plays the second process).</summary>
public sealed class SqliteCliFactAttribute() : RequirementFactAttribute(
    TestRequirement.FindOnPath("sqlite3") is null ? "the sqlite3 shell is not installed" : null);
