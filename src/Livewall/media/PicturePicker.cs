using Livewall.Engine;

namespace Livewall.Media;

/// <summary>
/// Opens the host's picture picker for the media components. The answer (a file path) arrives later on a host
/// thread at the action given.
/// </summary>
internal static class PicturePicker
{
    /// <summary>The host's picker; null while no host is connected.</summary>
    internal static Action<Action<string>>? Open;

    public static void SelectMedia(Action<string> onAnswer)
    {
        var open = Open;
        if (open is null)
        {
            Log.Warning("No picture picker available.");
            return;
        }
        open(onAnswer);
    }
}
