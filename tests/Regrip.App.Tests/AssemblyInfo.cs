// Managers are static singletons: app tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
