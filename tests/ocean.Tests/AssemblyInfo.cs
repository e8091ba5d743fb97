// The engine and the ocean's registries are process-wide: the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
