/*
 * Times scene loading from a bundle that it first writes itself to a temporary folder. WriteBundle
 * packs a large scene, a small scene, a template and binary blobs into a zip. Run then measures in
 * order: inflating the bundle, loading the large scene, copying the template and invoking a bound
 * event. The order matters, since each LoadScene replaces the scene the next measurement works in.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Livewall.Engine;
using Livewall.Engine.UI;

namespace Livewall.Bench;

/// <summary>Scene files and bundles: bundle inflate rate, scene build time, copy time, bound-event invoke cost.</summary>
public sealed class SceneBench : IBenchSuite
{
    public string Name => "scenes";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var dir = Path.Combine(Path.GetTempPath(), "livewall-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rows = new List<BenchRow>();
        int objects = options.Quick ? 200 : 1000;
        int blobs = options.Quick ? 16 : 64;
        var path = WriteBundle(dir, objects, blobs);
        // Logging to stderr is switched off so that its cost stays out of the timings; the finally
        // block puts the caller's value back.
        bool stderr = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            using var driver = new HeadlessDriver(new EngineOptions { DataDirectory = dir, Settings = new InMemorySettingsStore() });
            var sm = driver.Engine.SceneManager;

            var sw = Stopwatch.StartNew();
            var bundle = sm.LoadBundleFromFile(path) ?? throw new InvalidOperationException("bench bundle did not load");
            sw.Stop();
            // Uncompressed size of the blobs alone, in millions of bytes: 64 blobs make 16.78 MB
            // and 16 make 4.19. The JSON entries are left out.
            double mb = blobs * 256 * 1024 / 1e6;
            rows.Add(new BenchRow(Name, $"bundle {blobs} x 256 KiB", "inflate", mb / sw.Elapsed.TotalSeconds, "MB/s", "sync load: directory checks, inflate, checksum"));

            sm.LoadScene("Big"); // warm the reflection caches
            int loads = options.Quick ? 3 : 10;
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < loads; i++)
                if (!sm.LoadScene("Big")) throw new InvalidOperationException("bench scene did not load");
            sw.Stop();
            long perLoad = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / loads;
            rows.Add(new BenchRow(Name, $"scene {objects} sliders", "load", sw.Elapsed.TotalMilliseconds / loads, "ms", "parse, build, bind, replace, wake"));
            rows.Add(new BenchRow(Name, $"scene {objects} sliders", "allocated", perLoad / 1024.0, "KiB/load"));

            // The name must match the entry that WriteBundle writes.
            var template = bundle.LoadTemplate("Row.template.json")!;
            // Leaves only a camera in the scene, so the copies are not made among the sliders of
            // the large one.
            sm.LoadScene("Small");
            int copies = options.Quick ? 200 : 2000;
            // 100 copies outside the clock, so that first-use costs don't fall into the measured
            // ones.
            for (int i = 0; i < 100; i++) EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
            sw.Restart();
            // Each copy is removed again, so the figure is the copy itself, not a growing scene.
            for (int i = 0; i < copies; i++) EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
            sw.Stop();
            rows.Add(new BenchRow(Name, "template 10 children", "copy", sw.Elapsed.TotalMicroseconds / copies, "us", "Instantiate with bindings remapped, then destroy"));

            // Loaded again because the small scene replaced it, and S0 with its stored binding is
            // needed now.
            sm.LoadScene("Big");
            var first = GameObject.Find("S0")!.GetComponent<Slider>()!;
            int calls = options.Quick ? 1_000_000 : 10_000_000;
            InvokeMany(first.OnValueChanged, calls); // warm: the measured loop runs optimised code
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            InvokeMany(first.OnValueChanged, calls);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            rows.Add(new BenchRow(Name, "bound ControlEvent<float>", "invoke", sw.Elapsed.TotalNanoseconds / calls, "ns", "one stored binding to a public method"));
            rows.Add(new BenchRow(Name, "bound ControlEvent<float>", "allocated", (double)bytes / calls, "B/call"));
        }
        finally
        {
            Log.WriteToStandardError = stderr;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return rows;
    }

    private static void InvokeMany(ControlEvent<float> ev, int calls)
    {
        // The argument alternates between 0 and 1, both within the slider's MaxValue of 2, so the
        // value set differs from one call to the next.
        for (int i = 0; i < calls; i++) ev.Invoke(i & 1);
    }

    private static string WriteBundle(string dir, int objects, int blobs)
    {
        var scene = new StringBuilder("{ \"format\": 1, \"objects\": [\n");
        for (int i = 0; i < objects; i++)
        {
            // Links the sliders in a ring: S0 drives S1, and the last one drives S0. The bound
            // method is SetValueWithoutNotify, so an event stops after one step; a method that
            // raised the event again would go round without end.
            int next = (i + 1) % objects;
            scene.Append($$"""
                { "name": "S{{i}}", "position": [{{i}}, 0, 0], "components": [ { "type": "Slider", "fields": {
                  "MaxValue": 2, "_value": 0.5, "FillColor": "#33AAFF",
                  "OnValueChanged": [ { "target": "/S{{next}}", "component": "Slider", "method": "SetValueWithoutNotify" } ] } } ] }
                """);
            // JSON allows no comma after the last element, so the last object gets only a line
            // break.
            scene.Append(i + 1 < objects ? ",\n" : "\n");
        }
        scene.Append("] }");
        // The template's root button holds ten bindings, one to each child by path, so each copy
        // has ten references to move from the template's children to its own.
        var row = new StringBuilder("{ \"object\": { \"name\": \"Row\", \"components\": [ { \"type\": \"Button\", \"fields\": { \"OnClick\": [");
        for (int i = 0; i < 10; i++) row.Append(i > 0 ? "," : "").Append($$"""{ "target": "/Row/C{{i}}", "component": "Button", "method": "Click" }""");
        row.Append("] } } ], \"children\": [");
        for (int i = 0; i < 10; i++) row.Append(i > 0 ? "," : "").Append($$"""{ "name": "C{{i}}", "components": [ { "type": "Button" } ] }""");
        row.Append("] } }");

        var path = Path.Combine(dir, "bench.bundle");
        // Disposed as the method returns, which writes the zip's directory and closes the file.
        // The caller therefore gets the path of a finished archive.
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        Write(zip, "Big.scene.json", Encoding.UTF8.GetBytes(scene.ToString()));
        Write(zip, "Small.scene.json", "{ \"objects\": [ { \"name\": \"Cam\", \"components\": [ { \"type\": \"Camera\" } ] } ] }"u8.ToArray());
        Write(zip, "Row.template.json", Encoding.UTF8.GetBytes(row.ToString()));
        var rng = new Random(7);
        // Only the first half is refilled for each blob; the second half is never written and
        // stays zero.
        var blob = new byte[256 * 1024];
        for (int i = 0; i < blobs; i++)
        {
            // Half noise, half runs: compresses like a typical picture.
            rng.NextBytes(blob.AsSpan(0, blob.Length / 2));
            Write(zip, $"blobs/{i}.bin", blob);
        }
        return path;
    }

    private static void Write(ZipArchive zip, string name, byte[] data)
    {
        // A zip in create mode allows one open entry at a time, so this stream has to be closed
        // before the next call creates another.
        using var s = zip.CreateEntry(name).Open();
        s.Write(data);
    }
}
