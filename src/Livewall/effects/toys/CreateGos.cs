using System.Numerics;
using Livewall.Engine;

namespace Common;

/// <summary>
/// Drops the objects of <see cref="gos"/> into the scene once, one every <see cref="duration"/> seconds at
/// <see cref="pos"/>, pushing them alternately with <see cref="leftForce"/> (even places) and
/// <see cref="rightForce"/> (odd places).
/// </summary>
public sealed class CreateGos : Component
{
    public List<GameObject> gos = new();

    public Vector3 leftForce = new(-1, 0, 0);

    public Vector3 rightForce = new(1, 0, 0);

    public float duration = 0.3f;

    public GameObject? pos;

    protected override void Start()
    {
        Loom.Initialize();
        if (gos is null) return;
        for (int i = 0; i < gos.Count; i++)
        {
            var template = gos[i];
            int index = i;
            Loom.QueueOnMainThread(() => Drop(template, index), i * duration);
        }
    }

    private void Drop(GameObject template, int index)
    {
        // The scene may have gone while the drop waited.
        if (!this || !template) return;
        var copy = Instantiate(template);
        if (pos) copy.Transform.SetParent(pos!.Transform, worldPositionStays: true);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.GetComponent<Rigidbody>()?.AddForce(index % 2 == 1 ? rightForce : leftForce, ForceMode.Force);
    }
}
