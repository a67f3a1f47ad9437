using Meldhall.Engine;

namespace TBModel;

/// <summary>
/// The stock. Each shuffle records its swap targets (<see cref="CardOrder"/>); the peer that shuffles
/// sends them, and the others rebuild the very same sequence with <see cref="TBDeck(int, IReadOnlyList{int})"/>.
/// A round never empties it: once a discard leaves only <see cref="DeadStockCount"/> cards, the
/// round ends as a dead hand, so the stock is never dealt past them.
/// </summary>
public class TBDeck
{
    /// <summary>Gin rummy is played without printed jokers.</summary>
    public const int JokersPerDeck = 0;
    /// <summary>The cards that stay in the stock: a discard that leaves no more ends the round as a dead hand.</summary>
    public const int DeadStockCount = TBDeadHand.StockCount;
    public const string ExhaustedError = "The stock was dealt to its end and reshuffled: a card may now be in two places";

    private readonly List<TBCard> cards = new();
    private List<int> cardOrder = new();
    private int cardsDrawn;
    private readonly int count;

    /// <summary>A deck of <paramref name="count"/> packs, shuffled.</summary>
    public TBDeck(int count)
    {
        cardsDrawn = 0;
        this.count = PackCount(count);
        Prepare();
        Shuffle();
    }

    /// <summary>
    /// A deck of <paramref name="count"/> packs in the order another peer shuffled it. An empty order
    /// leaves the deck unshuffled.
    /// </summary>
    public TBDeck(int count, IReadOnlyList<int>? cardOrder)
    {
        cardsDrawn = 0;
        this.count = PackCount(count);
        Prepare();
        Replay(cardOrder);
    }

    /// <summary>The swap targets of the last shuffle or replay.</summary>
    public IReadOnlyList<int> CardOrder => cardOrder.AsReadOnly();

    /// <summary>How many 52-card packs the deck holds.</summary>
    public int Count => count;

    /// <summary>The cards still in the stock: what a player sees of it.</summary>
    public int CardsLeft => Math.Max(0, cards.Count - cardsDrawn);

    /// <summary>How many cards were dealt since the last shuffle; the index of the next card.</summary>
    internal int CardsDrawn => cardsDrawn;

    /// <summary>No card may be drawn from the stock any more: the round is a dead hand at the next discard.</summary>
    public bool IsDead => TBDeadHand.IsDead(CardsLeft);

    /// <summary>The cards in dealing order.</summary>
    internal IReadOnlyList<TBCard> Cards => cards;

    // A deck without cards could not deal at all, so a pack count below one builds one pack.
    private static int PackCount(int requested) => Math.Max(1, requested);

    /// <summary>
    /// Builds the unshuffled deck: clubs, hearts, spades, diamonds, each ace to king. Further packs
    /// repeat the same card objects.
    /// </summary>
    protected virtual void Prepare()
    {
        cards.Clear();
        var pack = new List<TBCard>(4 * TBCard.CardsPerSuit);
        foreach (var suit in new[] { TBCardSuit.Clubs, TBCardSuit.Hearts, TBCardSuit.Spades, TBCardSuit.Diamonds })
            for (var rank = 1; rank <= TBCard.CardsPerSuit; rank++)
                pack.Add(new TBCard(suit, rank));
        for (var i = 0; i < count; i++) cards.AddRange(pack);
        cardOrder = new List<int>();
    }

    /// <summary>Shuffles every card anew and records the swap targets.</summary>
    public void Shuffle() => Shuffle(GameRandom.Range);

    private void Shuffle(Func<int, int, int> draw)
    {
        cardOrder.Clear();
        cardsDrawn = 0;
        var n = cards.Count;
        for (var i = 0; i < n - 1; i++)
        {
            var j = draw(i, n);
            Swap(i, j);
            cardOrder.Add(j);
        }
    }

    /// <summary>
    /// The shuffle when the stock runs out mid-round. Nobody sends this order, but every table holds
    /// the same cards in the same order at that moment, so a shuffle drawn from that order keeps the
    /// tables in step where one drawn from each table's own random source would not.
    /// </summary>
    private void ReshuffleFromOwnOrder()
    {
        var seed = 17;
        foreach (var card in cards)
            seed = unchecked(seed * 31 + ((int)card.Suit * 16 + card.Rank) * (card.IsNativeJoker ? 7 : 1));
        var random = new System.Random(seed);
        Shuffle(random.Next);
    }

    private void Replay(IReadOnlyList<int>? order)
    {
        if (order is null || order.Count == 0) return;
        cardOrder.Clear();
        var n = cards.Count;
        for (var i = 0; i < n - 1; i++)
        {
            var j = i < order.Count ? order[i] : 0;
            // A target past the deck cannot be replayed, so it is drawn afresh. A negative one is
            // treated the same way rather than letting a peer's bad data stop the round.
            if (j >= n || j < 0) j = GameRandom.Range(i, n);
            Swap(i, j);
            cardOrder.Add(j);
        }
    }

    private void Swap(int i, int j) => (cards[i], cards[j]) = (cards[j], cards[i]);

    /// <summary>
    /// The next card without taking it. Play never gets here with the stock empty (see
    /// <see cref="IsDead"/>); should it, the deck is reshuffled so a card can still be shown, and the
    /// error says a card may now be in two places.
    /// </summary>
    public TBCard TopCard()
    {
        if (cardsDrawn > cards.Count - 1)
        {
            Log.Error(ExhaustedError);
            ReshuffleFromOwnOrder();
        }
        return cards[cardsDrawn];
    }

    /// <summary>Takes the next card.</summary>
    public TBCard DealCard()
    {
        var card = TopCard();
        cardsDrawn++;
        return card;
    }
}
