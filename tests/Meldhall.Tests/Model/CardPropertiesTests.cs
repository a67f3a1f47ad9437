/*
 * Checks TBCard.Properties in both directions: assigning a table changes an existing card, and
 * reading it gives a table of suit, rank and joker. A number out of range is skipped without a
 * word and the next key is still read. A value of the wrong type logs a warning and ends the
 * reading, while fields already taken stay changed.
 */
using Meldhall.Engine;
using Meldhall.Protocol;
using TBModel;

namespace Meldhall.Tests.Model;

public class CardPropertiesTests : OwnHost
{
    /// <summary>
    /// Suits 0 to 3 and ranks 0 to 13 are taken, in the order suit, rank, joker. With suit 1, rank
    /// "5" and joker true, the ace of spades becomes the ace of hearts: the suit is applied, the
    /// text stops the rest, and the joker flag stays false.
    /// </summary>
    public static TheoryData<string, PropertyTable?, TBCardSuit, int, bool, bool> Tables => new()
    {
        // name, table, expected suit, rank, joker, whether a wrong type is reported
        { "null changes nothing", null, TBCardSuit.Spades, 1, false, false },
        { "no keys changes nothing", new PropertyTable(), TBCardSuit.Spades, 1, false, false },
        { "all in range", T(("suit", 3), ("rank", 13), ("joker", false)), TBCardSuit.Diamonds, 13, false, false },
        { "lowest in range", T(("suit", 0), ("rank", 0)), TBCardSuit.Clubs, 0, false, false },
        { "out of range is skipped, joker always taken", T(("suit", 7), ("rank", 14), ("joker", true)), TBCardSuit.Spades, 1, true, false },
        { "negative numbers are skipped", T(("suit", -1), ("rank", -1)), TBCardSuit.Spades, 1, false, false },
        { "only rank", T(("rank", 9)), TBCardSuit.Spades, 9, false, false },
        { "wrong rank type stops after the suit", T(("suit", 1), ("rank", "5"), ("joker", true)), TBCardSuit.Hearts, 1, false, true },
        { "wrong suit type stops before anything", T(("suit", "H"), ("rank", 5), ("joker", true)), TBCardSuit.Spades, 1, false, true },
        { "wrong joker type keeps suit and rank", T(("suit", 2), ("rank", 9), ("joker", 1)), TBCardSuit.Spades, 9, false, true },
        { "a null value is a wrong type", T(("suit", 0), ("rank", null)), TBCardSuit.Clubs, 1, false, true },
        { "unknown keys are ignored", T(("colour", "red"), ("rank", 4)), TBCardSuit.Spades, 4, false, false },
    };

    /// <summary>
    /// A null value is stored under its key, which keeps it apart from a missing key: the first is
    /// reported, the second ignored.
    /// </summary>
    private static PropertyTable T(params (string Key, object? Value)[] entries)
    {
        var table = new PropertyTable();
        foreach (var (key, value) in entries) table[key] = value;
        return table;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void ApplyingATableToTheAceOfSpades(string name, PropertyTable? table, TBCardSuit suit, int rank, bool joker, bool reported)
    {
        // A fresh host for each row keeps a warning logged by one row out of the next row's check.
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var card = new TBCard(TBCardSuit.Spades, 1);

        card.Properties = table;

        Assert.True((suit, rank, joker) == (card.Suit, card.Rank, card.IsNativeJoker), name);
        Assert.Equal(reported, host.LogMemory.Contains(TBCard.WrongTypeWarning, LogLevel.Warning));
    }

    [Fact]
    public void AReceivedJokerIsWorthNothing()
    {
        // Suit 7 and rank 14 are skipped, so the card is still an ace of spades underneath; the
        // zero value comes from the joker flag alone.
        var card = new TBCard(TBCardSuit.Spades, 1) { Properties = T(("suit", 7), ("rank", 14), ("joker", true)) };
        Assert.True(card.IsJoker);
        Assert.Equal(0, card.Value);
    }

    [Fact]
    public void TableHoldsTheThreeFieldsAndRebuildsTheCard()
    {
        var joker = new TBJoker();
        var table = joker.Properties!;

        Assert.Equal(3, table.Count);
        // Suit 3 and rank 0 both lie in the ranges the setter accepts.
        Assert.Equal(3, table["suit"]);
        Assert.Equal(0, table["rank"]);
        Assert.Equal(true, table["joker"]);

        // Through the wire codec and back, as a peer receives it.
        var received = new TBCard(TBCardSuit.Spades, 1) { Properties = PropertyTableCodec.Decode(PropertyTableCodec.Encode(new TBCard("H_Q").Properties)) };
        // The receiving card began as the ace of spades, so both queen and hearts must have come
        // through the codec.
        Assert.Equal("H_Q", received.ToString());
        Assert.False(received.IsJoker);
    }

    [Fact]
    public void TheTableIsNewEachTime()
    {
        var card = new TBCard("C_7");
        var table = card.Properties!;
        // Changing the returned table must not reach the card, which still reports 7 on the next
        // read.
        table["rank"] = 9;
        Assert.Equal(7, card.Properties!["rank"]);
    }
}
