/*
 * Checks that a deck is fully determined by its pack count and its recorded order of swaps, so
 * that peers who share the order deal the same cards. Building a deck without an order shuffles it
 * with the random source of the entered host and records the swaps; building it with one replays
 * them. Dealing walks through Cards from the front, and the deal after the last card reshuffles.
 * Tests that need random numbers enter a seeded HeadlessHost first, which keeps their results
 * repeatable.
 */
using Meldhall.Engine;
using Meldhall.Protocol;
using TBModel;

namespace Meldhall.Tests.Model;

public class DeckTests
{
    private static List<string> Texts(TBDeck deck) => deck.Cards.Select(c => c.ToString()).ToList();

    /// <summary>
    /// Each call moves the deck on by n cards. ToList makes the draws happen at once and only once;
    /// a lazy sequence would deal again whenever it was read.
    /// </summary>
    private static List<string> Deal(TBDeck deck, int n) => Enumerable.Range(0, n).Select(_ => deck.DealCard().ToString()).ToList();

    [Fact]
    public void AnEmptyOrderLeavesTheFreshPackOrder()
    {
        var deck = new TBDeck(1, Array.Empty<int>());

        Assert.Equal(52, deck.Cards.Count);
        // The fresh order is clubs, hearts, spades, diamonds, each from ace to king, so a suit
        // starts at every 13th index: the king of clubs is 12 and the ace of hearts 13.
        Assert.Equal(("C_A", "C_K"), (deck.Cards[0].ToString(), deck.Cards[12].ToString()));
        Assert.Equal("H_A", deck.Cards[13].ToString());
        Assert.Equal("S_A", deck.Cards[26].ToString());
        Assert.Equal("D_A", deck.Cards[39].ToString());
        Assert.Equal("D_K", deck.Cards[51].ToString());
        Assert.Empty(deck.CardOrder);
        Assert.Empty(new TBDeck(1, null).CardOrder);
    }

    [Fact]
    public void AShuffleRecordsOneSwapTargetPerCardButTheLast()
    {
        using var _ = new HeadlessHost(seed: 3).Enter();
        var deck = new TBDeck(1);

        Assert.Equal(51, deck.CardOrder.Count);
        // Entry i names the position that card i was swapped with, drawn from i to the end. The
        // last card could only swap with itself, hence 51 entries for 52 cards.
        for (var i = 0; i < 51; i++) Assert.InRange(deck.CardOrder[i], i, 51);
        Assert.Equal(52, Texts(deck).Distinct().Count());
        Assert.NotEqual(Texts(new TBDeck(1, Array.Empty<int>())), Texts(deck));
    }

    [Fact]
    public void ReplayingTheOrderGivesTheSameCards()
    {
        using var _ = new HeadlessHost(seed: 11).Enter();
        var shuffled = new TBDeck(1);
        var replayed = new TBDeck(1, shuffled.CardOrder.ToArray());

        Assert.Equal(Texts(shuffled), Texts(replayed));
        Assert.Equal(shuffled.CardOrder, replayed.CardOrder);
    }

