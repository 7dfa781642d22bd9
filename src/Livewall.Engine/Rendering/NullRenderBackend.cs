namespace Livewall.Engine.Rendering;

/// <summary>Draws nothing: runs the overlay GUI hooks so headless frames match windowed ones.</summary>
public class NullRenderBackend : IRenderBackend
{
    public int FramesRendered { get; private set; }

    public virtual void RenderFrame(Engine engine)
    {
        engine.RunGuiHooks();
        FramesRendered++;
    }
}
