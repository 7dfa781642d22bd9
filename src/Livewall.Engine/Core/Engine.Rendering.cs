using Livewall.Engine.Rendering;

namespace Livewall.Engine;

// The render seam: after the frame's hooks the engine fills one snapshot of what to draw, runs the GUI hooks into
// it, and hands it to the backend. Backends read the snapshot only; the registries behind it belong to this engine.
public sealed partial class Engine
{
    private RenderState? _renderState;
    private RenderSnapshot? _snapshot;

    internal RenderState RenderState => _renderState ??= new RenderState();

    /// <summary>The snapshot of the last rendered frame (refilled every frame; valid until the next one).</summary>
    public RenderSnapshot RenderSnapshot => _snapshot ??= new RenderSnapshot(this, RenderState);

    /// <summary>Fills the frame's snapshot: cameras, lights, and the labels of the GUI hooks, which run here.</summary>
    internal RenderSnapshot BuildRenderSnapshot()
    {
        var s = RenderSnapshot;
        s.Build();
        s.State.Labels.Clear();
        RunGuiHooks();
        return s;
    }

    private void RenderThroughBackend()
    {
        var s = BuildRenderSnapshot();
        Renderer.RenderFrame(s);
    }
}
