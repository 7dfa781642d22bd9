/*
 * Draws application icons into square PNG files whose names are hashes of their inputs, so the
 * existence of a file is the whole cache check. Picture derives the target name and, on a miss,
 * reads the source and hands the bytes to RenderSvg or RenderPicture; both fit the result through
 * Draw, and Write stores it. Placeholder uses the same naming and writing for a tile made from an
 * ID. An instance holds just its folder and size, and AppScanner calls it from several threads at
 * once. Prune comes after those calls, with the paths still wanted.
 */
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Livewall.Host.Apps;

/// <summary>
/// Turns icon files (PNG, or SVG rendered with Svg.Skia) into square PNG pictures of one size in a folder of the
/// data folder, which the apps configuration names as each app's "spriteFile". A picture is named after its source
/// (path, size and change time), so a changed icon gets a new file and an unchanged one is drawn once. SVG files
/// never reach out: external images, elements, entities and scripts are off, and the XML reader resolves nothing.
/// </summary>
public sealed class IconCache
{
    public const string FolderName = "app-icons";
    public const long MaxPngBytes = 16L * 1024 * 1024;
    public const long MaxSvgBytes = 2L * 1024 * 1024;
    /// <summary>
    /// Limits the product, not each side: 8192x2048 passes, 8192x4096 does not.
    /// </summary>
    public const long MaxSourcePixels = 4096L * 4096;
    /// <summary>
    /// Part of each key. Change it when the drawing code changes, or files drawn the old way keep
    /// being served; the old names then fall to Prune.
    /// </summary>
    private const string Version = "1";

    /// <summary>
    /// These settings are static in the SVG library, so they hold for the whole process. A static
    /// constructor runs before the first instance exists, hence before this class parses any SVG.
    /// </summary>
    static IconCache()
    {
        Svg.SvgDocument.ResolveExternalImages = Svg.ExternalType.None;
        Svg.SvgDocument.ResolveExternalElements = Svg.ExternalType.None;
        Svg.SvgDocument.ResolveExternalXmlEntites = Svg.ExternalType.None;
    }

    public IconCache(string folder, int pixels)
    {
        Folder = folder;
        Pixels = pixels;
    }

    /// <summary>
    /// May not exist yet: Write creates it with the first picture, and Prune puts up with its
    /// absence.
    /// </summary>
    public string Folder { get; }

    public int Pixels { get; }

    /// <summary>The cached picture for <paramref name="source"/>, drawn now when missing; null (with the reason) when it cannot be drawn.</summary>
    public string? Picture(string source, out string? error) => Picture(source, out error, out _);

    /// <summary>Like <see cref="Picture(string, out string?)"/>; <paramref name="cached"/> tells whether the picture was there already.</summary>
    public string? Picture(string source, out string? error, out bool cached)
    {
        error = null;
        cached = false;
        if (!NativeFiles.IsRegularFile(source, out long length))
        {
            error = "not a regular file";
            return null;
        }
        DateTime changed;
        try { changed = File.GetLastWriteTimeUtc(source); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { error = ex.Message; return null; }
        // Pixels is in the key so that one folder can hold a 64 and a 192 picture of the same
        // source. A touched source gets a new name, and its former picture stays until Prune.
        var target = Path.Combine(Folder, Key(source + "|" + length + "|" + changed.Ticks + "|" + Pixels + "|" + Version) + ".png");
        // The assignment is intended: it reports the hit to the caller and tests it in one step.
        if (cached = NativeFiles.IsRegularFile(target)) return target;
        bool svg = source.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);
        // The extension decides both the byte limit and the renderer. Whatever does not end in
        // .svg goes to the codec, which judges by content.
        var bytes = NativeFiles.ReadRegular(source, svg ? MaxSvgBytes : MaxPngBytes, out error);
        if (bytes is null) return null;
        using var bitmap = svg ? RenderSvg(bytes, out error) : RenderPicture(bytes, out error);
        if (bitmap is null) return null;
        return Write(bitmap, target, out error) ? target : null;
    }

