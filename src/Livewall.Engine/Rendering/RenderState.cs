using System.Runtime.InteropServices;

namespace Livewall.Engine.Rendering;

/// <summary>
/// One engine's rendering registries: enabled cameras, renderers and lights, the labels the GUI hooks drew,
/// the frame's debug lines and the cached values of the resource slots. Main thread only, except the resource
/// values, which take their own lock.
/// </summary>
internal sealed class RenderState
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Light> Lights = new();
    public readonly List<GuiLabel> Labels = new();
    private readonly List<DebugLine> _lines = new();
    private int _linesFrame = int.MinValue;

    /// <summary>Values made by resource providers and built-in factories, keyed by the provider that made them (a
    /// provider registered again makes a fresh value); guarded by itself.</summary>
    public readonly Dictionary<object, object> ResourceValues = new(ReferenceEqualityComparer.Instance);

    public void AddLine(in DebugLine line, int frame)
    {
        if (frame != _linesFrame)
        {
            _lines.Clear();
            _linesFrame = frame;
        }
        _lines.Add(line);
    }

    public ReadOnlySpan<DebugLine> CurrentDebugLines(int frame) =>
        _linesFrame == frame ? CollectionsMarshal.AsSpan(_lines) : ReadOnlySpan<DebugLine>.Empty;

    /// <summary>The process-wide state used when no engine runs (asset code in tools and tests).</summary>
    public static readonly RenderState Detached = new();

    /// <summary>The running engine's registries, or the detached ones.</summary>
    public static RenderState Current => Engine.HasCurrent ? Engine.Current.RenderState : Detached;
}
