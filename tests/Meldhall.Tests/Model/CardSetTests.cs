/*
 * Checks both directions between a list of cards and its card set string, in which a semicolon
 * closes each card text. Reading accepts empty pieces, a missing last separator and null, while
 * writing gives an empty string for null or for no cards.
 */
using TBModel;

namespace Meldhall.Tests.Model;

public class CardSetTests
{
    [Theory]
    [InlineData("C_4;C_5;C_6;", "C_4 C_5 C_6")]
    [InlineData("C_4;;C_5;", "C_4 C_5")]       // empty pieces are skipped
    [InlineData("H_10;S_K", "H_10 S_K")]       // no closing separator
    [InlineData(";;", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("x;", "S_A")]                  // unreadable text falls back like any card text
    public void ReadingACardSetString(string? cardSet, string expected)
    {
        var cards = TBCard.ParseCardSet(cardSet);
        Assert.Equal(expected, string.Join(" ", cards));
    }

    [Fact]
    public void JIsReadAsAPrintedJoker()
    {
        var cards = TBCard.ParseCardSet("J;D_3;");
        // The TBCard constructor reads the same "J" as the ace of spades, so the type is checked
        // to show that a real joker was made.
        Assert.IsType<TBJoker>(cards[0]);
        Assert.IsNotType<TBJoker>(cards[1]);
    }

    [Fact]
    public void EveryCardTextIsFollowedBySeparator()
    {
        var run = new[] { new TBCard("C_4"), new TBCard("C_5"), new TBCard("C_6") };
        Assert.Equal("C_4;C_5;C_6;", TBCard.CardSetString(run));
        Assert.Equal("J;H_A;", TBCard.CardSetString(new TBCard[] { new TBJoker(), new TBCard("H_A") }));
        Assert.Equal("", TBCard.CardSetString(Array.Empty<TBCard>()));
        Assert.Equal("", TBCard.CardSetString(null));
    }
}
