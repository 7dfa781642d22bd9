using Livewall.Host;

namespace Livewall.App;

/// <summary>The desktop host in the player: its state file in the data folder, the command line on top for this run.</summary>
internal sealed class DesktopPlayerHost : IPlayerHost
{
    private DesktopHost? _host;

    public void Start(Engine.Engine engine, PlayerOptions options)
    {
        _host = HostRuntime.Start(engine, new DesktopHostOptions
        {
            DataDirectory = engine.DataDirectory,
            // A fresh data folder opens on the GPU stable fluid.
            DefaultBundle = "fluid.bundle",
            DefaultScene = "Fluid",
            Overrides = new HostOverrides
            {
                BundlePath = options.BundlePath,
                Scene = options.SceneName,
                Mode = options.Mode switch
                {
                    ScreenMode.Preview => Host.ScreenMode.Preview,
                    ScreenMode.Lock => Host.ScreenMode.Lock,
                    ScreenMode.Home => Host.ScreenMode.Home,
                    _ => null,
                },
                Debug = options.Debug ? true : null,
            },
        });
    }

    public void Dispose() => _host?.Dispose();
}