    /// <summary>A plain tile for an app without an icon, coloured from its ID.</summary>
    public string? Placeholder(string id, out string? error, out bool cached)
    {
        // The prefix keeps these keys apart from those in Picture, which begin with a source path.
        var target = Path.Combine(Folder, Key("placeholder|" + id + "|" + Pixels + "|" + Version) + ".png");
        error = null;
        if (cached = NativeFiles.IsRegularFile(target)) return target;
        int p = Pixels;
        using var bitmap = new SKBitmap(new SKImageInfo(p, p, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // FNV-1a over the characters, relying on uint multiplication to wrap.
            // string.GetHashCode would not do, since it differs from one process to the next and
            // the same ID would change colour. The remainder gives a hue from 0 to 359.
            uint h = 2166136261;
            foreach (char c in id) h = (h ^ c) * 16777619;
            var colour = SKColor.FromHsv(h % 360, 45, 70);
            using var fill = new SKPaint { Color = colour, IsAntialias = true };
            // Sizes are fractions of the side. At 192 pixels the tile runs from 11.52 to 180.48,
            // and the bar below is 3.84 high.
            canvas.DrawRoundRect(new SKRect(p * 0.06f, p * 0.06f, p * 0.94f, p * 0.94f), p * 0.18f, p * 0.18f, fill);
            using var window = new SKPaint { Color = new SKColor(255, 255, 255, 230), IsAntialias = true };
            var inner = new SKRect(p * 0.26f, p * 0.3f, p * 0.74f, p * 0.7f);
            canvas.DrawRoundRect(inner, p * 0.04f, p * 0.04f, window);
            using var bar = new SKPaint { Color = colour.WithAlpha(255), IsAntialias = true };
            canvas.DrawRect(new SKRect(inner.Left, inner.Top + p * 0.07f, inner.Right, inner.Top + p * 0.09f), bar);
        }
        return Write(bitmap, target, out error) ? target : null;
    }

    /// <summary>Deletes the pictures of this folder that <paramref name="keep"/> does not name.</summary>
    public void Prune(IReadOnlySet<string> keep)
    {
        // A missing or unreadable folder ends the pruning quietly, while a single file that cannot
        // be deleted is passed over and the rest still go.
        try
        {
            foreach (var f in Directory.EnumerateFiles(Folder, "*.png"))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                // Only names of the form Key makes are deleted, so other PNG files in the folder
                // stay. The set is asked for the full path, so it must hold paths as Picture and
                // Placeholder return them.
                if (name.Length != 32 || !IsHex(name) || keep.Contains(f)) continue;
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsHex(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Half of the 32 hash bytes gives 32 lowercase hex digits. Prune tests for exactly that length
    /// and case, so change both together.
    /// </summary>
    private static string Key(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, 16));

    private SKBitmap? RenderPicture(byte[] bytes, out string? error)
    {
        error = null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) { error = "not a picture"; return null; }
        var info = codec.Info;
        // Checked from the header, before memory for the pixels is taken. The cast matters:
        // 65536x65536 wraps to 0 in int arithmetic and would pass.
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxSourcePixels)
        {
            error = $"picture size {info.Width}x{info.Height} is out of range";
            return null;
        }
        using var source = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(source.Info, source.GetPixels());
        // Incomplete input is accepted, so a cut-off file is still drawn with what could be
        // decoded.
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) { error = "cannot decode: " + result; return null; }
        using var image = SKImage.FromBitmap(source);
        return Draw(info.Width, info.Height, (canvas, dest) =>
            canvas.DrawImage(image, dest, new SKSamplingOptions(SKCubicResampler.Mitchell)));
    }

    private SKBitmap? RenderSvg(byte[] bytes, out string? error)
    {
        error = null;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Parse, // icons often carry a DOCTYPE; entities stay bounded below
            XmlResolver = null,
            MaxCharactersFromEntities = 1_000_000,
            MaxCharactersInDocument = 16_000_000,
            IgnoreComments = true,
        };
        // Parsing and drawing can throw many kinds of exception; they become an error text, so one
        // bad icon costs its app only the picture.
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, settings);
            using var svg = new SKSvg();
            svg.Settings.EnableJavaScript = false;
            svg.Settings.EnableExternalJavaScript = false;
            svg.Settings.EnableBrokenImagePlaceholders = false;
            var picture = svg.Load(reader);
            if (picture is null) { error = "not an SVG picture"; return null; }
            var cull = picture.CullRect;
            // Written as a negated "greater than" so that NaN is caught too: NaN > 0 is false, but
            // NaN <= 0 is false as well.
            if (!(cull.Width > 0 && cull.Height > 0) || float.IsInfinity(cull.Width) || float.IsInfinity(cull.Height))
            {
                error = "the SVG picture has no size";
                return null;
            }
            // Draw runs this before it returns, while svg, which owns the picture, is still alive.
            // The last transform applies to a point first: with a 100x50 cull at (10, 20) and 192
            // pixels, (10, 20) moves to (0, 0), is scaled by 1.92 and lands at (0, 48).
            return Draw(cull.Width, cull.Height, (canvas, dest) =>
            {
                canvas.Save();
                canvas.Translate(dest.Left, dest.Top);
                canvas.Scale(dest.Width / cull.Width, dest.Height / cull.Height);
                canvas.Translate(-cull.Left, -cull.Top);
                canvas.DrawPicture(picture);
                canvas.Restore();
            });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "cannot render the SVG: " + ex.Message;
            return null;
        }
    }

    // The source fitted into the square, centred, keeping its proportions.
    private SKBitmap Draw(float w, float h, Action<SKCanvas, SKRect> draw)
    {
        int p = Pixels;
        // The tighter side decides, and small sources are enlarged: 48x24 at 192 pixels gives
        // scale 4 and a 192x96 area starting at y = 48. The rest stays transparent. The caller
        // disposes the returned bitmap.
        float scale = MathF.Min(p / w, p / h);
        float dw = w * scale, dh = h * scale;
        var dest = SKRect.Create((p - dw) / 2, (p - dh) / 2, dw, dh);
        var bitmap = new SKBitmap(new SKImageInfo(p, p, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas, dest);
        canvas.Flush();
        return bitmap;
    }

    private static bool Write(SKBitmap bitmap, string target, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            if (data is null) { error = "cannot encode the picture"; return false; }
            // Written aside and then renamed, because an existing target counts as finished and a
            // half-written one would be served from then on. The thread ID keeps apart two threads
            // drawing the same source for two apps; the later move simply overwrites.
            var tmp = target + "." + Environment.CurrentManagedThreadId + ".tmp";
            using (var f = File.Create(tmp)) data.SaveTo(f);
            File.Move(tmp, target, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }
}
