using Livewall.Engine;

namespace Common;

/// <summary>The staggered additions both launchers make from a new apps configuration.</summary>
internal static class AppAdditions
{
    /// <summary>
    /// Queues <paramref name="add"/> once per waiting app, <paramref name="interval"/> seconds apart in list order,
    /// for at most <paramref name="max"/> apps, and empties the waiting list. <paramref name="add"/> decides itself
    /// whether its launcher is still the one that asked (not gone, not reloaded since).
    /// </summary>
    public static void Queue(List<AppInfo> waiting, int max, float interval, Action<AppInfo> add)
    {
        int count = Math.Min(waiting.Count, max);
        if (waiting.Count > max)
            Log.Warning($"apps configuration lists {waiting.Count} apps; the launcher shows the first {max}");
        for (int i = 0; i < count; i++)
        {
            var info = waiting[i];
            Loom.QueueOnMainThread(() => add(info), i * interval);
        }
        waiting.Clear();
    }
}
