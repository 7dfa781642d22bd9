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
}
