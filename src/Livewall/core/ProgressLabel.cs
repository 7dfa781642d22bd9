using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace DefaultNamespace;

/// <summary>The text the boot scene shows while the first wallpaper loads step by step, drawn on the overlay.</summary>
public sealed class ProgressLabel : Component
{
    public string text = "";
    public int fontSize = 40;
    public Color color = Color.White;

    /// <summary>Top of the label as a fraction of the screen height (overlay coordinates, from the top).</summary>
    public float top = 0.6f;

    protected override void OnGUI()
    {
        if (string.IsNullOrEmpty(text)) return;
        float w = Screen.Width, h = fontSize * 1.5f;
        // About half a glyph per character left of centre keeps short texts like "45%" centred.
        float x = w * 0.5f - text.Length * fontSize * 0.3f;
        Gui.Label(new Rect(x, Screen.Height * top, w - x, h), text, fontSize, color);
    }
}
