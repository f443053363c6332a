// The engine is process-wide state (like the real one): tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
