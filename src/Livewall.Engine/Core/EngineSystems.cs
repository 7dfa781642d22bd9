using Livewall.Engine.Rendering;
using System.Numerics;

namespace Livewall.Engine;

/// <summary>A piece of the engine that hangs off the frame loop (physics, particles, overlay input).</summary>
public interface IEngineSystem
{
    /// <summary>Called once when the system joins <paramref name="engine"/>, before it runs; keep the engine here.</summary>
    void OnAdded(Engine engine) { }
}

/// <summary>Runs once per fixed step, after the components' fixed-step hooks (the solvers).</summary>
public interface IFixedStepSystem : IEngineSystem
{
    void FixedStep(float step);
}

/// <summary>Runs right after input is polled, before any hook of the frame (overlay controls take the pointer here).</summary>
public interface IEarlyFrameSystem : IEngineSystem
{
    void EarlyFrame();
}

/// <summary>Runs after the per-frame hooks, before destruction (particle simulation).</summary>
public interface ILateFrameSystem : IEngineSystem
{
    void LateFrame(float deltaTime);
}

/// <summary>Finds the object whose collider lies under a screen point (pixels, origin bottom-left).</summary>
public interface IPointerPicker : IEngineSystem
{
    GameObject? Pick(Vector2 screenPoint);
}

/// <summary>Feeds the input state at the start of each frame (the window, a scripted timeline).</summary>
public interface IInputSource
{
    /// <summary>Called when the source joins <paramref name="engine"/>'s input.</summary>
    void OnAdded(Engine engine) { }

    void Poll(InputState state, int frame, double time);
}

/// <summary>Draws the scene; the null backend records instead.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the frame the engine described: every camera of <paramref name="frame"/> in order (running its
    /// image filters through <see cref="RenderSnapshot.RunImageFilters"/>), the overlay, then presents.</summary>
    void RenderFrame(RenderSnapshot frame);
}
