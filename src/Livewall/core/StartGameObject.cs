using System.Collections;
using Livewall.Engine;
using Livewall.Engine.UI;
using Livewall.Platform;

namespace DefaultNamespace;

/// <summary>Boot component of the player's first scene: starts the system before its first frame.</summary>
public sealed class StartGameObject : Component
{
    public static StartGameObject? instance;

    /// <summary>Optional label showing the load percentage.</summary>
    public Label? loadProgress;

    private int count;

    private IEnumerator? mRoutine;

    protected override void Awake() => instance = this;

    protected override void Start() => App.initApp();

    /// <summary>Runs <paramref name="routine"/> one step now and one step per frame after, until it ends or this object goes.</summary>
    internal void StartRoutine(IEnumerator routine)
    {
        mRoutine = routine;
        Step();
    }

    internal bool RoutineRunning => mRoutine is not null;

    protected override void Update()
    {
        if (mRoutine is not null) Step();
    }

    private void Step()
    {
        var r = mRoutine;
        if (r is null) return;
        bool more;
        try { more = r.MoveNext(); }
        catch
        {
            mRoutine = null;
            throw;
        }
        if (!more && ReferenceEquals(mRoutine, r)) mRoutine = null;
    }

    /// <summary>Error-reporting test for a control of the first scene: odd calls raise, even calls log a result.</summary>
    public void testError()
    {
        Log.Info("test error");
        Analytics.SendError("test error");
        count++;
        if (count % 2 == 1) throw new NullReferenceException("test error");
        Log.Info("结果 " + 0);
    }

    internal int Count => count;
}
