using System.Numerics;

namespace Livewall.Engine.Rendering;

/// <summary>One debug line segment in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// Lines drawn for one frame only: those added during a frame show in that frame's render and are gone in the
/// next. Not scene objects; main thread only.
/// </summary>
public static class DebugDraw
{
    private static readonly List<DebugLine> Lines = new();
    private static int _frame = int.MinValue;

    public static void Line(Vector3 from, Vector3 to, Color color)
    {
        int frame = CurrentFrame;
        if (frame != _frame)
        {
            Lines.Clear();
            _frame = frame;
        }
        Lines.Add(new DebugLine(from, to, color));
    }

    public static void Line(Vector3 from, Vector3 to) => Line(from, to, Color.White);

    public static void Ray(Vector3 origin, Vector3 direction, Color color) => Line(origin, origin + direction, color);

    /// <summary>The lines of the current frame (empty once the frame has passed).</summary>
    public static ReadOnlySpan<DebugLine> CurrentLines =>
        _frame == CurrentFrame ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Lines) : ReadOnlySpan<DebugLine>.Empty;

    private static int CurrentFrame => Engine.HasCurrent ? Engine.Current.Clock.FrameCount : 0;
}
