using System.Collections.Concurrent;
using Livewall.Engine;
using EngineHost = Livewall.Engine.Engine;

namespace Livewall.Media;

/// <summary>
/// Hands picker answers from host threads to the main thread. Everything the media components queue goes
/// through <see cref="Queue"/>; each action runs at the start of a later frame.
/// </summary>
internal static class MainThreadQueue
{
    private static volatile Pump? _pump;

    /// <summary>Main thread: makes sure the current engine drains the queue.</summary>
    public static void Attach()
    {
        var engine = EngineHost.Current;
        var pump = _pump;
        if (pump is not null && ReferenceEquals(pump.Owner, engine)) return;
        pump = engine.GetSystem<Pump>();
        pump.Owner = engine;
        _pump = pump;
    }

    /// <summary>Any thread.</summary>
    public static void Queue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var pump = _pump;
        if (pump is null)
        {
            Log.Warning("No main-thread queue attached; dropping queued work.");
            return;
        }
        pump.Pending.Enqueue(action);
    }

    internal sealed class Pump : IEarlyFrameSystem
    {
        public readonly ConcurrentQueue<Action> Pending = new();

        public EngineHost? Owner;

        public void EarlyFrame()
        {
            // Only what was queued before this drain began; later arrivals wait for the next frame.
            for (int n = Pending.Count; n > 0 && Pending.TryDequeue(out var action); n--)
            {
                try { action(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }
}
