/*
 * Pins how TBCard reads its text form, prints it back and values itself, down to input that no
 * real pack contains. Text goes in through the string constructor and is checked as suit and rank;
 * suit and rank go in through the other constructor and are checked as text. A round trip over a
 * fresh 52-card deck ties the two directions together. The last tests cover the default card, the
 * joker, and the fact that cards compare by object and not by face.
 */
using TBModel;

namespace Meldhall.Tests.Model;

public class CardTextTests : OwnHost
{
    [Theory]
    [InlineData("S_A", TBCardSuit.Spades, 1)]
    [InlineData("H_10", TBCardSuit.Hearts, 10)]
    [InlineData("C_2", TBCardSuit.Clubs, 2)]
    [InlineData("D_K", TBCardSuit.Diamonds, 13)]
    [InlineData("C_q", TBCardSuit.Clubs, 12)]            // the rank is upper-cased before it is read
    [InlineData("s_a", TBCardSuit.Spades, 1)]            // lower-case suit letters are not suits
    [InlineData("h_k", TBCardSuit.Spades, 13)]
    [InlineData("H_ 7", TBCardSuit.Hearts, 7)]           // white space around a number is allowed
    [InlineData("H_+7 ", TBCardSuit.Hearts, 7)]
    [InlineData("H_x", TBCardSuit.Hearts, 1)]            // unreadable rank: the suit stays, rank 1
    [InlineData("H_", TBCardSuit.Hearts, 1)]
    [InlineData("H_99999999999", TBCardSuit.Hearts, 1)]  // out of 32-bit range
    [InlineData("X_5", TBCardSuit.Spades, 5)]            // unknown suit: spades
    [InlineData("D_25", TBCardSuit.Diamonds, 25)]        // no range check
    [InlineData("C_-3", TBCardSuit.Clubs, -3)]
    [InlineData("D_Q_7", TBCardSuit.Diamonds, 12)]       // pieces after the second are ignored
    [InlineData("_5", TBCardSuit.Spades, 5)]
    [InlineData("J", TBCardSuit.Spades, 1)]              // no "_": the ace of spades, not a joker
    [InlineData("HA", TBCardSuit.Spades, 1)]
    [InlineData("", TBCardSuit.Spades, 1)]
    [InlineData(null, TBCardSuit.Spades, 1)]
    public void ParsingFallsBackAsDocumented(string? text, TBCardSuit suit, int rank)
    {
        // The constructor reads suit and rank separately and never throws on these inputs, so one
        // bad half leaves the other standing: "X_5" loses its suit but keeps 5, "H_x" loses its
        // rank but keeps hearts.
        var card = new TBCard(text);

        Assert.Equal(suit, card.Suit);
        Assert.Equal(rank, card.Rank);
        Assert.False(card.IsNativeJoker);
    }

    [Theory]
    [InlineData(TBCardSuit.Hearts, 1, "H_A")]
    [InlineData(TBCardSuit.Clubs, 10, "C_10")]
    [InlineData(TBCardSuit.Diamonds, 13, "D_K")]
    [InlineData(TBCardSuit.Spades, 11, "S_J")]
    [InlineData(TBCardSuit.Spades, 12, "S_Q")]
    [InlineData(TBCardSuit.Spades, 0, "S_0")]
    [InlineData(TBCardSuit.Clubs, 14, "C_14")]
    [InlineData(TBCardSuit.Hearts, -1, "H_-1")]
    [InlineData((TBCardSuit)7, 5, "5")]                  // a suit outside 0-3 has no prefix
    public void TextIsSuitPrefixAndRankToken(TBCardSuit suit, int rank, string expected)
    {
        // Only 1, 11, 12 and 13 turn into letters. Other ranks print as plain numbers, so 0, 14
        // and -1 stay visible instead of failing.
        Assert.Equal(expected, new TBCard(suit, rank).ToString());
    }

    [Fact]
    public void EveryCardOfAPackHasItsOwnTextAndReadsBack()
    {
        var deck = new TBDeck(1, Array.Empty<int>());
        var texts = deck.Cards.Select(c => c.ToString()).ToList();

        Assert.Equal(52, texts.Distinct().Count());
        foreach (var card in deck.Cards)
        {
            var back = new TBCard(card.ToString());
            // Suit and rank are compared, not the cards themselves, because a card read back is a
            // new object and would not equal the first.
            Assert.Equal((card.Suit, card.Rank), (back.Suit, back.Rank));
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    [InlineData(13, 10)]
    [InlineData(25, 10)]
    public void ValueIsRankCappedAtTen(int rank, int value)
    {
        // Courts count ten and the cap also covers ranks beyond the king, so 25 gives 10, while
        // the ace stays at 1.
        Assert.Equal(value, new TBCard(TBCardSuit.Diamonds, rank).Value);
    }

    [Fact]
    public void DefaultCardIsTheTwoOfSpades()
    {
        var card = new TBCard();
        Assert.Equal("S_2", card.ToString());
        Assert.False(card.IsJoker);
    }

    [Fact]
    public void JokerIsADiamondOfRankZeroWorthNothing()
    {
        var joker = new TBJoker();

        // The joker has its own text; a plain card of rank 0 prints its suit and number, as "S_0"
        // does above.
        Assert.Equal("J", joker.ToString());
        Assert.Equal("J", TBJoker.Description);
        Assert.Equal((TBCardSuit.Diamonds, 0), (joker.Suit, joker.Rank));
        Assert.True(joker.IsNativeJoker);
        Assert.True(joker.IsJoker);
        Assert.Equal(0, joker.Value);
    }

    [Fact]
    public void CardsWithTheSameFaceAreDifferentCards()
    {
        var a = new TBCard("H_5");
        var b = new TBCard("H_5");
        var list = new List<TBCard> { a, b };

        // List.Remove searches by equality. A third five of hearts equals neither entry, so
        // nothing is taken out and the count stays 2.
        list.Remove(new TBCard("H_5"));
        Assert.Equal(2, list.Count);
        list.Remove(b);
        // If equality went by face, removing b would have taken a, the first match, and this check
        // would fail.
        Assert.Same(a, Assert.Single(list));
    }
}
