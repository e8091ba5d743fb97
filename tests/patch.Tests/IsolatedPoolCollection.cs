namespace Patch.Tests;

/// <summary>Tests that look at the process-wide bzip2 pool itself run alone, after all others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class IsolatedPoolCollection
{
    public const string Name = "bzip2 pool, alone";
}
