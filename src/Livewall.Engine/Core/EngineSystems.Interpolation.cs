namespace Livewall.Engine;

/// <summary>
/// Runs once per frame after the frame's fixed steps with <see cref="FrameClock.InterpolationFactor"/>: the physics
/// worlds draw their moving bodies between the last two step poses there.
/// </summary>
public interface IFixedStepInterpolator : IEngineSystem
{
    void InterpolatePoses(float alpha);
}
