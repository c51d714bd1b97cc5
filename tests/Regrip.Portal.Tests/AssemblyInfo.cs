// The program's managers are process-wide singletons, and the browser is shared: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
