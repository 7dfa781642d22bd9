using Common;
using Livewall.Platform;

namespace DefaultNamespace;

/// <summary>
/// The host's picture and colour pickers. Each request hands the host a fresh <see cref="ResultCallback"/> whose
/// action is the caller's, so several requests may be open at once and each answer reaches its own action. The
/// answer arrives later, once, on a host thread: the action must only capture it and queue its work on the main
/// thread. Bridge errors reach the caller.
/// </summary>
public class AndroidMediaSelect
{
    public const string MediaSelectClass = HostMethods.MediaSelect.Class;
    public const string ColorPickerClass = HostMethods.ColorPickerDialog.Class;

    /// <summary>Opens the picture picker; the answer is a plain file path.</summary>
    public static void selectMedia(Action<string> action) => Open(MediaSelectClass, HostMethods.MediaSelect.SelectImage, action);

    /// <summary>Opens the colour picker; the answer is a colour string "#AARRGGBB".</summary>
    public static void SelectColor(Action<string> action) => Open(ColorPickerClass, HostMethods.ColorPickerDialog.SelectColor, action);

    private static void Open(string className, string method, Action<string> action)
    {
        var host = new AndroidJavaClass(className);
        var activity = JavaPlayer.CurrentActivity();
        var callback = new ResultCallback { OnResult = action };
        host.CallStatic(method, activity, callback);
    }
}
