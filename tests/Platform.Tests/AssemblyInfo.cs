// The engine layer is process-wide: its tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
