// The framework and the engine are process-wide state: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
