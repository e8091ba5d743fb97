// The engine layer and the features' hooks are process-wide: the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
