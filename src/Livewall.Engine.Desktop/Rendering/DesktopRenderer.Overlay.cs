/*
 * Draws a snapshot's labels and canvas items over the finished scene with raylib. DrawOverlay
 * first prepares all texts, then resets the GL state, draws the labels, draws the canvas items on
 * top and flushes the batch. DrawCanvas flips each rectangle to top-down coordinates and picks a
 * method by kind; text is measured and drawn through _overlay. Coordinates are in the snapshot's
 * screen units, so ScreenHeight must belong to the same frame as the items.
 */
using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Livewall.Engine.UI;
using Raylib_cs;
using Silk.NET.OpenGL;
using PixelFormat = Raylib_cs.PixelFormat;
using EColor = Livewall.Engine.Color;
using ERect = Livewall.Engine.Rendering.Rect;

namespace Livewall.Engine.Desktop.Rendering;

// Overlay pass: the GUI labels and the canvas draw list of the snapshot over the scene, through raylib's 2D drawing.
public sealed partial class DesktopRenderer
{
    private void DrawOverlay(RenderSnapshot frame, in OutputTarget target)
    {
        // Every text of the frame is handed over before anything is drawn, so new glyphs are baked first.
        var labels = frame.Labels;
        var ui = frame.UiItems;
        for (int i = 0; i < labels.Count; i++) _overlay.Prepare(labels[i].Text);
        for (int i = 0; i < ui.Count; i++) _overlay.Prepare(ui[i].Text);
        _overlay.Commit();
        // Has to come after the scene's own GL calls and before the first raylib draw, because
        // raylib does not set these states itself for each shape.
        RestoreRaylibState(target);
        _overlay.DrawLabels(labels);
        DrawCanvas(ui, frame.ScreenHeight);
        // raylib only queues shapes until its batch is flushed. Without this the last ones would
        // be drawn later, under whatever target and state are bound by then.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Puts back the GL state raylib's 2D drawing assumes, after our own drawing changed it.</summary>
    private void RestoreRaylibState(in OutputTarget target)
    {
        // Binding the target comes along with the state, so the overlay lands in the same image as
        // the scene. Depth testing is off, which leaves draw order alone to decide what covers
        // what.
        target.Bind(_gl);
        _gl.UseProgram(0);
        _gl.BindVertexArray(0);
        _gl.Disable(EnableCap.DepthTest);
        _gl.DepthMask(true);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        _gl.Enable(EnableCap.CullFace);
        _gl.CullFace(TriangleFace.Back);
        _gl.FrontFace(FrontFaceDirection.Ccw);
        _gl.ActiveTexture(TextureUnit.Texture0);
    }

    private void DrawCanvas(IReadOnlyList<UIDrawItem> items, float screenH)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Canvas rectangles count from the bottom; raylib's overlay from the top.
            var r = item.ScreenRect;
            // For a screen 720 high, an item at Y 20 and 30 high gets top 670 and ends at 700, 20
            // above the bottom edge.
            var top = new Rectangle(r.X, screenH - r.Y - r.Height, r.Width, r.Height);
            switch (item.Kind)
            {
                case UIDrawKind.Image: DrawImage(item, top); break;
                case UIDrawKind.Label: DrawAligned(item.Text, item.FontSize, item.Color, item.Alignment, top); break;
                case UIDrawKind.Slider: DrawSlider(item, top); break;
                case UIDrawKind.TextInput: DrawInput(item, top); break;
            }
        }
    }

    private void DrawImage(in UIDrawItem item, Rectangle dest)
    {
        var sprite = item.Sprite;
        if (sprite is null || !sprite)
        {
            Raylib.DrawRectangleRec(dest, Overlay.ToRl(item.Color));
            return;
        }
        var tex = sprite.Texture;
        uint id = _res.TextureId(tex);
        var rlTex = new Raylib_cs.Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var rect = sprite.Rect;
        if (item.PreserveAspect && rect.Height > 0 && dest.Height > 0)
        {
            float aspect = (float)rect.Width / rect.Height;
            // Compares the box's shape with the sprite's. A 2:1 sprite in a 300x100 box is limited
            // by height: 200 wide, moved right by 50. In a 100x100 box it is limited by width: 50
            // high, moved down by 25.
            if (dest.Width / dest.Height > aspect)
            {
                float w = dest.Height * aspect;
                dest = new Rectangle(dest.X + (dest.Width - w) * 0.5f, dest.Y, w, dest.Height);
            }
            else
            {
                float h = dest.Width / aspect;
                dest = new Rectangle(dest.X, dest.Y + (dest.Height - h) * 0.5f, dest.Width, h);
            }
        }
        // Our rows run bottom-up: a negative source height shows the picture upright.
        var source = new Rectangle(rect.X, rect.Y, rect.Width, -rect.Height);
        Raylib.DrawTexturePro(rlTex, source, dest, Vector2.Zero, 0f, Overlay.ToRl(item.Color));
    }

    private void DrawAligned(string? text, float size, EColor color, TextAlignment align, Rectangle box)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var m = _overlay.MeasureText(text, size);
        // Values run row by row, three to a row: 7 gives column 1 and row 2, centred at the
        // bottom.
        int col = (int)align % 3, row = (int)align / 3;
        float x = col switch { 0 => box.X, 1 => box.X + (box.Width - m.X) * 0.5f, _ => box.X + box.Width - m.X };
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - m.Y) * 0.5f, _ => box.Y + box.Height - m.Y };
        _overlay.DrawText(text, x, y, size, color);
    }

    private static void DrawSlider(in UIDrawItem item, Rectangle r)
    {
        // The track takes 35% of the height but at least 2, so a box 20 high gets a track of 7,
        // starting 6.5 down.
        float trackH = MathF.Max(2f, r.Height * 0.35f);
        var track = new Rectangle(r.X, r.Y + (r.Height - trackH) * 0.5f, r.Width, trackH);
        Raylib.DrawRectangleRounded(track, 0.5f, 6, Overlay.ToRl(item.Color));
        float fill = Math.Clamp(item.Fill, 0f, 1f);
        // At zero there is no filled part to draw; the handle is still drawn, at the left end.
        if (fill > 0) Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, track.Width * fill, track.Height), 0.5f, 6, Overlay.ToRl(item.FillColor));
        float radius = MathF.Max(2f, item.HandleSize * 0.5f);
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * fill, r.Y + r.Height * 0.5f), radius, Overlay.ToRl(item.HandleColor));
    }

    private void DrawInput(in UIDrawItem item, Rectangle r)
    {
        // The frame takes the text colour at half its opacity.
        Raylib.DrawRectangleLinesEx(r, 1f, Overlay.ToRl(new EColor(item.Color.R, item.Color.G, item.Color.B, item.Color.A * 0.5f)));
        var pad = new Rectangle(r.X + 4, r.Y, MathF.Max(0, r.Width - 8), r.Height);
        DrawAligned(item.Text, item.FontSize, item.Color, item.Alignment, pad);
        // The caret changes every half second: at 1.2 s the doubled time cuts to 2, even, so it
        // shows; at 1.7 s it cuts to 3, odd, so it is hidden.
        if (!item.Focused) return;
        // Caret after the text, blinking with game time.
        if (((int)((_frame?.Time ?? 0f) * 2f) & 1) == 1) return;
        // A placeholder counts as width 0, which puts the caret where typed text would begin.
        var m = string.IsNullOrEmpty(item.Text) || item.IsPlaceholder ? Vector2.Zero : _overlay.MeasureText(item.Text!, item.FontSize);
        int col = (int)item.Alignment % 3;
        // Finds the text's right end. Centred text 40 wide in a pad of 100 runs from 30 to 70, and
        // (100 + 40) / 2 is 70; right-aligned text ends at the pad's edge whatever its width.
        float x = col switch { 0 => pad.X + m.X, 1 => pad.X + (pad.Width + m.X) * 0.5f, _ => pad.X + pad.Width };
        // Without a positive font size no text is drawn, but the caret still gets a height, 60% of
        // the box.
        float h = item.FontSize > 0 ? item.FontSize : r.Height * 0.6f;
        float y = r.Y + (r.Height - h) * 0.5f;
        Raylib.DrawRectangleRec(new Rectangle(x + 1, y, 2, h), Overlay.ToRl(item.Color));
    }
}
