/*
 * Draws the UI system's controls for the current engine. DrawCanvasControls asks UISystem for a
 * draw list, turns each rectangle into raylib's top-down space and passes it to the method for the
 * item's kind. Images take their GL texture ids from _res, sliders are plain shapes, and text goes
 * through _overlay, with DrawAligned serving both labels and text inputs. Items are drawn in list
 * order, so later ones cover earlier ones.
 */
using System.Numerics;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using ETexture2D = Livewall.Engine.Rendering.Texture2D;

namespace Livewall.Engine.Desktop.Rendering;

/// <summary>The overlay canvases' controls, drawn with raylib's 2D batch over the scene and under nothing else.</summary>
public sealed partial class DesktopRenderer
{
    /// <summary>
    /// Kept between calls to reuse its storage; cleared before filling, and again after drawing so
    /// it holds no sprites or texts in the meantime.
    /// </summary>
    private readonly List<UIDrawItem> _uiItems = new();

    partial void DrawCanvasControls()
    {
        if (!Engine.HasCurrent) return;
        var engine = Engine.Current;
        var ui = engine.FindSystem<UISystem>();
        if (ui is null) return;
        _uiItems.Clear();
        ui.BuildDrawList(_uiItems);
        float screenH = engine.Screen.Height;
        for (int i = 0; i < _uiItems.Count; i++)
        {
            var item = _uiItems[i];
            // Canvas rectangles have y up from the bottom; raylib's 2D space has y down from the top.
            var r = item.ScreenRect;
            // With a screen height of 1080, an item at Y 100 and 50 high gets top 930; its lower
            // edge at 980 is again 100 above the bottom.
            var dest = new Rectangle(r.X, screenH - r.Y - r.Height, r.Width, r.Height);
            switch (item.Kind)
            {
                case UIDrawKind.Image: DrawImage(item, dest); break;
                case UIDrawKind.Label: DrawAligned(item.Text, item.FontSize, item.Alignment, dest, item.Color); break;
                case UIDrawKind.Slider: DrawSlider(item, dest); break;
                case UIDrawKind.TextInput: DrawTextInput(item, dest); break;
            }
        }
        _uiItems.Clear();
    }

    private void DrawImage(in UIDrawItem item, Rectangle dest)
    {
        var sprite = item.Sprite;
        var tint = Overlay.ToRl(item.Color);
        // An item without a live sprite and texture still shows, as a flat rectangle in its own
        // colour.
        if (sprite is null || !sprite || sprite.Texture is not { } tex || !tex)
        {
            Raylib.DrawRectangleRec(dest, tint);
            return;
        }
        uint id = tex is ETexture2D t2 ? _res.Upload(t2).Id : _res.TextureId(tex);
        if (id == 0) return;
        var rl = new RlTexture { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var sr = sprite.Rect;
        if (item.PreserveAspect && sr.Width > 0 && sr.Height > 0)
        {
            // The smaller ratio makes the whole sprite fit: 200x100 in a 100x100 box gives k =
            // min(0.5, 1) = 0.5, so 100x50, moved down by 25 to stay centred.
            float k = MathF.Min(dest.Width / sr.Width, dest.Height / sr.Height);
            float w = sr.Width * k, h = sr.Height * k;
            dest = new Rectangle(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h);
        }
        // Texture rows start at the bottom; a negative source height flips them to raylib's top-down order.
        var source = new Rectangle(sr.X, sr.Y, sr.Width, -sr.Height);
        Raylib.DrawTexturePro(rl, source, dest, Vector2.Zero, 0f, tint);
    }

    private void DrawSlider(in UIDrawItem item, Rectangle dest)
    {
        float trackH = MathF.Max(2f, dest.Height * 0.35f);
        var track = new Rectangle(dest.X, dest.Y + (dest.Height - trackH) / 2, dest.Width, trackH);
        Raylib.DrawRectangleRec(track, Overlay.ToRl(item.Color));
        float fill = Math.Clamp(item.Fill, 0f, 1f);
        Raylib.DrawRectangleRec(new Rectangle(track.X, track.Y, track.Width * fill, track.Height), Overlay.ToRl(item.FillColor));
        float radius = MathF.Max(2f, item.HandleSize / 2f);
        // The handle is centred on the end of the fill, so at 0 or 1 half of it reaches past dest.
        Raylib.DrawCircleV(new Vector2(dest.X + dest.Width * fill, dest.Y + dest.Height / 2), radius, Overlay.ToRl(item.HandleColor));
    }

    private void DrawTextInput(in UIDrawItem item, Rectangle dest)
    {
        const float pad = 6f;
        var inner = new Rectangle(dest.X + pad, dest.Y, MathF.Max(0, dest.Width - 2 * pad), dest.Height);
        var end = DrawAligned(item.Text, item.FontSize, item.Alignment, inner, item.Color);
        if (!item.Focused) return;
        // The caret follows the typed text's end, but for a placeholder or no text it stands at
        // the inner left edge, whatever the alignment.
        float x = item.IsPlaceholder || string.IsNullOrEmpty(item.Text) ? inner.X : end;
        float h = item.FontSize;
        Raylib.DrawRectangleRec(new Rectangle(x + 1, dest.Y + (dest.Height - h) / 2, MathF.Max(1f, h / 16f), h), Overlay.ToRl(item.Color));
    }

    /// <summary>Draws a text aligned in <paramref name="dest"/>; returns the x where it ends.</summary>
    private float DrawAligned(string? text, float size, TextAlignment alignment, Rectangle dest, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return dest.X;
        var m = _overlay.MeasureText(text, size);
        // The alignment value counts row by row in threes: 5 gives column 2 and row 1,
        // right-aligned at middle height.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float x = col == 0 ? dest.X : col == 1 ? dest.X + (dest.Width - m.X) / 2 : dest.X + dest.Width - m.X;
        float y = row == 0 ? dest.Y : row == 1 ? dest.Y + (dest.Height - m.Y) / 2 : dest.Y + dest.Height - m.Y;
        _overlay.DrawText(text, x, y, size, color);
        return x + m.X;
    }
}
