// The host drives the engine and the game, whose state is class-level, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
