using System.Globalization;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.App;

/// <summary>A scripted input file that cannot be used.</summary>
public sealed class InputScriptException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Loads --input FILE; it is added after the window's input, so what it sets wins.</summary>
internal static class ScriptedInputLoader
{
    /// <summary>Host event of timelines: "host.screenshot" with [FILE] or [FILE, SUPERSIZE]; a relative FILE is taken from the working folder, like --screenshot.</summary>
    public const string ScreenshotEvent = "host.screenshot";

    /// <summary>The event's first name, still read so that older timelines keep working.</summary>
    public const string OldScreenshotEvent = "screenshot";

    public static ScriptedInput Load(string path)
    {
        try { return ScriptedInput.Load(path); }
        catch (FormatException ex)
        {
            throw new InputScriptException(ex.Message.ReplaceLineEndings(" "), ex);
        }
    }

    /// <summary>The player's own timeline events; needs the running engine.</summary>
    public static void RegisterPlayerEvents()
    {
        ScriptedInput.RegisterHostEvent(ScreenshotEvent, Screenshot);
        ScriptedInput.RegisterHostEvent(OldScreenshotEvent, Screenshot);
    }

    private static void Screenshot(IReadOnlyList<string> args)
    {
        if (args.Count is < 1 or > 2 || args[0].Length == 0)
            throw new ArgumentException(ScreenshotEvent + " takes [file] or [file, supersize]");
        int super = 1;
        if (args.Count == 2 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out super))
            throw new ArgumentException(ScreenshotEvent + " supersize must be a whole number, got " + args[1]);
        ScreenCapture.CaptureScreenshot(Path.GetFullPath(args[0]), super);
    }
}
