using Livewall.Engine;
using StableFluids;

namespace Livewall.Platform;

public static class SystemAssembly
{
    /// <summary>Lets scene files name the system's components and gives its compute shaders their processor kernels; registering again is harmless.</summary>
    public static void RegisterComponents()
    {
        TypeRegistry.RegisterAssembly(typeof(SystemAssembly).Assembly);
        FluidCpuKernels.Register();
    }
}
