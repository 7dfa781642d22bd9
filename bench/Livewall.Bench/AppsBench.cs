/*
 * Times AppScanner.Scan on two sets of XDG folders and turns the results into table rows. Run
 * creates one temporary root, hands Scans an environment and a cache folder beneath that root,
 * first for this machine and then for the desktop that MakeDesktop writes, and deletes the root at
 * the end. Scans runs its cold rounds first, because the warm rounds reuse a cache folder that a
 * cold round filled. The machine's core count and load are read once before any scan and are
 * carried in the note of the rows.
 */
using System.Diagnostics;
using System.Globalization;
using Livewall.Host.Apps;
using SkiaSharp;

namespace Livewall.Bench;

/// <summary>
/// The host's scan of the installed applications and their icons (it runs off the main thread): this machine's own
/// XDG folders, and a made-up desktop of 200 apps (100 PNG and 100 SVG icons), each with a cold icon cache
/// (every icon drawn) and a warm one (nothing drawn). Medians of several runs.
/// </summary>
public sealed class AppsBench : IBenchSuite
{
    public string Name => "apps";

    public IEnumerable<BenchRow> Run(BenchOptions options)
    {
        var rows = new List<BenchRow>();
        string machine = Machine();
        string root = Path.Combine(Path.GetTempPath(), "livewall-bench-apps-" + Guid.NewGuid().ToString("N"));
        int repeats = options.Quick ? 3 : 7;
        try
        {
            // Scans is an iterator, so nothing is scanned until AddRange enumerates it. Doing that
            // here, inside the try, finishes the work before the finally block deletes the cache
            // folders.
            rows.AddRange(Scans("this machine", XdgEnvironment.Process, Path.Combine(root, "machine"), repeats, machine));
            var env = MakeDesktop(Path.Combine(root, "desktop"), 200);
            rows.AddRange(Scans("200 apps, 100 PNG + 100 SVG icons", env, Path.Combine(root, "fixture"), repeats, machine));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return rows;
    }

    private IEnumerable<BenchRow> Scans(string what, XdgEnvironment env, string cacheRoot, int repeats, string machine)
    {
        var cold = new List<double>();
        var warm = new List<double>();
        int apps = 0, drawn = 0;
        for (int r = 0; r < repeats; r++)
        {
            // A new folder name per round ("cold0", "cold1", ...) keeps a round from finding icons
            // that an earlier one stored.
            var cache = Path.Combine(cacheRoot, "cold" + r);
            var c = new AppScanner(env, cache).Scan();
            cold.Add(c.Took.TotalMilliseconds);
            apps = c.Apps.Count;
            drawn = c.IconsDrawn;
        }
        // The first cold round has already filled this folder, so repeats must be at least 1 for
        // the warm scans to have something to reuse.
        var warmCache = Path.Combine(cacheRoot, "cold0");
        for (int r = 0; r < repeats; r++) warm.Add(new AppScanner(env, warmCache).Scan().Took.TotalMilliseconds);
        yield return new BenchRow(Name, "scan " + what + ", cold icon cache", "time", Median(cold), "ms", $"{apps} apps, {drawn} icons drawn; {machine}");
        yield return new BenchRow(Name, "scan " + what + ", warm icon cache", "time", Median(warm), "ms", $"{apps} apps, none drawn; {machine}");
    }

    private static double Median(List<double> v)
    {
        // Sorts the caller's list in place and takes the element at Count / 2: index 1 of 3 values
        // or index 3 of 7. An empty list would throw.
        v.Sort();
        return v[v.Count / 2];
    }

    private static string Machine()
    {
        // Stays "?" where the file cannot be read, for example on a system without /proc.
        // Otherwise the first field, the one-minute average, replaces it.
        string load = "?";
        try { load = File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { }
        return "nproc " + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + ", load " + load + " at start";
    }

    private static XdgEnvironment MakeDesktop(string dir, int count)
    {
        var share = Path.Combine(dir, "share");
        var apps = Path.Combine(share, "applications");
        var icons = Path.Combine(share, "icons", "hicolor");
        Directory.CreateDirectory(apps);
        Directory.CreateDirectory(Path.Combine(icons, "256x256", "apps"));
        Directory.CreateDirectory(Path.Combine(icons, "scalable", "apps"));
        // The two directories named in this index must match the folders created above and the
        // paths the icons are written to below.
        File.WriteAllText(Path.Combine(icons, "index.theme"),
            "[Icon Theme]\nName=Hicolor\nDirectories=256x256/apps,scalable/apps\n\n[256x256/apps]\nSize=256\nType=Threshold\n\n[scalable/apps]\nSize=128\nMinSize=8\nMaxSize=512\nType=Scalable\n");
        for (int i = 0; i < count; i++)
        {
            string icon = "bench-" + i;
            // Steps the hue by 37 degrees and wraps at 360, so icon 10 gets 370 % 360 = 10. As 37
            // and 360 share no factor, no hue repeats within the 200 icons.
            var colour = SKColor.FromHsv(i * 37 % 360, 60, 80);
            // Even numbers get a PNG and odd ones an SVG, which gives the equal split that the row
            // label states.
            if (i % 2 == 0)
            {
                using var bmp = new SKBitmap(256, 256);
                // The canvas and paint are disposed at the end of this block, before the bitmap is
                // encoded.
                using (var c = new SKCanvas(bmp))
                using (var p = new SKPaint { Color = colour, IsAntialias = true })
                {
                    c.Clear(SKColors.Transparent);
                    c.DrawRoundRect(16, 16, 224, 224, 48, 48, p);
                }
                using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(Path.Combine(icons, "256x256", "apps", icon + ".png"), data.ToArray());
            }
            else
            {
                File.WriteAllText(Path.Combine(icons, "scalable", "apps", icon + ".svg"),
                    $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"128\" height=\"128\"><defs><linearGradient id=\"g\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#fff\"/><stop offset=\"1\" stop-color=\"#{colour.Red:x2}{colour.Green:x2}{colour.Blue:x2}\"/></linearGradient></defs>" +
                    "<rect x=\"8\" y=\"8\" width=\"112\" height=\"112\" rx=\"26\" fill=\"url(#g)\"/><circle cx=\"64\" cy=\"64\" r=\"30\" fill=\"none\" stroke=\"#fff\" stroke-width=\"10\"/></svg>");
            }
            File.WriteAllText(Path.Combine(apps, $"org.bench.App{i}.desktop"),
                $"[Desktop Entry]\nType=Application\nName=Bench app {i}\nName[de]=Messprogramm {i}\nExec=true %U\nIcon={icon}\nCategories=Utility;\n");
        }
        return XdgEnvironment.Of(new Dictionary<string, string>
        {
            ["HOME"] = Path.Combine(dir, "home"),
            ["XDG_DATA_DIRS"] = share,
            ["PATH"] = "/usr/bin:/bin",
        });
    }
}
