/*
 * Loads the demo and development scenes into a headless engine and checks that their objects,
 * labels and inputs work together. Load finds a scene folder, opens the bundle and the scene, and
 * hands the caller a fixture to dispose; the tests then step frames and look objects up through
 * the engine's static searches. Script feeds pointer, key and text input by frame number, and
 * WaitAWhile mixes real time with frames for work that ends on another thread.
 */
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Livewall.Platform;

namespace Livewall.Tests.Diagnostics;

/// <summary>The shipped development and demo scenes, loaded from their source folders by the real engine.</summary>
public class DiagnosticScenesTests
{
    private static string Folder(string bundle)
    {
        // Climbs from the test output folder towards the drive root, so the nearest ancestor
        // holding scenes/<bundle> wins and the tests do not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "scenes", bundle);
            if (Directory.Exists(s)) return s;
        }
        throw new DirectoryNotFoundException("scenes/" + bundle + " not found above the test folder");
    }

    private static SystemFixture Load(string bundle, string scene)
    {
        var f = new SystemFixture(540, 960);
        SystemAssembly.RegisterComponents();
        var sm = f.Engine.Engine.SceneManager;
        Assert.NotNull(sm.LoadBundleFromDirectory(Folder(bundle)));
        Assert.True(sm.LoadScene(scene));
        // A scene may load and still log errors, so the log must be empty too. Tests can then take
        // any later error as caused by their own steps.
        Assert.Empty(f.Lines(LogType.Error));
        return f;
    }

    [Theory]
    [InlineData("Demo")]
    [InlineData("DemoDusk")]
    [InlineData("MediaDemo")]
    public void Every_demo_scene_shows_the_frame_rate_and_takes_shots(string scene)
    {
        using var f = Load("demo", scene);
        Assert.NotNull(EngineObject.FindObjectOfType<screenshot>());
        Assert.NotNull(EngineObject.FindObjectOfType<ShowFrameRate>());
        f.Frames(5);
        // The label's x is half the screen width: 540 / 2 = 270.
        Assert.Contains(Gui.Labels, l => l.Text.StartsWith("FPS: ", StringComparison.Ordinal) && l.Rect.X == 270);
    }

    [Fact]
    public void The_debug_drawing_scene_draws_its_lines_a_sphere_and_the_axes_of_its_target_under_the_frame_rate()
    {
        // The drawn lines and spheres are reached through static calls, so they are cleared first
        // to keep another test's drawings out of the lookups below.
        DebugUtils.ClearLine();
        DebugUtils.ClearSphere();
        using var f = Load("dev", "DebugDraw");
        f.Frames(3);
        Assert.NotNull(GameObject.Find(DebugUtils.LinePrefix + "aim"));
        Assert.NotNull(GameObject.Find(DebugUtils.LinePrefix + "tilt"));
        Assert.NotNull(GameObject.Find("pointer")?.GetComponent<MeshRenderer>());
        Assert.Equal(3, DebugDraw.CurrentLines.Length);
        Assert.Contains(Gui.Labels, l => l.Text.StartsWith("FPS: ", StringComparison.Ordinal));
        Assert.NotNull(EngineObject.FindObjectOfType<screenshot>());
    }

    [Fact]
    public void The_development_scene_wires_two_inputs_and_the_load_button_to_the_loader()
    {
        using var f = Load("dev", "Dev");
        var ui = EngineObject.FindObjectOfType<CommonUI>()!;
        Assert.NotNull(ui.resourceName!.GetComponent<TextInput>());
        Assert.NotNull(ui.gameName!.GetComponent<TextInput>());
        Assert.NotSame(ui.resourceName, ui.gameName);
        f.Frames(1);
        Assert.Equal("from " + CommonUI.Server + "/scene/", ui.serverLabel!.Text);

        // The button's click starts a load: with no server listening it fails, logged, and the scene stays.
        CommonUI.Server = "http://127.0.0.1:9";
        // CommonUI.Server is static and outlives this test, so the finally block restores it even
        // when an assertion fails.
        try
        {
            ui.resourceName.GetComponent<TextInput>()!.Text = "x.bundle";
            GameObject.Find("LoadButton")!.GetComponent<Button>()!.Click();
            // Load has already proved the error log empty, so the first error seen here comes from
            // the click.
            Assert.True(WaitAWhile(f));
            Assert.Contains(f.Lines(LogType.Error), l => l.StartsWith("development load of http://127.0.0.1:9/scene/x.bundle failed", StringComparison.Ordinal));
            Assert.Equal("Dev", f.Engine.Engine.SceneManager.ActiveSceneName);
            Assert.Contains("failed", ui.status!.Text, StringComparison.Ordinal);
        }
        finally { CommonUI.Server = CommonUI.DefaultServer; }
    }

    /// <summary>Frame by frame: pointer position and button, the space key, typed text.</summary>
    private sealed class Script(Dictionary<int, (float X, float Y, bool Down, bool Space, string Text)> frames) : IInputSource
    {
        public void Poll(InputState state, int frame, double time)
        {
            // A frame without an entry keeps the pointer where it is and releases the button and
            // the space key. A press listed for frame 3 alone is therefore released in frame 4,
            // which makes it a click.
            if (!frames.TryGetValue(frame, out var f)) f = (state.PointerPosition.X, state.PointerPosition.Y, false, false, "");
            state.PointerPosition = new System.Numerics.Vector2(f.X, f.Y);
            state.SetButton(0, f.Down);
            state.SetKey(Key.Space, f.Space);
            if (f.Text.Length > 0) state.AddTypedText(f.Text);
        }
    }

    [Fact]
    public void A_space_typed_into_the_development_scenes_field_is_text_not_a_screenshot()
    {
        using var f = Load("dev", "Dev");
        var backend = (NullRenderBackend)f.Engine.Engine.Renderer;
        // The bundle field's centre is 613 px up from the bottom of a 540 x 960 screen; (20, 20) is bare background.
        f.Engine.Engine.AddInputSource(new Script(new()
        {
            [3] = (270, 613, true, false, ""),
            [5] = (270, 613, false, true, "a b"),
            [8] = (20, 20, true, false, ""),
            [10] = (20, 20, false, true, ""),
        }));
        // Seven frames cover entries 3 and 5: the click focuses the field, then the space arrives
        // both as a key and inside the text. The five frames further down cover entries 8 and 10,
        // where the same key with no focused field takes the shot.
        f.Frames(7);
        var field = GameObject.Find("Resource")!.GetComponent<TextInput>()!;
        Assert.Equal("a b", field.Text);
        Assert.Empty(backend.Screenshots);
        f.Frames(5);
        Assert.False(field.IsFocused);
        Assert.Single(backend.Screenshots);
    }

    // A refused connection comes back on a worker; give it real time rather than only frames.
    private static bool WaitAWhile(SystemFixture f)
    {
        // Up to 500 rounds of 10 ms give the worker at least five seconds, and the loop ends early
        // at the first error. The frame in each round lets the engine go on working while the test
        // waits.
        for (int i = 0; i < 500 && !f.Lines(LogType.Error).Any(); i++)
        {
            Thread.Sleep(10);
            f.Frames(1);
        }
        return f.Lines(LogType.Error).Any();
    }
}
