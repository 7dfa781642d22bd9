// One GL context on one worker thread serves every window test (see DisplayFixture), so they take turns.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
