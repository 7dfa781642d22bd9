/*
 * Checks the overlay controls against a running test engine: slider values, clicks, text edits,
 * pointer hits, layout rectangles and the draw list. Where input matters, a fixture call such as
 * Press sets the scripted pointer and runs a frame, and the control's state is read after that
 * frame. Listeners append to local lists or counters, so a test sees how often an event fired as
 * well as what it carried. The layout and scaling tests build a further fixture with their own
 * screen size; the others work on the default 1080 by 1920 canvas in _f.
 */
using System.Numerics;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;

namespace Livewall.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own engine and canvas and with the pointer not held.
    /// </summary>
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    // min, max, whole, start, set, expected value, fires
    [InlineData(0f, 1f, false, 0.5f, 0.7f, 0.7f, true)]
    [InlineData(0f, 1f, false, 0.5f, 0.5f, 0.5f, false)]
    [InlineData(0f, 1f, false, 0.5f, 3f, 1f, true)]      // clamped up to max
    [InlineData(0f, 1f, false, 1f, 3f, 1f, false)]       // clamps to the value it has: nothing
    [InlineData(0f, 1f, false, 0.5f, -2f, 0f, true)]
    [InlineData(0f, 10f, true, 4f, 4.4f, 4f, false)]     // rounds to the same whole number
    [InlineData(0f, 10f, true, 4f, 6.6f, 7f, true)]
    [InlineData(0f, 1f, false, 0.5f, float.NaN, 0f, true)]
    public void Slider_fires_only_when_the_stored_value_changes(float min, float max, bool whole, float start, float set, float expected, bool fires)
    {
        var s = _f.Place("s", 0, 0, 100, 20).AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        // The start value goes in before the listener is attached and without notifying, so
        // whatever lands in seen comes from the assignment under test.
        s.SetValueWithoutNotify(start);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        s.Value = set;
        Assert.Equal(expected, s.Value);
        // Compares the whole list, so a second event for one assignment fails as surely as a
        // missing one. Setting 3 on a 0 to 1 slider must report the stored 1, not the 3 that was
        // asked for.
        Assert.Equal(fires ? new[] { expected } : Array.Empty<float>(), seen);

        // Picks an end of the range that differs from the stored value, so this is a real change
        // that has to stay silent. After the -2 row the value is already the minimum 0, so the
        // maximum 1 is written instead.
        s.SetValueWithoutNotify(min == s.Value ? max : min);
        Assert.Equal(fires ? 1 : 0, seen.Count);
    }

    [Fact]
    public void Button_clicks_only_on_press_and_release_over_it_while_interactable_and_active()
    {
        // Covers x 100 to 300 and y 100 to 180, so the points near (150, 120) are inside and (500,
        // 500) is well outside.
        var go = _f.Place("b", 100, 100, 200, 80);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        _f.Press(150, 120);
        Assert.True(b.IsPressed);
        Assert.Equal(0, clicks); // not on the press
        _f.Release(160, 130);
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);

        // Two half gestures: press inside with release outside, then press outside with release
        // inside. Each has one end on the button, so a check of just the press or just the release
        // would raise the count to 2.
        _f.Press(150, 120);
        _f.MoveTo(500, 500);
        _f.Release(500, 500);     // released elsewhere
        _f.Press(500, 500);
        _f.MoveTo(150, 120);
        _f.Release(150, 120);     // pressed elsewhere
        Assert.Equal(1, clicks);

        b.Interactable = false;
        _f.Press(150, 120);
        _f.Release(150, 120);
        Assert.Equal(1, clicks);
        Assert.True(_f.Input.PointerOverControl); // still a control under the pointer

        b.Interactable = true;
        _f.Press(150, 120);
        // The object goes inactive between the two edges while the pointer stays put. The release
        // must neither complete the click nor find a control under the pointer.
        go.SetActive(false);      // hidden mid-press
        _f.Release(150, 120);
        Assert.Equal(1, clicks);
        Assert.False(_f.Input.PointerOverControl);
    }

    [Fact]
    public void A_press_on_a_label_inside_a_button_clicks_the_button()
    {
        var go = _f.Place("b", 100, 100, 200, 80);
        var b = go.AddComponent<Button>();
        // Placed relative to the button, so (0, 0) with size 200 by 80 covers the button's whole
        // area and the press at (120, 120) lands on both.
        var label = _f.Place("text", 0, 0, 200, 80, go.Transform).AddComponent<Label>();
        label.Text = "OK";
        label.RaycastTarget = true; // the label takes the hit, the button behind it the click
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        _f.Press(120, 120);
        _f.Release(120, 120);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The flag is read after MoveTo because the frame it runs is what refreshes the hit test.
    /// Moving to the same point (50, 50) again is therefore meaningful: the position is unchanged,
    /// but the state of the image or its canvas is not.
    /// </summary>
    [Fact]
    public void Pointer_over_flag_follows_active_raycast_targets_only()
    {
        var img = _f.Place("img", 0, 0, 100, 100).AddComponent<Image>();
        var label = _f.Place("label", 200, 0, 100, 100).AddComponent<Label>(); // labels let the pointer through

        _f.MoveTo(50, 50);
        Assert.True(_f.Input.PointerOverControl);
        Assert.Same(img, _f.T.Engine.GetSystem<UISystem>().Hovered);
        _f.MoveTo(250, 50);
        Assert.False(_f.Input.PointerOverControl);
        _f.MoveTo(600, 600);
        Assert.False(_f.Input.PointerOverControl);

        // Three separate ways to take the image out of the hit test: its object inactive, the
        // component disabled, the canvas above it inactive. Each is undone before the next, so one
        // cause at a time explains the false result.
        img.GameObject.SetActive(false);
        _f.MoveTo(50, 50);
        Assert.False(_f.Input.PointerOverControl);
        img.GameObject.SetActive(true);
        img.Enabled = false;
        _f.MoveTo(50, 50);
        Assert.False(_f.Input.PointerOverControl);
        img.Enabled = true;
        _f.Canvas.GameObject.SetActive(false);
        _f.MoveTo(50, 50);
        Assert.False(_f.Input.PointerOverControl);
    }

    /// <summary>
    /// The picker counts how often the engine asks for a scene object. The press at (500, 500),
    /// away from the image, has to reach it once; without that half, a picker that was never called
    /// at all would pass too.
    /// </summary>
    [Fact]
    public void Press_over_a_control_does_not_reach_the_scene_picker()
    {
        var picker = new CountingPicker();
        _f.T.Engine.AddSystem(picker);
        _f.Place("img", 0, 0, 100, 100).AddComponent<Image>();
        _f.Press(50, 50);
        _f.Release(50, 50);
        Assert.Equal(0, picker.Calls);
        _f.Press(500, 500);
        Assert.Equal(1, picker.Calls);
    }

    private sealed class CountingPicker : IPointerPicker
    {
        public int Calls;

        public GameObject? Pick(Vector2 screenPoint)
        {
            Calls++;
            // Null means no scene object was hit; the count is all the test needs.
            return null;
        }
    }

    /// <summary>
    /// The track runs from x 100 to 500, so the value is (x - 100) / 400 of the range: a press at
    /// 200 gives 0.25 and a drag to 400 gives 0.75. At 900 the fraction would be 2 and is held at
    /// 1.
    /// </summary>
    [Fact]
    public void Slider_jumps_to_the_press_and_follows_a_drag_even_outside_it()
    {
        var s = _f.Place("s", 100, 100, 400, 40).AddComponent<Slider>();
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        _f.Press(200, 120);             // a quarter along
        Assert.Equal(0.25f, s.Value, 1e-5);
        _f.MoveTo(400, 300);            // dragged above the track: x still counts
        Assert.Equal(0.75f, s.Value, 1e-5);
        // At y 300 the pointer is above the track's top edge of 140, yet the flag stays true for
        // as long as the slider is being dragged.
        Assert.True(_f.Input.PointerOverControl);
        _f.MoveTo(900, 300);
        Assert.Equal(1f, s.Value);
        _f.MoveTo(900, 310);            // no change, no event
        _f.Release(900, 310);
        // Three values for four moves of the held pointer: the step from y 300 to 310 leaves the
        // value at 1, so it adds nothing.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen, new ToleranceComparer());
        _f.MoveTo(150, 120);
        Assert.Equal(1f, s.Value);      // released: moving no longer drags

        s.WholeNumbers = true;
        s.MaxValue = 4;
        _f.Press(260, 120);             // 0.4 of 4 = 1.6 -> 2
        Assert.Equal(2f, s.Value);
        _f.Release(260, 120);
    }

    /// <summary>
    /// Lets a list of computed floats match its literals despite rounding. The constant hash keeps
    /// the rule that equal values share a hash, which a hash of the bits would break for two floats
    /// that differ by less than the tolerance.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void Text_input_takes_typing_only_while_focused_and_ends_the_edit_on_enter_or_a_press_elsewhere()
    {
        // The field covers x 0 to 300 and y 0 to 60, so a press at (10, 10) focuses it and one at
        // (800, 800) takes the focus away.
        var ti = _f.Place("input", 0, 0, 300, 60).AddComponent<TextInput>();
        ti.CharacterLimit = 8;
        var changes = new List<string>();
        var ends = new List<string>();
        ti.OnValueChanged.AddListener(changes.Add);
        ti.OnEndEdit.AddListener(ends.Add);

        _f.Type("ignored");
        Assert.Equal("", ti.Text);

        _f.Press(10, 10);
        _f.Release(10, 10);
        Assert.True(ti.IsFocused);
        // The typed newline is dropped and does not end the edit; the emoji in the next frame
        // still arrives. Ending the edit takes the Enter key, tapped further down.
        _f.Type("rain\n");
        _f.Type("😀");
        Assert.Equal("rain😀", ti.Text);
        _f.Tap(Key.Backspace);
        Assert.Equal("rain", ti.Text);       // the pair goes as one character
        // The text holds 4 characters and the limit is 8, so 1234 fits and the 5 is cut. The part
        // that fits is kept rather than the whole batch being refused.
        _f.Type("12345");
        Assert.Equal("rain1234", ti.Text);   // limit
        _f.Tap(Key.Enter);
        Assert.False(ti.IsFocused);
        Assert.Equal(new[] { "rain" }, changes.Take(1));
        // One entry per frame that changed the text, however many characters came in: 12345 adds a
        // single entry. Losing focus adds none here, as the edit's end has its own event.
        Assert.Equal(new[] { "rain", "rain😀", "rain", "rain1234" }, changes);
        Assert.Equal(new[] { "rain1234" }, ends);

        _f.Press(10, 10);
        _f.Release(10, 10);
        // Focus returned with the old text kept, so Backspace takes the 4 and leaves rain123,
        // which the press elsewhere then reports as the finished edit.
        _f.Tap(Key.Backspace);
        _f.Press(800, 800);                  // elsewhere
        _f.Release(800, 800);
        Assert.False(ti.IsFocused);
        Assert.Equal(new[] { "rain1234", "rain123" }, ends);
        _f.Type("x");
        Assert.Equal("rain123", ti.Text);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void Rect_layout_follows_anchors_and_pivot_on_each_screen_size(int w, int h)
    {
        using var f = new UIFixture(w, h);
        // Theme-button placement: anchor top-left, pivot centre, width 161, left 864, top 30, height 100.
        var go = new GameObject("ThemeButton");
        go.Transform.SetParent(f.Canvas.Transform, false);
        var r = go.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.SizeDelta = new Vector2(161, 100);
        // The offset runs from the top-left anchor to the pivot, with y pointing up, hence the
        // minus sign. The centre sits 80 below the top, so the bottom edge is at h - 130: 1790 on
        // a 1920 screen.
        r.AnchoredPosition = new Vector2(864 + 161 / 2, -(30 + 100 / 2));
        var rect = r.ScreenRect;
        Assert.Equal(864f - 0.5f, rect.X, 3);  // integer halving puts the centre at 944, so the odd width leaves the edge half a pixel left
        Assert.Equal(944f, rect.Center.X, 3);
        Assert.Equal(h - 30f - 100f, rect.Y, 3);
        Assert.Equal(161f, rect.Width);

        // A panel stretched over the top half with 10 pixel insets, and a child centred in it at 40% of its width.
        var panel = new GameObject("panel");
        panel.Transform.SetParent(f.Canvas.Transform, false);
        var pr = panel.AddComponent<UIRect>();
        pr.AnchorMin = new Vector2(0, 0.5f);
        pr.AnchorMax = new Vector2(1, 1);
        // With the anchors apart, SizeDelta is added to the span between them, so -20 shrinks the
        // panel by 20 each way, 10 per side. At 1080 by 1920 this gives x 10, y 970, width 1060
        // and height 940.
        pr.SizeDelta = new Vector2(-20, -20);
        var pRect = pr.ScreenRect;
        Assert.Equal(new Rect(10, h / 2f + 10, w - 20, h / 2f - 20), pRect);

        var child = new GameObject("child");
        child.Transform.SetParent(panel.Transform, false);
        var cr = child.AddComponent<UIRect>();
        cr.AnchorMin = new Vector2(0.3f, 0.5f);
        cr.AnchorMax = new Vector2(0.7f, 0.5f);
        // With the pivot at the bottom-right corner, the offset places the right edge, measured
        // from the right anchor. On the 1080 by 1920 screen the right edge is 10 + 742 + 5 = 757,
        // the width 424 and so the left edge 333.
        cr.Pivot = new Vector2(1, 0);
        cr.SizeDelta = new Vector2(0, 50);
        cr.AnchoredPosition = new Vector2(5, 0);
        var c = cr.ScreenRect;
        Assert.Equal(pRect.Width * 0.4f, c.Width, 3);
        Assert.Equal(pRect.X + pRect.Width * 0.7f + 5 - c.Width, c.X, 3);
        Assert.Equal(pRect.Y + pRect.Height * 0.5f, c.Y, 3);
    }

    /// <summary>
    /// The rows imply a reference of 1080 by 1920, which the test leaves at its default. On the 540
    /// by 1920 screen the two axes disagree: match 0 follows the width and gives 0.5, match 1
    /// follows the height and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 1920, 0f, 0.5f)]
    [InlineData(540, 1920, 1f, 1f)]
    public void Canvas_scaler_scales_layout_units_with_the_screen(int w, int h, float match, float scale)
    {
        using var f = new UIFixture(w, h);
        f.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        f.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, f.Canvas.EffectiveScale, 4);
        var label = f.Place("l", 100, 200, 300, 50).AddComponent<Label>();
        label.FontSize = 40;
        Assert.Equal(new Rect(100 * scale, 200 * scale, 300 * scale, 50 * scale), label.ScreenRect);
        var items = new List<UIDrawItem>();
        f.T.Engine.GetSystem<UISystem>().BuildDrawList(items);
        // Single also requires that the one label yields exactly one item. At scale 0.5 its font
        // size of 40 is listed as 20, so the list carries screen pixels, not layout units.
        Assert.Equal(40 * scale, items.Single().FontSize, 4);
    }

    /// <summary>
    /// The expected order puts a parent before its children, siblings as they were added, and the
    /// canvas with the lower SortingOrder first. The inactive label is left out, and the Button has
    /// no entry of its own: its object appears once, through its Image.
    /// </summary>
    [Fact]
    public void Draw_list_is_in_hierarchy_order_with_what_each_control_shows()
    {
        var tex = new Texture2D(4, 4);
        var bg = _f.Place("bg", 0, 0, 1080, 1920);
        var image = bg.AddComponent<Image>();
        image.Sprite = Sprite.Create(tex);
        image.Color = Color.Blue;
        var slider = _f.Place("slider", 100, 100, 400, 40, bg.Transform).AddComponent<Slider>();
        // The range has to be set before the value, since assigning clamps to the current range.
        slider.MinValue = 10;
        slider.MaxValue = 20;
        slider.Value = 12.5f;
        var label = _f.Place("label", 0, 0, 50, 50, bg.Transform).AddComponent<Label>();
        label.Text = "Speed";
        var hidden = _f.Place("hidden", 0, 0, 50, 50).AddComponent<Label>();
        hidden.GameObject.SetActive(false);
        var buttonGo = _f.Place("button", 0, 0, 50, 50);
        var buttonImage = buttonGo.AddComponent<Image>();
        buttonGo.AddComponent<Button>().Interactable = false;

        var top = new GameObject("Overlay").AddComponent<Canvas>();
        top.SortingOrder = 5;
        var topLabel = new GameObject("t");
        topLabel.Transform.SetParent(top.Transform, false);
        topLabel.AddComponent<Label>().Text = "top";
        // Both canvases get an explicit order, so the expected sequence does not lean on the
        // default.
        _f.Canvas.SortingOrder = 1;

        var items = new List<UIDrawItem>();
        _f.T.Engine.GetSystem<UISystem>().BuildDrawList(items);
        Assert.Equal(new UIElement[] { image, slider, label, buttonImage, topLabel.GetComponent<Label>()! }, items.Select(i => i.Element));
        Assert.Same(image.Sprite, items[0].Sprite);
        Assert.Equal(Color.Blue, items[0].Color);
        Assert.Equal(UIDrawKind.Slider, items[1].Kind);
        // Fill is the position within the range, (12.5 - 10) / (20 - 10) = 0.25, not the raw
        // value.
        Assert.Equal(0.25f, items[1].Fill, 5);
        Assert.Equal(new Rect(100, 100, 400, 40), items[1].ScreenRect);
        Assert.Equal("Speed", items[2].Text);
        Assert.Equal(0.5f, items[3].Color.A, 5); // disabled button tint
        Assert.Equal(5, items[4].SortingOrder);
    }
}
