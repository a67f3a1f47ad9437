/*
 * Gives table tests a controllable source of randomness, one player's view of the game, and a JSON
 * round trip of the table state. Two of the random sources steer the shuffle: they work only if it
 * asks for positions in ascending order from 0 and swaps each with the index it gets back.
 * ReplayDecks builds a new FixedDeck for each recorded round. SeatView takes messages in the order
 * they were sent and keeps the hand as a bit mask, with bit c set while the seat holds card c.
 */
using System.Text.Json;
using Meldhall.Protocol;
using Meldhall.Server.Tables;
using TBModel;

namespace Meldhall.Server.Tests.Tables;

/// <summary>A repeatable shuffle for tests.</summary>
internal sealed class SeededRandom(int seed) : ITableRandom
{
    /// <summary>
    /// Next and Fill draw on the same generator, so a seed repeats a game only while both are
    /// called in the same order.
    /// </summary>
    private readonly Random random = new(seed);
    public int Next(int fromInclusive, int toExclusive) => random.Next(fromInclusive, toExclusive);
    public void Fill(Span<byte> bytes) => random.NextBytes(bytes);
}

/// <summary>Deals a chosen deck: the shuffle's swaps are picked so the order comes out as given.</summary>
internal sealed class FixedDeck : ITableRandom
{
    private readonly int[] wanted;
    /// <summary>
    /// Mirrors the shuffler's own array, starting from 0, 1, 2 and so on; it must undergo the same
    /// swaps, or the indices returned would point at the wrong cards.
    /// </summary>
    private readonly int[] current;

    public FixedDeck(IReadOnlyList<int> order)
    {
        wanted = order.ToArray();
        current = Enumerable.Range(0, wanted.Length).ToArray();
    }

    public int Next(int fromInclusive, int toExclusive)
    {
        // Positions before fromInclusive are settled, so the search starts there. For the order 2,
        // 0, 1, current starts as 0, 1, 2: Next(0, 3) finds card 2 at index 2 and leaves 2, 1, 0;
        // Next(1, 3) finds card 0 at index 2 and leaves 2, 0, 1.
        var j = Array.IndexOf(current, wanted[fromInclusive], fromInclusive);
        (current[fromInclusive], current[j]) = (current[j], current[fromInclusive]);
        return j;
    }

    public void Fill(Span<byte> bytes) => bytes.Fill(7);

    /// <summary>
    /// A deck dealing <paramref name="starterHand"/> to the seat that starts and
    /// <paramref name="otherHand"/> to the other (ten card texts each, as "H_7"), then
    /// <paramref name="upCard"/>, then <paramref name="stockTop"/> on top of the stock; the rest in order.
    /// </summary>
    public static FixedDeck Of(string[] starterHand, string[] otherHand, string upCard, params string[] stockTop)
    {
        var order = new int[52];
        // Cards are dealt alternately with the other seat first, so its hand takes the even
        // positions 0 to 18 and the starter's the odd ones 1 to 19.
        for (var i = 0; i < 10; i++)
        {
            order[2 * i] = Bit(otherHand[i]);
            order[2 * i + 1] = Bit(starterHand[i]);
        }
        order[20] = Bit(upCard);
        var used = new HashSet<int>(order.Take(21));
        var next = 21;
        foreach (var card in stockTop) { order[next++] = Bit(card); used.Add(Bit(card)); }
        // Fills the remaining positions with the unnamed cards in ascending number. This fits
        // exactly only when the named cards all differ: a repeat leaves used one short, and the
        // loop runs past position 51 and throws.
        for (var c = 0; c < 52; c++) if (!used.Contains(c)) order[next++] = c;
        Assert.Equal(52, new HashSet<int>(order).Count);
        return new FixedDeck(order);
    }

    /// <summary>
    /// Turns a card text into its number: "H_7" gives suit 1 and rank 7, and the character between
    /// them is skipped. An unknown suit letter or a rank that is not a number throws.
    /// </summary>
    public static int Bit(string text)
    {
        var suit = text[0] switch { 'C' => 0, 'H' => 1, 'S' => 2, 'D' => 3, _ => throw new ArgumentException(text) };
        var rank = text[2..] switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, var n => int.Parse(n) };
        return TBBestMelds.IndexOf((TBCardSuit)suit, rank);
    }
}

/// <summary>Deals recorded rounds again: each round's deck and salt as the record holds them.</summary>
internal sealed class ReplayDecks(IReadOnlyList<TableRoundRecord> rounds) : ITableRandom
{
    private int round = -1;
    private FixedDeck? deck;

    public int Next(int fromInclusive, int toExclusive)
    {
        // A request from position 0 marks the start of a shuffle, so it moves on to the next
        // record; round starts at -1 so that the first shuffle uses record 0.
        if (fromInclusive == 0) deck = new FixedDeck(rounds[++round].DeckOrder);
        return deck!.Next(fromInclusive, toExclusive);
    }

