using Livewall.Engine;

namespace Livewall.Platform;

public static class SystemAssembly
{
    /// <summary>Lets scene files name the system's components; registering again is harmless.</summary>
    public static void RegisterComponents() => TypeRegistry.RegisterAssembly(typeof(SystemAssembly).Assembly);
}