    [Fact]
    public void ADeckReplayedInAnotherHostFromItsSentOrderDealsTheSameCards()
    {
        // The shuffling peer: its own host and random seed. Only the order travels, through the wire codec.
        byte[] sent;
        List<string> dealtByShuffler;
        using var shufflerHost = new HeadlessHost(seed: 2024);
        using (shufflerHost.Enter())
        {
            var deck = new TBDeck(1);
            // The pack count travels with the order, since the same swaps mean something else on a
            // deck of another size.
            sent = PropertyTableCodec.Encode(new PropertyTable { ["order"] = deck.CardOrder.ToArray(), ["count"] = deck.Count });
            dealtByShuffler = Deal(deck, 52);
        }

        using var peerHost = new HeadlessHost(seed: 7);
        using (peerHost.Enter())
        {
            var received = PropertyTableCodec.Decode(sent)!;
            // The casts also check the codec: the values must come back as an int and an int
            // array, or unboxing throws.
            var deck = new TBDeck((int)received["count"]!, (int[])received["order"]!);
            Assert.Equal(dealtByShuffler, Deal(deck, 52));
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(52)]
    [InlineData(-4)]
    public void AnOrderEntryOutsideTheDeckIsDrawnAfresh(int bad)
    {
        using var _ = new HeadlessHost(seed: 5).Enter();
        var original = new TBDeck(1).CardOrder.ToArray();
        var order = (int[])original.Clone();
        // Positions run from 0 to 51, so 52 is the first value past the end. The other two cases
        // lie further out and below zero.
        order[10] = bad;

        var deck = new TBDeck(1, order);

        Assert.InRange(deck.CardOrder[10], 10, 51);
        Assert.Equal(original.Take(10), deck.CardOrder.Take(10));
        // Only the bad entry is replaced; those after it are still used as sent.
        Assert.Equal(original.Skip(11), deck.CardOrder.Skip(11));
        Assert.Equal(52, Texts(deck).Distinct().Count());
    }

    [Fact]
    public void AShortOrderIsPaddedWithZeros()
    {
        var deck = new TBDeck(1, new[] { 51 });

        Assert.Equal(51, deck.CardOrder.Count);
        Assert.Equal(51, deck.CardOrder[0]);
        // The padding zeros are kept although they lie below their own position, which a real
        // shuffle never records. Zero is inside the deck, and swapping can't lose or double a
        // card, so 52 different cards remain.
        Assert.All(deck.CardOrder.Skip(1), j => Assert.Equal(0, j));
        Assert.Equal(52, Texts(deck).Distinct().Count());
    }

    [Fact]
    public void TopCardShowsTheNextDealWithoutTakingIt()
    {
        var deck = new TBDeck(1, Array.Empty<int>());

        Assert.Same(deck.TopCard(), deck.TopCard());
        var top = deck.TopCard();
        Assert.Same(top, deck.DealCard());
        Assert.Equal("C_2", deck.TopCard().ToString());
    }

    [Fact]
    public void TheDeckNeverRunsOutButReshufflesAfterTheLastCard()
    {
        using var _ = new HeadlessHost(seed: 9).Enter();
        var deck = new TBDeck(1);
        var firstOrder = deck.CardOrder.ToArray();

        var first52 = Deal(deck, 52);
        Assert.Equal(52, first52.Distinct().Count());
        Assert.Equal(52, deck.CardsDrawn);

        // The 53rd deal finds the stock used up, shuffles again, starts CardsDrawn over and takes
        // the first card of the new order, which leaves the count at 1.
        var next = deck.DealCard();

        Assert.NotNull(next);
        Assert.Equal(1, deck.CardsDrawn);
        Assert.Equal(51, deck.CardOrder.Count);
        Assert.NotEqual(firstOrder, deck.CardOrder);
        Assert.Same(deck.Cards[0], next);
    }

    [Fact]
    public void TablesThatReplayOneOrderStayInStepWhenTheStockRunsOut()
    {
        int[] order;
        using (new HeadlessHost(seed: 4).Enter()) order = new TBDeck(1).CardOrder.ToArray();

        // Two tables with different random sources replay the order and deal past the end of the stock.
        List<string> DealOn(int seed)
        {
            using var _ = new HeadlessHost(seed).Enter();
            // 130 cards are two full passes of 52 and 26 of a third, so the deal crosses two
            // reshuffles.
            return Deal(new TBDeck(1, order), 130);
        }

        var first = DealOn(11);
        // The hosts have different seeds, so a reshuffle that drew on the host's random source
        // would part the tables at card 53. It must depend only on what both decks share.
        Assert.Equal(first, DealOn(12));
        Assert.NotEqual(first.Take(52), first.Skip(52).Take(52)); // the second pass is a new shuffle
    }

    [Fact]
    public void SeveralPacksShareTheSameCardObjects()
    {
        var deck = new TBDeck(2, Array.Empty<int>());

        Assert.Equal(2, deck.Count);
        Assert.Equal(104, deck.Cards.Count);
        // Index 52 starts the second pack, and it holds the very object at index 0. A change made
        // to one of them shows in both places.
        Assert.Same(deck.Cards[0], deck.Cards[52]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void APackCountBelowOneStillDeals(int count)
    {
        using var _ = new HeadlessHost(seed: 1).Enter();
        var deck = new TBDeck(count);

        // Zero and negative counts are raised to one pack, so Count can differ from the argument
        // passed in.
        Assert.Equal(1, deck.Count);
        Assert.Equal(52, Deal(deck, 52).Distinct().Count());
        Assert.NotNull(deck.DealCard());
    }
}
