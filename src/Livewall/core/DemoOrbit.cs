using System.Numerics;
using Livewall.Engine;

namespace DefaultNamespace;

/// <summary>Moves its object on a circle around where it started, turning as it goes; the demo wallpaper's motion.</summary>
public sealed class DemoOrbit : Component
{
    public float radius = 1f;

    /// <summary>Radians per second; negative runs clockwise.</summary>
    public float speed = 1f;

    /// <summary>Start angle, radians.</summary>
    public float phase;

    /// <summary>Degrees per second about the view axis.</summary>
    public float spin = 45f;

    private Vector3 mCentre;
    private float mAngle;
    private float mTurn;

    protected override void Start()
    {
        mCentre = Transform.LocalPosition;
        mAngle = phase;
        Place();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        mAngle = (mAngle + speed * dt) % MathF.Tau;
        mTurn = (mTurn + spin * dt) % 360f;
        Place();
    }

    private void Place()
    {
        Transform.LocalPosition = mCentre + new Vector3(MathF.Cos(mAngle), MathF.Sin(mAngle), 0) * radius;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, mTurn * (MathF.PI / 180f));
    }
}
