// Hosts register themselves as the process's current engine, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
