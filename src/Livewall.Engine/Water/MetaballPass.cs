namespace Livewall.Engine.Water;

/// <summary>
/// Brings every enabled <see cref="MetaballRenderer"/> up to date after all per-frame hooks, so the liquid drawn in
/// a frame shows the droplets, camera and fill colour as that frame's hooks left them, whatever their order.
/// </summary>
public sealed class MetaballPass : ILateFrameSystem
{
    private readonly List<MetaballRenderer> _renderers = new();

    public IReadOnlyList<MetaballRenderer> Renderers => _renderers;

    internal void Register(MetaballRenderer r)
    {
        if (!_renderers.Contains(r)) _renderers.Add(r);
    }

    internal void Unregister(MetaballRenderer r) => _renderers.Remove(r);

    public void LateFrame(float deltaTime)
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            try { _renderers[i].Follow(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
