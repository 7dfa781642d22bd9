using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.UI;
using Livewall.Platform;

namespace Livewall.Host;

/// <summary>
/// Puts the desktop host into a running player: registers its classes with the bridge, lets scene files name
/// the system's components, attaches the host's controls and script events and opens the boot scene, whose boot component then
/// asks the host for the current wallpaper.
/// </summary>
public static class HostRuntime
{
    public const string BootBundle = "boot.bundle";
    public const string BootScene = "Boot";

    /// <summary>Main thread, after the engine exists and before its first frame. The host is the caller's to dispose.</summary>
    public static DesktopHost Start(Engine.Engine engine, DesktopHostOptions options)
    {
        var host = new DesktopHost(options);
        host.Register();
        SystemAssembly.RegisterComponents();
        host.Dialogs.ViewFactory = (dialogs, kind) => kind switch
        {
            HostDialogKind.Picture => PicturePickerView.Open(dialogs),
            HostDialogKind.Colour => ColourPickerView.Open(dialogs),
            HostDialogKind.Apps => Apps.AppSelectionView.Open(dialogs),
            _ => null,
        };
        if (host.UsePortal && XdgPortalFileChooser.SessionBusNamed) host.Dialogs.Portal = new XdgPortalFileChooser();
        HostControls.Attach(host);
        HostScriptEvents.Register(host);
        OpenBootScene(engine, host.Catalog.BundlesDirectory);
        return host;
    }

    /// <summary>Loads the shipped boot scene; when its bundle is missing or broken, builds the same scene in code.</summary>
    public static void OpenBootScene(Engine.Engine engine, string bundlesDirectory)
    {
        var path = Path.Combine(bundlesDirectory, BootBundle);
        var sm = engine.SceneManager;
        if (File.Exists(path) && (sm.FindBundle(path) is not null || sm.LoadBundleFromFile(path) is not null) && sm.LoadScene(BootScene))
            return;
        Log.Warning("host: boot bundle " + path + " is not usable; starting from a built-in boot scene");
        var scene = sm.CreateScene(BootScene);
        sm.ReplaceAllScenes(scene);
        new GameObject("Main Camera", scene).AddComponent<Livewall.Engine.Rendering.Camera>().BackgroundColor = Color.Black;
        var canvas = new GameObject("Canvas", scene);
        canvas.AddComponent<Canvas>();
        var progress = new GameObject("Progress", scene);
        progress.Transform.SetParent(canvas.Transform, false);
        var rect = progress.AddComponent<UIRect>();
        rect.AnchorMin = new System.Numerics.Vector2(0, 0.3f);
        rect.AnchorMax = new System.Numerics.Vector2(1, 0.3f);
        rect.SizeDelta = new System.Numerics.Vector2(0, 80);
        var label = progress.AddComponent<Label>();
        label.FontSize = 48;
        label.Color = Color.White;
        var boot = new GameObject("Boot", scene).AddComponent<StartGameObject>();
        boot.loadProgress = label;
    }
}
