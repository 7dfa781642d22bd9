using Livewall.Engine.Particles;

namespace Livewall.Engine.Tests;

/// <summary>
/// The one reset of the engine's process-wide state for tests: what every engine shares because it is one
/// process (the log switch, the particle gravity hook). Per-engine state needs none: each test makes its engine.
/// </summary>
public static class ProcessState
{
    public static void ResetEngine()
    {
        Log.Enabled = true;
        ParticleSystem.GravitySource = null;
    }
}
