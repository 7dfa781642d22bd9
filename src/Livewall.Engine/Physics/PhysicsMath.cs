using System.Numerics;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;
using JQuat = Jitter2.LinearMath.JQuaternion;
using JVec = Jitter2.LinearMath.JVector;

namespace Livewall.Engine;

/// <summary>Conversions between our math types and the solvers'. Both solvers share our axes, so values map one to one.</summary>
internal static class PhysicsMath
{
    public static AVec2 ToAether(Vector2 v) => new(v.X, v.Y);

    public static Vector2 FromAether(AVec2 v) => new(v.X, v.Y);

    public static JVec ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 FromJitter(JVec v) => new(v.X, v.Y, v.Z);

    public static JQuat ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion FromJitter(JQuat q) => new(q.X, q.Y, q.Z, q.W);

    private static bool IsPureZ(Quaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f;

    /// <summary>The 2D angle (radians, counter-clockwise seen from the camera) of a world rotation: its turn about Z.</summary>
    public static float AngleZ(Quaternion q)
    {
        if (IsPureZ(q)) return 2f * MathF.Atan2(q.Z, q.W);
        return MathX.ToEulerDegrees(q).Z * MathX.Deg2Rad;
    }

    /// <summary><paramref name="current"/> with its turn about Z replaced, tilts about X and Y kept.</summary>
    public static Quaternion WithAngleZ(Quaternion current, float radians)
    {
        if (IsPureZ(current))
        {
            float h = radians * 0.5f;
            return new Quaternion(0, 0, MathF.Sin(h), MathF.Cos(h));
        }
        var e = MathX.ToEulerDegrees(current);
        e.Z = radians * MathX.Rad2Deg;
        return MathX.FromEulerDegrees(e);
    }

    /// <summary>Largest absolute component, the factor a round shape takes from a non-uniform scale.</summary>
    public static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Solvers reject empty shapes; a collapsed collider becomes a tiny one.</summary>
    public const float MinExtent = 1e-4f;
}
