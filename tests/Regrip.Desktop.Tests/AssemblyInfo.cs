// Singletons are static and the window is one per process: run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
