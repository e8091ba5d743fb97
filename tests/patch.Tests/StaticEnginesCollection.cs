namespace Patch.Tests;

/// <summary>
/// Tests that call Init and Clear of the static engine classes: those switch process-wide buffers, so
/// one test's Clear must not land in another's apply.
/// </summary>
[CollectionDefinition(Name)]
public sealed class StaticEnginesCollection
{
    public const string Name = "static patch engines";
}