    /// <summary>
    /// Reads the record chosen by the latest shuffle, so the salt has to be asked for after that
    /// round's first Next.
    /// </summary>
    public void Fill(Span<byte> bytes) => Convert.FromHexString(rounds[round].Salt).CopyTo(bytes);
}

/// <summary>
/// What one seat knows of the table, built only from the messages sent to it: what its player's
/// table would show.
/// </summary>
internal sealed class SeatView(int seat)
{
    public int Seat { get; } = seat;
    public ulong Hand { get; private set; }
    public List<int> Pile { get; } = new();
    public int StockCount { get; private set; }
    public int[] Scores { get; private set; } = new int[2];
    public int TurnSeat { get; private set; }
    public TablePhase Phase { get; private set; }
    /// <summary>
    /// The card taken from the pile this turn, or -1 if none; each TurnStarted resets it.
    /// </summary>
    public int PileTaken { get; private set; } = -1;
    public int Round { get; private set; }
    public string Commitment { get; private set; } = "";
    public int Winner { get; private set; } = -1;
    public List<RoundEnded> Results { get; } = new();
    /// <summary>Every card this seat drew from the stock, in order, with the stock draw number it was.</summary>
    public List<(int Draw, int Card)> OwnStockDraws { get; } = new();
    /// <summary>
    /// The hand as dealt, kept apart because Hand changes with every draw and discard.
    /// </summary>
    public ulong DealtHand { get; private set; }
    public int UpCard { get; private set; } = -1;
    public int Starter { get; private set; }
    public int StockDraws { get; private set; }

    public void Take(TableMessage message)
    {
        switch (message)
        {
            case RoundDealt d:
                Assert.Equal(Seat, d.Seat);
                Hand = DealtHand = TBCardBits.MaskOf(d.Hand);
                Pile.Clear();
                Pile.Add(d.UpCard);
                UpCard = d.UpCard;
                StockCount = d.StockCount;
                Scores = d.Scores;
                Round = d.Round;
                Commitment = d.Commitment;
                Starter = d.Starter;
                StockDraws = 0;
                OwnStockDraws.Clear();
                break;
            case TurnStarted t:
                TurnSeat = t.Seat;
                Phase = t.Phase;
                PileTaken = -1;
                break;
            case UpCardPassed:
                break;
            case CardDrawn c:
                StockCount = c.StockCount;
                if (c.FromStock)
                {
                    // Only the seat's own card is recorded, but StockDraws counts both seats'
                    // draws from 0. If the other seat draws first and this one next, this one's
                    // entry has Draw 1.
                    if (c.Seat == Seat) { Hand |= 1UL << c.Card; OwnStockDraws.Add((StockDraws, c.Card)); }
                    StockDraws++;
                }
                else
                {
                    // The last element is the top of the pile, and the card announced as taken
                    // must be that one.
                    Assert.Equal(Pile[^1], c.Card);
                    Pile.RemoveAt(Pile.Count - 1);
                    if (c.Seat == Seat) Hand |= 1UL << c.Card;
                    PileTaken = c.Card;
                }
                // A draw moves the phase on only for the seat whose turn was announced.
                if (c.Seat == TurnSeat) Phase = TablePhase.Discard;
                break;
            case CardDiscarded c:
                if (c.Seat == Seat) Hand &= ~(1UL << c.Card);
                Pile.Add(c.Card);
                StockCount = c.StockCount;
                break;
            case RoundEnded r:
                Results.Add(r);
                Scores = r.Scores;
                Phase = r.MatchOver ? TablePhase.MatchOver : TablePhase.RoundOver;
                if (r.MatchOver) Winner = r.Winner;
                break;
            case MatchEnded m:
                Winner = m.Winner;
                Scores = m.Scores;
                Phase = TablePhase.MatchOver;
                break;
            case SeatAway or SeatBack:
                break;
            case SeatSnapshot s:
                // A snapshot replaces the current position only; DealtHand, UpCard, Starter,
                // Round, Commitment and the stock draw history keep what earlier messages set.
                Hand = TBCardBits.MaskOf(s.Hand);
                Pile.Clear();
                Pile.AddRange(s.Pile);
                StockCount = s.StockCount;
                Scores = s.Scores;
                TurnSeat = s.TurnSeat;
                Phase = s.Phase;
                PileTaken = s.PileTaken;
                break;
            default:
                throw new InvalidOperationException("a message the view does not know: " + message.GetType().Name);
        }
    }
}

internal static class TableJson
{
    public static string Of(RoomTableState state) => JsonSerializer.Serialize(state);

    public static RoomTableState Restore(string json) => JsonSerializer.Deserialize<RoomTableState>(json)!;
}
