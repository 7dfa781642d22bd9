using Livewall.Engine;

namespace Livewall.App;

/// <summary>
/// Decides what the player shows. The desktop host implementation registers its classes with the system's bridge
/// and loads the boot scene, which then asks the host for the current wallpaper; the command line's bundle, scene,
/// mode and debug flag reach it through <see cref="PlayerOptions"/>.
/// </summary>
public interface IPlayerHost : IDisposable
{
    /// <summary>Called once on the main thread after the engine exists and before its first frame.</summary>
    void Start(Engine.Engine engine, PlayerOptions options);
}

/// <summary>Thrown by a host that cannot start (the named bundle or scene will not load); exits with the start-up code.</summary>
public sealed class PlayerStartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The composition seam: which <see cref="IPlayerHost"/> a run gets.</summary>
public static class PlayerStartup
{
    /// <summary>Tests and other front ends may swap the host; null picks the default.</summary>
    public static Func<PlayerOptions, IPlayerHost>? HostFactory { get; set; }

    public static IPlayerHost CreateHost(PlayerOptions options) =>
        HostFactory?.Invoke(options) ?? new DesktopPlayerHost();
}
