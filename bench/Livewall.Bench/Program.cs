/*
 * Finds the concrete IBenchSuite classes of this assembly by reflection, runs them one after
 * another in ordinal name order and prints the collected rows as one Markdown table on stdout,
 * with progress on stderr. A suite joins by having a public parameterless constructor.
 */
using System.Reflection;
using Livewall.Bench;

// Runs every suite (or those whose name contains --filter TEXT) and prints one table.
bool quick = args.Contains("--quick");
string? filter = null;
int fi = Array.IndexOf(args, "--filter");
if (fi >= 0 && fi + 1 < args.Length) filter = args[fi + 1];
var options = new BenchOptions(quick, filter);

var suites = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
    .Where(s => filter is null || s.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
    .OrderBy(s => s.Name, StringComparer.Ordinal)
    .ToList();

var rows = new List<BenchRow>();
foreach (var s in suites)
{
    Console.Error.WriteLine($"running {s.Name} ...");
    // Run hands over its rows when it returns, so a suite that throws leaves one "(failed)" row
    // and the next suite still runs.
    try { rows.AddRange(s.Run(options)); }
    catch (Exception ex) { rows.Add(new BenchRow(s.Name, "(failed)", ex.GetType().Name, double.NaN, "", ex.Message)); }
}

Console.WriteLine($"| suite | case | metric | value | unit | note |");
Console.WriteLine($"|---|---|---|---:|---|---|");
foreach (var r in rows)
    Console.WriteLine($"| {r.Suite} | {r.Case} | {r.Metric} | {r.Value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} | {r.Unit} | {r.Note} |");
