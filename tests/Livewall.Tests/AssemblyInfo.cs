// The engine is a process-wide singleton while it runs, so tests that drive one take turns.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
