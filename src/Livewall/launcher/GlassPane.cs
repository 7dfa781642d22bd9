using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Common;

/// <summary>
/// The front of the launcher's box: its collider keeps the blocks in when the device lies face down, but the
/// pointer must reach the blocks behind it. A press on the pane goes on along the same ray to the first
/// <see cref="DragingGameObject"/> behind it, and the release goes to the same object.
/// </summary>
public sealed class GlassPane : Component
{
    /// <summary>How far past the pane's surface the second ray starts.</summary>
    private const float Skin = 0.001f;

    private DragingGameObject? mTarget;

    protected override void OnPointerDown()
    {
        mTarget = null;
        var cam = Camera.Main;
        if (cam is null) return;
        var pointer = Input.PointerPosition;
        var ray = cam.ScreenPointToRay(new Vector3(pointer.X, pointer.Y, 0));
        float far = cam.FarClipPlane;
        var origin = ray.Origin;
        // Several panes (or a pane seen through another) are crossed one by one.
        for (int i = 0; i < 8; i++)
        {
            if (!Physics.Raycast(origin, ray.Direction, out var hit, far)) return;
            var go = hit.Collider.GameObject;
            var target = go.GetComponent<DragingGameObject>();
            if (target is not null)
            {
                mTarget = target;
                target.Press();
                return;
            }
            var pane = go.GetComponent<GlassPane>();
            if (pane is null) return;
            // On past the pane's back face: the pane is a thin box along its own z.
            var t = pane.Transform;
            float depth = MathF.Abs(t.LossyScale.Z * (go.GetComponent<BoxCollider>()?.Size.Z ?? 1f));
            float across = MathF.Max(MathF.Abs(Vector3.Dot(ray.Direction, t.Forward)), 0.1f);
            float step = depth / across + Skin;
            origin = hit.Point + ray.Direction * step;
            far -= hit.Distance + step;
            if (far <= 0) return;
        }
    }

    protected override void OnPointerUp()
    {
        var target = mTarget;
        mTarget = null;
        if (target) target!.Release();
    }
}
