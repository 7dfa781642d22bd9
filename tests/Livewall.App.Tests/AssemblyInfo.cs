// These tests start whole player processes on one shared virtual display and wait on their output; they take
// turns so one player does not starve another of the display and the CPU and time it out.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
