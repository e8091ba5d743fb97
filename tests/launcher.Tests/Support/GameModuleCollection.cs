using Xunit.Abstractions;

namespace launcher.Tests.Support;

/// <summary>
/// Tests that load the fixture game module "Assembly-CSharp". A loaded module stays loaded for the
/// process, so this collection runs last and the other tests see a process without it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameModuleCollection
{
    public const string Name = "Game module loaded";
}

public sealed class GameModuleLastOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .OrderBy(collection => collection.DisplayName == GameModuleCollection.Name ? 1 : 0)
            .ThenBy(collection => collection.DisplayName, StringComparer.Ordinal);
}
