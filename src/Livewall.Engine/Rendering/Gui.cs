namespace Livewall.Engine.Rendering;

/// <summary>One text label of the immediate-mode overlay.</summary>
public readonly record struct GuiLabel(Rect Rect, string Text, int FontSize, Color Color);

/// <summary>
/// Immediate-mode overlay drawing for <see cref="Component.OnGUI"/>. GUI rectangles are in pixels with the origin
/// at the top left of the screen and y growing downwards, the usual layout of immediate-mode GUIs. What the hooks
/// draw is recorded in the running engine's frame and drawn by the backend over everything else.
/// </summary>
public static class Gui
{
    /// <summary>Colour of labels drawn without one.</summary>
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>Font size of labels drawn without one.</summary>
    public static int DefaultFontSize { get; set; } = 14;

    public static void Label(Rect rect, string text, int fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        RenderState.Current.Labels.Add(new GuiLabel(rect, text, fontSize <= 0 ? DefaultFontSize : fontSize, color));
    }

    public static void Label(Rect rect, string text) => Label(rect, text, DefaultFontSize, ContentColor);

    /// <summary>Labels the running engine's GUI hooks drew this frame.</summary>
    public static IReadOnlyList<GuiLabel> Labels => RenderState.Current.Labels;

    /// <summary>Forgets the labels drawn so far; the engine calls it before running the GUI hooks.</summary>
    public static void BeginFrame() => RenderState.Current.Labels.Clear();
}
