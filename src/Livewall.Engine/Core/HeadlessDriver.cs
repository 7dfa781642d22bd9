namespace Livewall.Engine;

/// <summary>Runs the frame loop without a window at a fixed frame time; deterministic, for tests and benchmarks.</summary>
public sealed class HeadlessDriver : IDisposable
{
    public HeadlessDriver(EngineOptions? options = null)
    {
        Engine = new Engine(options);
    }

    public Engine Engine { get; }

    /// <summary>Frame time used when none is given, seconds.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void RunFrames(int count, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        for (int i = 0; i < count && !Engine.QuitRequested; i++) Engine.RunFrame(dt);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Engine.RunFrame(dt);
        }
        return done();
    }

    public void Dispose() => Engine.Dispose();
}
