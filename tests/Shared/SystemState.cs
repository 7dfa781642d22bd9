using Common;
using DefaultNamespace;
using Livewall.Engine.Tests;
using Livewall.Platform;
using Vexa.Log;

namespace Livewall.TestSupport;

/// <summary>
/// The one reset of process-wide state for the system's tests: the engine's (see <see cref="ProcessState"/>) and
/// the system's own statics, which stay static by design. Shared as source by the system and host test projects,
/// whose tests take turns for the same reason.
/// </summary>
internal static class SystemState
{
    public static void Reset()
    {
        ProcessState.ResetEngine();
        // Lines an earlier test's threads logged and no frame delivered would reach this test's listener.
        Livewall.Engine.Log.FlushPending();
        JavaBridge.Clear();
        Loom.ResetForTests();
        Loom.maxThreads = 8;
        AndroidWallpaperConfig.ResetForTests();
        App.ResetForTests();
        StartGameObject.instance = null;
        DebugManager.ResetForTests();
        SceneBundles.Override(null);
        ToyRandom.UnitSource = null;
    }
}
