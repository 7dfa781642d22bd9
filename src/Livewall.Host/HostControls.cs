using Livewall.Engine;

namespace Livewall.Host;

/// <summary>
/// The host's keys in the player window: F2 opens or closes the wallpaper chooser (Up / Down select, Enter
/// chooses, Escape closes); F5, F6 and F7 switch to preview, home and lock screen. Lives on a persistent object.
/// </summary>
public sealed class HostControls : Component
{
    public const Key ChooserKey = Key.F2;
    public const Key PreviewKey = Key.F5;
    public const Key HomeKey = Key.F6;
    public const Key LockKey = Key.F7;

    [NonSerialized] internal DesktopHost? host;

    /// <summary>Creates the persistent object that carries the host's controls.</summary>
    public static HostControls Attach(DesktopHost host)
    {
        var go = new GameObject("DesktopHost");
        DontDestroyOnLoad(go);
        var c = go.AddComponent<HostControls>();
        c.host = host;
        return c;
    }

    protected override void Update()
    {
        var h = host;
        if (h is null) return;
        var chooser = h.Chooser;
        if (Input.GetKeyDown(ChooserKey)) chooser.Toggle();
        else if (chooser.IsOpen)
        {
            if (Input.GetKeyDown(Key.Down)) chooser.Move(1);
            if (Input.GetKeyDown(Key.Up)) chooser.Move(-1);
            if (Input.GetKeyDown(Key.Enter)) chooser.Choose();
            if (Input.GetKeyDown(Key.Escape)) chooser.Close();
        }
        if (Input.GetKeyDown(PreviewKey)) h.SetMode(ScreenMode.Preview);
        if (Input.GetKeyDown(HomeKey)) h.SetMode(ScreenMode.Home);
        if (Input.GetKeyDown(LockKey)) h.SetMode(ScreenMode.Lock);
    }
}
