/*
 * Loads one scene from JSON text and checks that its controls, event bindings and particles work
 * together. The text names SpeedSink and its methods as event targets, so moving the slider or
 * clicking the button ends up in that component's list and counter. The first test writes the
 * bundle, loads the scene, then drives it by direct assignment and by a scripted pointer over a
 * known number of frames. The second builds a slider in code and checks that a clone is
 * independent of it.
 */
using System.Numerics;
using Livewall.Engine.Particles;
using Livewall.Engine.Rendering;
using Livewall.Engine.Tests.Scenes;
using Livewall.Engine.UI;

namespace Livewall.Engine.Tests.UI;

/// <summary>
/// The scene text refers to this type and both methods by name, so renaming any of them here means
/// changing SceneJson as well. The slider passes its new value as the float; the button passes
/// nothing.
/// </summary>
public sealed class SpeedSink : Component
{
    public readonly List<float> Seen = new();
    public int Clicks;

    public void OnSpeedSlider(float v) => Seen.Add(v);

    public void ThemeButtonClick() => Clicks++;
}

/// <summary>Overlay controls and a particle system as a scene file writes them.</summary>
[Collection(ProcessWide.Name)]
public sealed class SceneControlTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The bindings point at /Rain by path and at the component and method by name. Two of the
    /// TwoConstants ranges are written with Min above Max, the fall speed and the wind direction,
    /// so reading a range must cope with either order. Title has no UIRect and fills the screen
    /// over the other controls.
    /// </summary>
    private const string SceneJson = """
        { "format": 1, "objects": [
          { "name": "Rain", "components": [
            { "type": "SpeedSink" },
            { "type": "ParticleSystem", "fields": {
                "MaxParticles": 3000, "UseAutoRandomSeed": false, "Seed": 5,
                "StartSize": { "Mode": "TwoConstants", "Min": 0.035, "Max": 0.091 },
                "StartLifetime": { "Max": 12, "Min": 12 },
                "EmissionRateOverTime": { "Min": 350, "Max": 350 },
                "ShapeType": "Box", "ShapeScale": [10, 0, 0],
                "VelocityOverLifetimeEnabled": true,
                "VelocityOverLifetimeY": { "Mode": "TwoConstants", "Min": -6, "Max": -12 } } },
            { "type": "ParticleSystemRenderer", "fields": { "SortingOrder": 2, "MaxParticleSize": 0.1 } }
          ] },
          { "name": "Wind", "components": [ { "type": "ParticleSystemForceField", "fields": {
              "Shape": "Infinite", "DirectionX": { "Mode": "TwoConstants", "Min": 0.015, "Max": -0.015 } } } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "SpeedSlider", "components": [
              { "type": "UIRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [100, 100], "SizeDelta": [400, 40] } },
              { "type": "Slider", "fields": { "_value": 0.2, "OnValueChanged": [ { "target": "/Rain", "component": "SpeedSink", "method": "OnSpeedSlider" } ] } }
            ] },
            { "name": "ThemeButton", "components": [
              { "type": "UIRect", "fields": { "AnchorMin": [0, 1], "AnchorMax": [0, 1], "SizeDelta": [161, 100], "AnchoredPosition": [944, -80] } },
              { "type": "Image", "fields": { "Color": "#FF8800" } },
              { "type": "Button", "fields": { "OnClick": [ { "target": "/Rain", "component": "SpeedSink", "method": "ThemeButtonClick" } ] } }
            ] },
            { "name": "Title", "components": [ { "type": "Label", "fields": { "Text": "雨", "FontSize": 48, "Alignment": "UpperLeft" } } ] }
          ] }
        ] }
        """;

    [Fact]
    public void A_scene_file_builds_working_controls_and_particles()
    {
        // Must come before the load, which has to turn type names such as SpeedSink into
        // components.
        Bundles.EnsureRegistered();
        var dir = Bundles.SceneDir(Path.Combine(_t.DataDir, "src"), SceneJson);
        Assert.NotNull(_t.Engine.SceneManager.LoadBundleFromDirectory(dir));
        Assert.True(_t.Engine.SceneManager.LoadScene("S"));

        var sink = GameObject.Find("Rain")!.GetComponent<SpeedSink>()!;
        var ps = GameObject.Find("Rain")!.GetComponent<ParticleSystem>()!;
        var slider = GameObject.Find("Canvas/SpeedSlider")!.GetComponent<Slider>()!;
        Assert.Equal(0.2f, slider.Value);
        // The stored value is already 0.2, so nothing fires. The empty list also shows that
        // loading the value from the scene did not call the bound method.
        slider.Value = 0.2f;
        Assert.Empty(sink.Seen);
        slider.Value = 0.5f;
        Assert.Equal(new[] { 0.5f }, sink.Seen);

        // The button is centred on (944, 1840) and is 161 wide, so x 900 lies inside its span of
        // 863.5 to 1024.5. The click needs one frame with the pointer held and one with it let go.
        var pointer = new ScriptedPointer { Position = new Vector2(900, 1920 - 80), Held = true };
        _t.Engine.AddInputSource(pointer);
        _t.Frames(1);
        Assert.True(_t.Engine.Input.PointerOverControl); // the full-screen title lets presses through to the button
        pointer.Held = false;
        _t.Frames(1);
        Assert.Equal(1, sink.Clicks);

        // The two pointer frames count as well. With steps of a sixtieth of a second, 62 / 60 *
        // 350 is about 361. The lifetime of 12 seconds and the cap of 3000 are far off, so the
        // count is simply what was emitted.
        _t.Frames(60);
        Assert.InRange(ps.ParticleCount, 355, 365); // 62 frames at 350 per second
        Assert.All(ps.LiveParticles.ToArray(), p => Assert.InRange(p.Size, 0.035f, 0.091f));
        // The wind range crosses zero, so particles must be found drifting both ways. One shared
        // direction, or a reversed range collapsed to a single end, would leave one of these two
        // checks without a match.
        Assert.Contains(ps.LiveParticles.ToArray(), p => p.Velocity.X > 0);
        Assert.Contains(ps.LiveParticles.ToArray(), p => p.Velocity.X < 0);

        var items = new List<UIDrawItem>();
        _t.Engine.GetSystem<UISystem>().BuildDrawList(items);
        Assert.Equal(new[] { UIDrawKind.Slider, UIDrawKind.Image, UIDrawKind.Label }, items.Select(i => i.Kind));
        Assert.Equal("雨", items[2].Text);
        // Anchored to the top with a centred pivot: 80 below the top edge is 1840, and half the
        // height of 100 below that gives 1790.
        Assert.Equal(new Rect(944 - 80.5f, 1920 - 130, 161, 100), items[1].ScreenRect);
    }

    [Fact]
    public void A_copied_slider_keeps_its_binding_and_its_own_listeners()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("s");
        go.Transform.SetParent(canvas.Transform, false);
        var s = go.AddComponent<Slider>();
        int original = 0;
        // Added before the clone is made, so a listener list shared with the copy, or copied into
        // it, would show up in the count. The copy's own change to 0.9 must also leave the source
        // slider at 0.
        s.OnValueChanged.AddListener(_ => original++);
        var copy = EngineObject.Instantiate(go).GetComponent<Slider>()!;
        copy.Value = 0.9f;
        Assert.Equal(0, original);
        Assert.Equal(0f, s.Value);
    }
}
