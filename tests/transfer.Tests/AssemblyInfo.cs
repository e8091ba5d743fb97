// The engine layer, the updater and libcurl's process setup are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
