/*
 * Draws a rough picture of the engine's scenes with raylib and can save one frame of it as a PNG.
 * RequestScreenshot only stores a path and clears the previous outcome; the next RenderFrame draws
 * the frame, then has Save read the screen back and set the outcome. DrawObjects starts at each
 * scene's roots and DrawTree recurses through the children.
 */
using System.Numerics;
using Livewall.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Livewall.Engine.Desktop.Window;

/// <summary>
/// Stand-in drawing until the real renderer is wired in: clears to the main camera's background, marks each scene
/// object as a dot at its screen position and a shape that moves with time, then the overlay hooks. Not a renderer.
/// </summary>
public sealed class PlaceholderRenderBackend : IRenderBackend, IScreenshotTarget, IDisposable
{
    private string? _shotPath;

    public bool ScreenshotSaved { get; private set; }

    public string? ScreenshotError { get; private set; }

    public void RequestScreenshot(string path)
    {
        _shotPath = path;
        ScreenshotSaved = false;
        ScreenshotError = null;
    }

    public void RenderFrame(Engine engine)
    {
        Raylib.BeginDrawing();
        try
        {
            var cam = Camera.Main;
            Raylib.ClearBackground(ToRaylib(cam is not null ? cam.BackgroundColor : new Color(0.1f, 0.1f, 0.12f)));
            int h = engine.Screen.Height, w = engine.Screen.Width;
            float t = (float)engine.Clock.Time;
            // The centre swings between 0.1 and 0.9 of the width: at 1000 pixels, from 100 to 900,
            // less 20 for half the square.
            Raylib.DrawRectangle((int)((0.5f + 0.4f * MathF.Sin(t)) * w) - 20, h / 2 - 20, 40, 40, new RColor(230, 120, 40, 255));
            if (cam is not null) DrawObjects(engine, cam, h);
            engine.RunGuiHooks();
            if (_shotPath is not null)
            {
                // Draws are batched until EndDrawing; flush so the read sees this frame.
                Rlgl.DrawRenderBatchActive();
                Save(_shotPath);
            }
        }
        finally
        {
            // Cleared even when drawing throws, so a request is tried for one frame only.
            _shotPath = null;
            Raylib.EndDrawing();
        }
    }

    private static void DrawObjects(Engine engine, Camera cam, int screenHeight)
    {
        // OrthographicSize counts as half the visible height: 720 pixels at size 5 give 72 pixels
        // per unit.
        float pxPerUnit = cam.Orthographic && cam.OrthographicSize > 0 ? screenHeight / (2f * cam.OrthographicSize) : 50f;
        foreach (var scene in engine.SceneManager.AllScenes())
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) DrawTree(roots[i], cam, screenHeight, pxPerUnit);
        }
    }

    private static void DrawTree(Transform t, Camera cam, int screenHeight, float pxPerUnit)
    {
        var go = t.GameObject;
        // Returning here also skips the children, whereas a camera below loses only its own dot.
        if (t.destroyed || !go.ActiveSelf) return;
        if (go.GetComponent<Camera>() is null)
        {
            var p = cam.WorldToScreenPoint(t.Position);
            float radius = Math.Max(2f, MathF.Abs(t.LossyScale.X) * 0.5f * pxPerUnit);
            // FNV-1a over the name keeps an object's colour the same between runs; seven bits per
            // channel give 100 to 227.
            uint hash = 2166136261;
            foreach (char ch in go.Name) hash = (hash ^ ch) * 16777619;
            var colour = new RColor((byte)(100 + (hash & 0x7f)), (byte)(100 + ((hash >> 8) & 0x7f)), (byte)(100 + ((hash >> 16) & 0x7f)), (byte)255);
            Raylib.DrawCircleV(new Vector2(p.X, screenHeight - p.Y), radius, colour);
        }
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i), cam, screenHeight, pxPerUnit);
    }

    private void Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The full path gives a bare file name a directory too.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path)) ScreenshotSaved = true;
            else ScreenshotError = "could not write " + path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ScreenshotError = ex.Message;
        }
        finally
        {
            // The pixels are native memory, which the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Adding 0.5 makes the truncating cast round: 0.5 becomes 127.5, then 128.
    /// </summary>
    private static RColor ToRaylib(Color c) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));

    public void Dispose()
    {
    }
}
