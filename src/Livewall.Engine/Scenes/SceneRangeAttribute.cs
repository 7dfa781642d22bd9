namespace Livewall.Engine;

/// <summary>
/// The values a stored number field may take in scene data. A scene naming a value outside the range is refused
/// when it loads, with the field's JSON path: a grid size or a particle maximum from a bundle decides how much
/// memory a wallpaper takes, so it is bounded where it comes in.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    public bool Contains(double value) => value >= Min && value <= Max;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Reflection.FieldInfo, SceneRangeAttribute?> Ranges = new();

    /// <summary>The value read for <paramref name="field"/> from scene data, refused with its JSON path when out of range.</summary>
    public static object? Checked(System.Reflection.FieldInfo field, object? value, string jsonPath)
    {
        var range = Ranges.GetOrAdd(field, static f => (SceneRangeAttribute?)GetCustomAttribute(f, typeof(SceneRangeAttribute)));
        if (range is null || value is null) return value;
        double v = value switch
        {
            int i => i,
            long l => l,
            float f => f,
            double d => d,
            _ => double.NaN,
        };
        if (double.IsNaN(v) || !range.Contains(v))
            throw new SceneFieldException(jsonPath, $"{value} is outside what {field.Name} may be ({range.Min} to {range.Max})");
        return value;
    }
}
