using Livewall.Engine.Particles;

namespace Livewall.Engine.Tests.Particles;

/// <summary>
/// A slider that moves while particles are in flight: start settings reach only particles emitted afterwards,
/// as the weather wallpapers rely on when the speed slider shortens the lifetime.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ParticleSettingsChangeTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_shorter_lifetime_and_new_sizes_reach_only_later_particles_and_earlier_ones_live_out_their_own()
    {
        var ps = new GameObject("rain").AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.Seed = 3;
        ps.StartSpeed = 0f;
        ps.ShapeEnabled = false;
        ps.Duration = 100f;
        ps.MaxParticles = 5000;
        ps.StartLifetime = 20f;
        ps.StartSize = new MinMax(0.01f, 0.026f);
        ps.EmissionRateOverTime = 60f;
        _t.Frames(60);
        int early = ps.ParticleCount;
        Assert.InRange(early, 58, 60);

        ps.StartLifetime = 4f;
        ps.StartSize = new MinMax(0.06f, 0.156f);
        _t.Frames(60 * 6);
        var live = ps.LiveParticles.ToArray();
        // The early ones, 20 s each, are all still there, oldest first; the later ones live 4 s.
        Assert.All(live[..early], p => { Assert.Equal(20f, p.StartLifetime); Assert.InRange(p.Size, 0.01f, 0.026f); });
        Assert.All(live[early..], p => { Assert.Equal(4f, p.StartLifetime); Assert.InRange(p.Size, 0.06f, 0.156f); });
        Assert.InRange(live.Length - early, 236, 241);
    }
}
