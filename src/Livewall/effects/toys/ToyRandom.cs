namespace Common;

/// <summary>
/// Uniform draws for the toys, both bounds included (a push of exactly ±forceMax, a palette draw of exactly 0.9
/// are possible). Main thread only. Tests put a fixed source in <see cref="UnitSource"/>.
/// </summary>
internal static class ToyRandom
{
    private const int Steps = 1 << 24;
    private static readonly Random Rng = new();

    /// <summary>Replaces the generator: returns values from 0 to 1, both included. Null: the shared generator.</summary>
    internal static Func<float>? UnitSource;

    /// <summary>A value from 0 to 1, both included.</summary>
    public static float Unit()
    {
        var source = UnitSource;
        if (source is not null) return Math.Clamp(source(), 0f, 1f);
        // Steps + 1 outcomes over [0, Steps] make the upper bound reachable.
        return Rng.Next(Steps + 1) / (float)Steps;
    }

    /// <summary>A value from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Unit();
}
