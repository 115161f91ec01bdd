// The runtime keeps process-wide state (clock, scenes, lists of live components), so tests
// run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
