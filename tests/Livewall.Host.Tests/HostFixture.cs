/*
 * Gives each host test its own folders, engine and log record, so that tests do not see one
 * another's files or static state. The constructor resets the statics, creates the folders and the
 * engine, and then listens to the log; StartHost runs a host on those folders, and Dispose undoes
 * it all. Picture and Bundle write input files, and Lines reads back what was logged.
 * RecordingBundles is a separate fake that notes load requests instead of carrying them out.
 */
using System.IO.Compression;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Tests;
using Livewall.Platform;
using Vexa.Log;

namespace Livewall.Host.Tests;

/// <summary>A temporary data folder and bundles folder, a headless engine, and fresh system statics.</summary>
public sealed class HostFixture : IDisposable
{
    public readonly List<(string Text, LogType Type)> Messages = new();

    public HostFixture()
    {
        ResetStatics();
        Root = Path.Combine(Path.GetTempPath(), "livewall-host-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        BundlesDir = Path.Combine(Root, "bundles");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(BundlesDir);
        // The host's application scan looks only inside the fixture, never at the machine's own apps.
        AppsVars = new Dictionary<string, string>
        {
            ["HOME"] = Path.Combine(Root, "home"),
            ["XDG_DATA_HOME"] = Path.Combine(Root, "home", ".local", "share"),
            ["XDG_DATA_DIRS"] = Path.Combine(Root, "share"),
            ["XDG_CONFIG_HOME"] = Path.Combine(Root, "home", ".config"),
            ["PATH"] = Path.Combine(Root, "bin"),
        };
        Engine = new TestEngine();
        // Subscribed after the engine is built, so Messages holds what is logged from this point
        // on.
        Log.MessageReceived += OnMessage;
    }

    public string Root { get; }
    public string DataDir { get; }
    public string BundlesDir { get; }
    public TestEngine Engine { get; }
    public DesktopHost? Host { get; private set; }

    /// <summary>The environment the host's application scan reads (XDG folders inside the fixture).</summary>
    public Dictionary<string, string> AppsVars { get; }

    /// <summary>
    /// A second call acts as a restart: the previous host is disposed first and the data folder
    /// stays as it was left. Host is assigned before Register runs, so Dispose still reaches a host
    /// whose registration threw.
    /// </summary>
    public DesktopHost StartHost(HostOverrides? overrides = null)
    {
        Host?.Dispose();
        Host = new DesktopHost(new DesktopHostOptions
        {
            DataDirectory = DataDir,
            BundlesDirectory = BundlesDir,
            Overrides = overrides ?? new HostOverrides(),
            AppsEnvironment = Livewall.Host.Apps.XdgEnvironment.Of(AppsVars),
        });
        Host.Register();
        return Host;
    }

    /// <summary>A small PNG file under the fixture's folder.</summary>
    public string Picture(string name, int w = 8, int h = 8)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bmp = new SkiaSharp.SKBitmap(w, h);
        bmp.Erase(SkiaSharp.SKColors.Teal);
        using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>Writes a bundle zip holding the given scene files under scenes/&lt;name&gt;/.</summary>
    public string Bundle(string name, params string[] scenes)
    {
        var path = Path.Combine(BundlesDir, name + ".bundle");
        // Create mode refuses an existing file, so a bundle name can be used once per fixture.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var s in scenes)
        {
            // Bundle("other", "Blank") yields the entry scenes/other/Blank.scene.json. The writer
            // closes at the end of each round because a zip being created allows one open entry at
            // a time.
            var e = zip.CreateEntry("scenes/" + name + "/" + s + ".scene.json");
            using var w = new StreamWriter(e.Open());
            w.Write("{}");
        }
        return path;
    }

    public List<string> Lines(LogType? type = null)
    {
        // Copied under the lock that OnMessage takes, so a message from another thread cannot
        // change the list midway.
        lock (Messages) return Messages.Where(m => type is null || m.Type == type).Select(m => m.Text).ToList();
    }

    private void OnMessage(string text, string stack, LogType type)
    {
        lock (Messages) Messages.Add((text, type));
    }

    private static void ResetStatics() => Livewall.TestSupport.SystemState.Reset();

    public void Dispose()
    {
        // Unsubscribing first keeps shutdown messages out of the list, and the host is disposed
        // before the engine it runs on. The folder goes last; if it cannot be deleted it is left
        // behind rather than failing the test.
        Log.MessageReceived -= OnMessage;
        Host?.Dispose();
        Engine.Dispose();
        ResetStatics();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Scene bundles that record what the system asked for.</summary>
public sealed class RecordingBundles : ISceneBundles
{
    public readonly List<string> Events = new();

    /// <summary>
    /// Answers true for whatever path it is given and opens no file.
    /// </summary>
    public bool LoadBundleFromFile(string path)
    {
        lock (Events) Events.Add("bundle " + path);
        return true;
    }

    public IBundleRequest LoadBundleFromFileAsync(string path) => throw new NotSupportedException();

    public bool LoadScene(string name)
    {
        lock (Events) Events.Add("scene " + name);
        return true;
    }
}
