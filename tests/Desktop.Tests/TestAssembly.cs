// Window tests share one display and the engine's process-wide state: they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
