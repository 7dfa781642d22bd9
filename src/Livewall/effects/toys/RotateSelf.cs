using System.Numerics;
using Livewall.Engine;

namespace Common;

/// <summary>Turns its object at a constant rate about its own axes: <see cref="dir"/> × <see cref="speed"/> degrees per second.</summary>
public sealed class RotateSelf : Component
{
    public Vector3 dir = new(0, 1, 0);

    public float speed = 1f;

    protected override void Update()
    {
        float t = Time.DeltaTime;
        Transform.Rotate(new Vector3(dir.X * speed * t, dir.Y * speed * t, dir.Z * speed * t));
    }
}
