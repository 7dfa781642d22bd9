using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace DefaultNamespace;

/// <summary>
/// Shows the debug drawing in a scene: a line from the centre to the pointer with a sphere on it, the direction
/// of the tilt gravity as a line from the centre, and the axes of <see cref="target"/> as one-frame lines.
/// </summary>
public sealed class DebugDrawDemo : Component
{
    public GameObject? target;

    public float axisLength = 1f;

    public float tiltLength = 2f;

    public Color aimColor = new(1f, 0.85f, 0.2f, 1f);

    public Color tiltColor = new(1f, 0.3f, 0.3f, 1f);

    public Color sphereColor = new(0.3f, 0.8f, 1f, 1f);

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam is not null)
        {
            var pointer = Input.PointerPosition;
            float depth = MathF.Abs(cam.Transform.Position.Z);
            var p = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
            p.Z = 0;
            DebugUtils.DrawLine("aim", Vector3.Zero, p, aimColor);
            DebugUtils.DrawSphere("pointer", p, 0.5f, sphereColor);
        }
        var acc = Input.Acceleration;
        DebugUtils.DrawLineWithDir("tilt", Vector3.Zero, new Vector3(acc.X, acc.Y, 0), tiltLength, tiltColor);
        if (target) DebugUtils.DrawLocalCoordinates(target!, axisLength);
    }
}
