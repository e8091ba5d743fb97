// The agents, the engine layer and the native module are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
