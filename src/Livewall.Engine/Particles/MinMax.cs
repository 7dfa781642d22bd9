namespace Livewall.Engine.Particles;

public enum MinMaxMode
{
    Constant,
    /// <summary>Each draw picks a value between <see cref="MinMax.Min"/> and <see cref="MinMax.Max"/>.</summary>
    TwoConstants,
}

/// <summary>A setting that is either one constant or random between two constants.</summary>
public struct MinMax : IEquatable<MinMax>
{
    public MinMaxMode Mode;
    public float Min;
    public float Max;

    public MinMax(float constant)
    {
        Mode = MinMaxMode.Constant;
        Min = constant;
        Max = constant;
    }

    public MinMax(float min, float max)
    {
        Mode = MinMaxMode.TwoConstants;
        Min = min;
        Max = max;
    }

    /// <summary>The constant; for two constants this reads the second one, as editors show it.</summary>
    public float Constant
    {
        readonly get => Max;
        set
        {
            Mode = MinMaxMode.Constant;
            Min = value;
            Max = value;
        }
    }

    public readonly bool IsConstant => Mode == MinMaxMode.Constant || Min == Max;

    /// <summary>The value for a uniform draw <paramref name="t"/> in [0, 1].</summary>
    public readonly float Evaluate(float t) => Mode == MinMaxMode.Constant ? Max : Min + (Max - Min) * t;

    public static implicit operator MinMax(float constant) => new(constant);

    public readonly bool Equals(MinMax o) => Mode == o.Mode && Min == o.Min && Max == o.Max;

    public override readonly bool Equals(object? obj) => obj is MinMax m && Equals(m);

    public override readonly int GetHashCode() => HashCode.Combine(Mode, Min, Max);

    public static bool operator ==(MinMax a, MinMax b) => a.Equals(b);

    public static bool operator !=(MinMax a, MinMax b) => !a.Equals(b);

    public override readonly string ToString() =>
        Mode == MinMaxMode.Constant
            ? Max.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{Min}, {Max}]");
}
