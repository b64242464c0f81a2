// Tests share engine-wide state (main-thread context, scenes, time), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
