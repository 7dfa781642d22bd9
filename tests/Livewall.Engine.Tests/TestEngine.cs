/*
 * Runs an engine without a display for a test: the constructor picks an unused data folder, starts
 * the driver and creates one scene, and Frames then advances it. Settings stay in memory unless
 * the caller passes a store.
 */
using Livewall.Engine;

namespace Livewall.Engine.Tests;

/// <summary>A headless engine on a temporary data folder, removed afterwards.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(int width = 1080, int height = 1920, ISettingsStore? settings = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "livewall-test-" + Guid.NewGuid().ToString("N"));
        Driver = new HeadlessDriver(new EngineOptions
        {
            DataDirectory = DataDir,
            ScreenWidth = width,
            ScreenHeight = height,
            Settings = settings ?? new InMemorySettingsStore(),
        });
        Scene = Engine.SceneManager.CreateScene("Test");
    }

    public string DataDir { get; }

    public HeadlessDriver Driver { get; }

    public Engine Engine => Driver.Engine;

    public Scene Scene { get; }

    public void Frames(int n, float dt = 1f / 60f) => Driver.RunFrames(n, dt);

    public void Dispose()
    {
        Driver.Dispose();
        // The driver is disposed first so it can release its files; a folder that is missing or
        // still locked does not fail the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
