using System.Numerics;
using System.Text;
using Livewall.Engine;
using Livewall.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using EColor = Livewall.Engine.Color;

namespace Livewall.Engine.Desktop.Rendering;

/// <summary>
/// Text and 2D drawing over the scene through raylib: a TrueType font from the system (DejaVu Sans where
/// installed) with raylib's own font as the fallback. Glyphs are baked for Latin text up front; characters first
/// seen in a label are added by re-baking once, so steady frames allocate nothing.
/// </summary>
internal sealed class Overlay : IDisposable
{
    private const int BakeSize = 48;
    private static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    };

    private readonly HashSet<int> _codepoints = new();
    private readonly List<int> _codepointList = new();
    private byte[] _utf8 = new byte[256];
    private Font _font;
    private bool _ownFont;
    private bool _dirty;

    public Overlay(string? fontPath)
    {
        FontPath = fontPath ?? FindSystemFont();
        for (int c = 32; c < 127; c++) AddCodepoint(c);
        for (int c = 160; c < 384; c++) AddCodepoint(c);
        Bake();
        Log.Info(_ownFont ? $"Overlay font: {FontPath}" : "Overlay font: raylib default (no TrueType font found)");
    }

    public string? FontPath { get; }

    public bool UsesTrueType => _ownFont;

    public Font Font => _font;

    /// <summary>The first TrueType font of the usual system places, else any .ttf under the font folders.</summary>
    public static string? FindSystemFont()
    {
        foreach (var f in FontCandidates)
            if (File.Exists(f)) return f;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts") })
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories))
                    return f;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    private bool AddCodepoint(int c)
    {
        if (!_codepoints.Add(c)) return false;
        _codepointList.Add(c);
        return true;
    }

    private unsafe void Bake()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
        _ownFont = false;
        if (FontPath is not null)
        {
            var cps = _codepointList.ToArray();
            var f = Raylib.LoadFontEx(FontPath, BakeSize, cps, cps.Length);
            if (f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f;
                _ownFont = true;
            }
        }
        if (!_ownFont) _font = Raylib.GetFontDefault();
        _dirty = false;
    }

    /// <summary>Draws a text with its top-left corner at (x, y), overlay pixels, y down.</summary>
    public unsafe void DrawText(string text, float x, float y, float size, EColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
            Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(x, y), size, size / 10f, ToRl(color));
    }

    public unsafe Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, size / 10f);
    }

    /// <summary>Adds the glyphs of a text that will be drawn this frame; call before drawing any text, since a
    /// re-bake frees the atlas that already queued text would sample.</summary>
    public void Prepare(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && AddCodepoint(rune.Value)) _dirty = true;
    }

    /// <summary>Re-bakes the atlas when new glyphs were prepared.</summary>
    public void Commit()
    {
        if (_dirty && _ownFont) Bake();
        _dirty = false;
    }

    public void DrawLabels(IReadOnlyList<GuiLabel> labels)
    {
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            DrawText(l.Text, l.Rect.X, l.Rect.Y, l.FontSize, l.Color);
        }
    }

    public static RlColor ToRl(EColor c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
        _ownFont = false;
    }
}
