namespace Livewall.Bench;

/// <summary>One measured figure: a row of the results table.</summary>
public sealed record BenchRow(string Suite, string Case, string Metric, double Value, string Unit, string Note = "");

/// <summary>
/// A group of measurements. Suites are found by reflection, so an area adds a file with a class that
/// implements this and the harness picks it up.
/// </summary>
public interface IBenchSuite
{
    string Name { get; }

    /// <summary>Whether the suite needs a GL context (a display).</summary>
    bool NeedsDisplay => false;

    IEnumerable<BenchRow> Run(BenchOptions options);
}

/// <summary>Options from the harness command line.</summary>
public sealed record BenchOptions(bool Quick, string? Filter);
