// Each engine keeps its own state, so engine tests run side by side. The classes in the ProcessWide collection
// use what is still one per process (the log's listeners, the rendering lists, worker threads that log) and
// run alone, after the others.
namespace Livewall.Engine.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide state";
}
