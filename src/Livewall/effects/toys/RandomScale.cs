using System.Numerics;
using Livewall.Engine;

namespace Common;

/// <summary>Multiplies its object's scale once, when created, by a factor drawn from <see cref="min"/> to <see cref="max"/>; copies of one template then differ in size.</summary>
public sealed class RandomScale : Component
{
    public float min = 1f;

    public float max = 1f;

    protected override void Awake()
    {
        float k = ToyRandom.Range(min, max);
        Transform.LocalScale *= new Vector3(k, k, 1f);
    }
}
