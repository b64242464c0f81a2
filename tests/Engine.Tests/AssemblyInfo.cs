// Engine state (objects, scenes, time, main-thread context) is process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
