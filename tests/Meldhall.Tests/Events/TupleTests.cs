/*
 * Checks that the pair types Tuple and TupleInt behave as values: equality, hash code and text
 * follow the two components, Min and Max pick the smaller and larger one, and zero hands out a
 * fresh pair.
 */
namespace Meldhall.Tests.Events;

public class TupleTests
{
    [Fact]
    public void PairsCompareByTheirComponents()
    {
        // Typed variables, rather than bare null literals, let the pair's own operators be tested
        // with null on either side and on both.
        Tuple<int, int>? missing = null;
        Tuple<int, int>? alsoMissing = null;

        Assert.True(new TupleInt(1, 2) == new TupleInt(1, 2));
        Assert.False(new TupleInt(1, 2) == new TupleInt(2, 1));
        Assert.False(new TupleInt(1, 2) == missing);
        Assert.False(missing == new TupleInt(1, 2));
        Assert.True(missing == alsoMissing);
        Assert.True(new TupleInt(1, 2) != missing);

        Assert.True(new Tuple<string, int>("a", 1).Equals(new Tuple<string, int>("a", 1)));
        // The components are equal, but the type arguments differ, and that is enough to make the
        // pairs unequal.
        Assert.False(new Tuple<string, int>("a", 1).Equals(new Tuple<object, int>("a", 1)));
        Assert.False(new Tuple<string, int>("a", 1).Equals("a"));
        Assert.True(new Tuple<string?, string?>(null, null) == new Tuple<string?, string?>(null, null));
    }

    [Fact]
    public void HashAndTextFollowTheComponents()
    {
        // An int is its own hash code, so this is 1 * 23 + 8993 + 2 = 9018. A null component
        // counts as 0, which leaves 8993 for a pair of nulls.
        Assert.Equal(1.GetHashCode() * 23 + 8993 + 2.GetHashCode(), new TupleInt(1, 2).GetHashCode());
        Assert.Equal(new TupleInt(4, 5).GetHashCode(), new TupleInt(4, 5).GetHashCode());
        Assert.Equal(8993, new Tuple<string?, string?>(null, null).GetHashCode());
        Assert.Equal("<1, 2>", new TupleInt(1, 2).ToString());
        Assert.Equal("<a, >", new Tuple<string, string?>("a", null).ToString());
    }

    [Theory]
    [InlineData(2, 5, 2, 5)]
    [InlineData(5, 2, 2, 5)]
    [InlineData(3, 3, 3, 3)]
    [InlineData(-1, 0, -1, 0)]
    public void MinAndMax(int a, int b, int min, int max)
    {
        Assert.Equal(min, TupleInt.Min(new TupleInt(a, b)));
        Assert.Equal(max, TupleInt.Max(new TupleInt(a, b)));
    }

    [Fact]
    public void ZeroIsANewPairEachTime()
    {
        var zero = TupleInt.zero;
        // If zero were one shared object, this write would show up in the next read.
        zero.first = 9;
        Assert.Equal(0, TupleInt.zero.first);
    }
}
