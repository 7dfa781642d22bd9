/*
 * Exercises the life of a bundle in the scene manager: loading from file, folder or memory, at
 * once or spread over frames, serving scenes, and unloading. Most tests write a small archive into
 * the engine's data directory, some then damage it byte by byte, and load it. A refused bundle has
 * to give null and a logged error and leave the manager as it was. The tests also hold the rule
 * that one file is loaded at most once at a time, while memory bundles have no such limit.
 */
using System.Buffers.Binary;

namespace Livewall.Engine.Tests.Scenes;

[Collection(ProcessWide.Name)]
public class BundleTests : IDisposable
{
    private const string MiniScene = """{ "objects": [ { "name": "Mini", "components": [ { "type": "Handler" } ] } ] }""";

    private readonly TestEngine _t = new();
    private readonly string _dir;

    public BundleTests()
    {
        Bundles.EnsureRegistered();
        _dir = Path.Combine(_t.DataDir, "bundles");
        // The archives and folders of the tests are written in here, so it has to exist before the
        // first one is made.
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => _t.Dispose();

    private SceneManager Sm => _t.Engine.SceneManager;

    /// <summary>
    /// The cases cover parent steps, rooted paths, drive letters with and without a slash,
    /// backslashes as separators, network shares, empty and "." segments, and a control character.
    /// Windows forms are refused on every system, so a bundle behaves the same wherever it is
    /// opened.
    /// </summary>
    [Theory]
    [InlineData("../evil.scene.json")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/etc/evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("C:evil.txt")]
    [InlineData("a\\..\\..\\evil.txt")]
    [InlineData("\\\\server\\share\\evil.txt")]
    [InlineData("a//b.txt")]
    [InlineData("./a.txt")]
    [InlineData("a\u0001.txt")]
    public void Entry_names_that_could_leave_the_bundle_are_refused(string name)
    {
        // A valid scene comes first, so the test shows that one bad name refuses the whole archive
        // and not just its own entry.
        var path = Bundles.Zip(_dir, "evil.bundle", ("S.scene.json", MiniScene), (name, "x"));
        using var log = new LogCapture();
        Assert.Null(Sm.LoadBundleFromFile(path));
        Assert.Contains(log.Errors, e => e.Contains("evil.bundle could not be loaded", StringComparison.Ordinal));
        Assert.Empty(Sm.LoadedBundles);
        Assert.False(Sm.LoadScene("S"));                           // nothing of it was kept
    }

    /// <summary>
    /// Each row lets one limit fail while the others hold. The archive has 4 entries, which is over
    /// 3; a.txt has 100 bytes, which is over 99; and three files of 100 bytes are already over a
    /// total of 250.
    /// </summary>
    [Theory]
    [InlineData(3, 1000, 1000, "more than the limit of 3")]        // too many entries (end record checked first)
    [InlineData(100, 99, 1000, "inflates to 100 bytes, more than the limit of 99")]
    [InlineData(100, 1000, 250, "more than the limit of 250 bytes")]
    public void Archives_over_the_limits_are_refused_before_inflating(int maxEntries, long maxEntry, long maxTotal, string message)
    {
        var big = new string('a', 100);
        var path = Bundles.Zip(_dir, "big.bundle", ("S.scene.json", MiniScene), ("a.txt", big), ("b.txt", big), ("c.txt", big));
        var folder = Bundles.SceneDir(_dir, MiniScene, ("a.txt", big), ("b.txt", big), ("c.txt", big));
        Sm.BundleLimits = new BundleLimits { MaxEntries = maxEntries, MaxEntryBytes = maxEntry, MaxTotalBytes = maxTotal };
        using var log = new LogCapture();
        Assert.Null(Sm.LoadBundleFromFile(path));
        Assert.Contains(log.Errors, e => e.Contains(message, StringComparison.Ordinal));
        Assert.Null(Sm.LoadBundleFromDirectory(folder));                    // source folders get the same bounds
        // Counted before the missing folder is tried, so the two errors belong to the archive and
        // the folder.
        Assert.Equal(2, log.Errors.Count);
        Assert.Null(Sm.LoadBundleFromDirectory(Path.Combine(_dir, "none")));
    }

    [Fact]
    public void Entry_that_inflates_past_its_declared_size_is_refused()
    {
        // 5000 equal characters, while the header will claim 10, so the reader must notice the
        // excess while it inflates and cannot rely on the declared size.
        var path = Bundles.Zip(_dir, "liar.bundle", ("S.scene.json", MiniScene), ("a.txt", new string('a', 5000)));
        var bytes = File.ReadAllBytes(path);
        // Shrink the declared uncompressed size of "a.txt" in its local and central headers to 10 bytes.
        int patched = 0;
        // A central header has 46 fixed bytes before its name, and the bound keeps all reads of
        // fixed fields inside the array.
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            // ZIP headers begin with a little-endian signature. The local header holds the
            // uncompressed size at offset 22, the name length at 26 and the name at 30; in the
            // central header these are at 24, 28 and 46.
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            int nameAt, sizeAt, nameLen;
            if (sig == 0x04034b50) { sizeAt = i + 22; nameLen = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 26)); nameAt = i + 30; }
            else if (sig == 0x02014b50) { sizeAt = i + 24; nameLen = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 28)); nameAt = i + 46; }
            else continue;
            // The scene's headers match the signatures too, and must keep their true size so that
            // only a.txt can cause the refusal.
            if (System.Text.Encoding.ASCII.GetString(bytes, nameAt, nameLen) != "a.txt") continue;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(sizeAt), 10);
            patched++;
        }
        // One local and one central header. Without this check a search that found nothing would
        // leave a good archive and mislead the test.
        Assert.Equal(2, patched);
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture();
        Assert.Null(Sm.LoadBundleFromFile(path));
        Assert.Contains(log.Errors, e => e.Contains("liar.bundle", StringComparison.Ordinal) && e.Contains("a.txt", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("empty")]
    public void Damaged_or_missing_files_give_an_error_not_a_crash(string kind)
    {
        var good = File.ReadAllBytes(Bundles.Zip(_dir, "good.zip", ("S.scene.json", MiniScene), ("a.txt", new string('q', 3000))));
        // Half a file has lost its end, where ZIP keeps the central directory. The default arm
        // gives a file of zero bytes.
        byte[] bad = kind switch
        {
            "garbage" => "this is no zip archive at all, just text"u8.ToArray(),
            "truncated" => good[..(good.Length / 2)],
            "flipped" => Flip(good),
            _ => [],
        };
        var path = Path.Combine(_dir, kind + ".bundle");
        File.WriteAllBytes(path, bad);
        using var log = new LogCapture();
        Assert.Null(Sm.LoadBundleFromFile(path));
        Assert.Null(Sm.LoadBundleFromFile(Path.Combine(_dir, "missing.bundle")));
        var req = Sm.LoadBundleFromFileAsync(path);
        // The asynchronous load reports a bad file through its request, here within three frames.
        _t.Frames(3);
        Assert.True(req.IsDone);
        Assert.Null(req.Bundle);
        // At least one error each for the damaged file, the missing file and the asynchronous
        // load.
        Assert.True(log.Errors.Count >= 3, log.All);
        Assert.All(log.Errors, e => Assert.Contains("could not be loaded", e));

        static byte[] Flip(byte[] src)
        {
            // Corrupt the compressed data of the large entry (it sits right after the first entry).
            var copy = (byte[])src.Clone();
            // XOR with a value other than zero changes each of these eight bytes, so the damage
            // cannot leave the data as it was.
            for (int i = copy.Length / 3; i < copy.Length / 3 + 8; i++) copy[i] ^= 0x5A;
            return copy;
        }
    }

    [Fact]
    public void Already_loaded_file_is_refused_and_its_scenes_still_load()
    {
        var path = Bundles.Zip(_dir, "x.bundle", ("S.scene.json", MiniScene), ("T.scene.json", MiniScene));
        var first = Sm.LoadBundleFromFile(path);
        Assert.NotNull(first);
        Assert.Equal("x", first!.Name);
        using var log = new LogCapture();
        Assert.Null(Sm.LoadBundleFromFile(path));
        // The path is brought to one form before it is compared, so a "." segment does not make it
        // another file.
        Assert.Null(Sm.LoadBundleFromFile(Path.Combine(_dir, ".", "x.bundle")));   // same file, other spelling
        var req = Sm.LoadBundleFromFileAsync(path);
        // The refusal comes within the call, so the request is done before any frame runs.
        Assert.True(req.IsDone);
        Assert.Null(req.Bundle);
        Assert.Equal(3, log.Errors.Count(e => e.Contains("already loaded", StringComparison.Ordinal)));
        // The refused loads must not disturb the first bundle: both its scenes still load, and its
        // path still finds the same object.
        Assert.True(Sm.LoadScene("S"));
        Assert.True(Sm.LoadScene("T"));
        Assert.Equal("T", Sm.ActiveSceneName);
        Assert.Same(first, Sm.FindBundle(path));
    }

    [Fact]
    public void Scene_no_bundle_holds_logs_an_error_and_keeps_the_current_scene()
    {
        Sm.LoadBundleFromFile(Bundles.Zip(_dir, "x.bundle", ("S.scene.json", MiniScene)));
        Assert.True(Sm.LoadScene("S"));
        // Opened after the good load, so that only the two failed requests are counted.
        using var log = new LogCapture();
        Assert.False(Sm.LoadScene("Nope"));
        Assert.False(Sm.LoadScene(""));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("not in any loaded bundle", StringComparison.Ordinal)));
        Assert.Equal("S", Sm.ActiveSceneName);
        // The scene's object is still there, so the name is looked up before the current scene is
        // torn down.
        Assert.NotNull(GameObject.Find("Mini"));
    }

    [Fact]
    public void Async_load_progresses_monotonically_over_several_frames_to_a_usable_bundle()
    {
        var files = new List<(string, object)> { ("S.scene.json", MiniScene) };
        // Sizes run from 1000 to 1005 bytes, so any two of these files together pass the 1500
        // bytes allowed per frame.
        for (int i = 0; i < 6; i++) files.Add(($"data/{i}.bin", new byte[1000 + i]));
        var path = Bundles.Zip(_dir, "slow.bundle", files.ToArray());
        Sm.BundleLimits = new BundleLimits { AsyncBytesPerFrame = 1500 };   // two entries a frame at most

        var req = Sm.LoadBundleFromFileAsync(path);
        // The call only sets up the request; the reading is left to the frames that follow.
        Assert.False(req.IsDone);
        Assert.Equal(0f, req.Progress);
        var seen = new List<float>();
        int frames = 0;
        // The cap of 100 frames ends the loop if the load never finishes, and the assertion after
        // it then fails.
        while (!req.IsDone && frames < 100)
        {
            _t.Frames(1);
            frames++;
            seen.Add(req.Progress);
        }
        Assert.True(req.IsDone);
        // Seven entries need 4 frames at two a frame and 7 at one a frame.
        Assert.InRange(frames, 4, 7);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], string.Join(", ", seen));
        // The last value is left out because only a finished request may report 1; until then
        // progress stays at 0.999 or below.
        Assert.All(seen.Take(seen.Count - 1), p => Assert.InRange(p, 0f, 0.999f));
        Assert.Equal(1f, req.Progress);
        Assert.NotNull(req.Bundle);
        // One scene and six data files.
        Assert.Equal(7, req.Bundle!.EntryNames.Count);
        Assert.True(Sm.LoadScene("S"));

        // While a load of a file runs, another load of the same file is refused.
        var path2 = Bundles.Zip(_dir, "slow2.bundle", files.ToArray());
        // The path counts as taken from the start of the load, so the direct load below is refused
        // with the same message as for a finished one.
        var a = Sm.LoadBundleFromFileAsync(path2);
        using var log = new LogCapture();
        Assert.Null(Sm.LoadBundleFromFile(path2));
        Assert.Contains(log.Errors, e => e.Contains("already loaded", StringComparison.Ordinal));
        _t.Driver.RunUntil(() => a.IsDone, 20);
        // The refused second load must leave the running one able to finish.
        Assert.NotNull(a.Bundle);
    }

    [Fact]
    public void Memory_bundles_load_each_time_and_the_latest_holder_of_a_scene_wins()
    {
        var v1 = File.ReadAllBytes(Bundles.Zip(_dir, "v1.zip", ("S.scene.json", MiniScene)));
        var v2 = File.ReadAllBytes(Bundles.Zip(_dir, "v2.zip", ("S.scene.json", MiniScene.Replace("Mini", "Maxi"))));
        Assert.NotNull(Sm.LoadBundleFromMemory(v1, "dev"));
        // Data from memory has no path to compare, so the same name is accepted twice. Both
        // bundles hold a scene S, and the object Maxi shows that the later one serves it.
        Assert.NotNull(Sm.LoadBundleFromMemory(v2, "dev"));
        Assert.True(Sm.LoadScene("S"));
        Assert.NotNull(GameObject.Find("Maxi"));
        using var log = new LogCapture();
        Assert.Null(Sm.LoadBundleFromMemory("nope"u8.ToArray(), "dev"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Unloaded_bundle_no_longer_serves_scenes_and_its_file_can_load_again()
    {
        var path = Bundles.Zip(_dir, "u.bundle", ("S.scene.json", MiniScene));
        var b = Sm.LoadBundleFromFile(path)!;
        b.Unload();
        Assert.False(b.IsLoaded);
        // The short capture takes in the error this failing call is expected to log.
        using (new LogCapture()) Assert.False(Sm.LoadScene("S"));
        // Unloading has to release the path as well, or this load would be refused as already
        // loaded.
        Assert.NotNull(Sm.LoadBundleFromFile(path));
        Assert.True(Sm.LoadScene("S"));
    }
}
