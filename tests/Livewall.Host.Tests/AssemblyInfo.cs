// The system keeps its own statics by design (the bridge, the dispatcher, the app state), one set per process,
// so tests that drive the system take turns; see tests/Shared/SystemState.cs for the one reset between them.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
