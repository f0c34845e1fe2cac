// Game and engine tests share class-level state (singletons, the tween queue, the clock),
// so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
