/*
 * Shares one ProgressionFixture among the test classes that carry this name.
 */
namespace Meldhall.Server.Tests.Functions;

[CollectionDefinition(Name)]
public sealed class ProgressionCollection : ICollectionFixture<ProgressionFixture>
{
    public const string Name = "Progression functions";
}
