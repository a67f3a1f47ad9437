namespace Meldhall.Tests;

/// <summary>
/// Tests that read or write the game's statics (singletons, match settings, the typed buses, the
/// card images) run one at a time in this collection, and reset what they touch first.
/// </summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection
{
}
