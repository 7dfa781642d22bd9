using System.Numerics;

namespace Livewall.Engine.Rendering;

/// <summary>One debug line segment in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// Lines drawn for one frame only: those added during a frame show in that frame's render and are gone in the
/// next. Not scene objects; kept by the running engine; main thread only.
/// </summary>
public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to, Color color) =>
        RenderState.Current.AddLine(new DebugLine(from, to, color), CurrentFrame);

    public static void Line(Vector3 from, Vector3 to) => Line(from, to, Color.White);

    public static void Ray(Vector3 origin, Vector3 direction, Color color) => Line(origin, origin + direction, color);

    /// <summary>The lines of the current frame (empty once the frame has passed).</summary>
    public static ReadOnlySpan<DebugLine> CurrentLines => RenderState.Current.CurrentDebugLines(CurrentFrame);

    private static int CurrentFrame => Engine.HasCurrent ? Engine.Current.Clock.FrameCount : 0;
}
