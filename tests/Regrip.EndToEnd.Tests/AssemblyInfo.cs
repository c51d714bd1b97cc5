// The app's managers are static singletons: one host at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
