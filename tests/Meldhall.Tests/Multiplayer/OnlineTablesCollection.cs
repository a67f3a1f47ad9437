namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// The tests of two tables on a real room server run one class at a time, after the others: their
/// tables keep a clock that runs ahead of real time while messages travel in real time, and beside
/// forty other busy test classes a message can be late by whole seconds of that clock.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineTablesCollection
{
    public const string Name = "Online tables";
}
