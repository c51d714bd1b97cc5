// Singletons are static and the window is one per process: the in-process tests run one at a time,
// in the assembly's one collection. The tests that run the program as a child process each have a
// collection of their own (ChildProcess on the class) and run beside them and beside each other.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, MaxParallelThreads = 4)]
