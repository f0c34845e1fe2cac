// The hosts share class-level state (the engine, the log, the preference store), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
