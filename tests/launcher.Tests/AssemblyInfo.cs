// The engine layer is process-wide: scene, log hook, data folders, loaded modules.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestCollectionOrderer("launcher.Tests.Support.GameModuleLastOrderer", "launcher.Tests")]
