// The engine layer is process-wide: its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
