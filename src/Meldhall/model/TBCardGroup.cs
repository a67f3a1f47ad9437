using System.Numerics;
using System.Text;
using Meldhall.Engine;
using TBView;

namespace TBModel;

/// <summary>
/// An ordered group of card views that may form a meld: a run (one suit, consecutive ranks, ace
/// low) or a set (three or four of a rank, every suit different). <see cref="IsValid"/> is the one
/// test of a meld everywhere in the game. The group references views it does not own.
/// </summary>
public class TBCardGroup
{
    /// <summary>The fewest cards of a meld, set or run.</summary>
    public const int MinimumMeldCards = 3;
    /// <summary>A set holds at most one card of each suit.</summary>
    public const int MaximumSetCards = 4;

    protected readonly List<TBCardView> cards = new();
    protected readonly List<int> indices = new();
    protected bool valid;

    public TBCardGroup() { }

    /// <summary>The views in group order.</summary>
    public IReadOnlyList<TBCardView> Cards => cards;

    /// <summary>The row positions of the views (and of the spacer after them) as last recorded.</summary>
    public IReadOnlyList<int> Indices => indices;

    /// <summary>The deadwood count of the group's natural cards.</summary>
    public int Value { get; protected set; }
    public bool HasJoker { get; protected set; }
    /// <summary>The last validation judged the group as a run.</summary>
    public bool IsSequence { get; protected set; }
    /// <summary>The last validation judged the group as a set, or it had fewer than three cards.</summary>
    public bool IsSet { get; protected set; }

    /// <summary>The spacer that follows the group in the hand's row.</summary>
    public TBCardView? Space { get; protected set; }

    /// <summary>The number of cards, truncated to a byte.</summary>
    public byte CardCount => unchecked((byte)cards.Count);

    /// <summary>Whether the group is a meld: valid and at least three cards.</summary>
    public bool IsValid => valid && CardCount >= MinimumMeldCards;

    /// <summary>The group's card-set string: every card's text followed by ";".</summary>
    public string CardProperties
    {
        get
        {
            var text = new StringBuilder();
            foreach (var view in cards) text.Append(view.Card).Append(TBCard.CardSetSeparator);
            return text.ToString();
        }
    }

    public void AddCard(TBCardView? view)
    {
        if (view is null) return;
        cards.Add(view);
        indices.Add(view.Index);
        SortCards(TBCGSort.ByIndex);
        ValidateCards();
    }

    public void AddCards(IEnumerable<TBCardView>? views)
    {
        if (views is null) return;
        foreach (var view in views.ToList())
        {
            if (view is null) continue;
            cards.Add(view);
            indices.Add(view.Index);
        }
        SortCards(TBCGSort.ByIndex);
        ValidateCards();
    }

    public void RemoveCard(TBCardView? view)
    {
        if (view is null || !cards.Remove(view)) return;
        indices.Remove(view.Index);
        ValidateCards();
    }

    public void RemoveCards(IEnumerable<TBCardView>? views)
    {
        if (views is null) return;
        var removed = false;
        foreach (var view in views.ToList())
        {
            if (view is null || !cards.Remove(view)) continue;
            indices.Remove(view.Index);
            removed = true;
        }
        if (removed) ValidateCards();
    }

    public void ClearCards()
    {
        if (cards.Count == 0) return;
        cards.Clear();
        indices.Clear();
        valid = false;
        IsSet = false;
        IsSequence = false;
        HasJoker = false;
        Value = 0;
    }

    /// <summary>Orders the group by row position or by rank. Equal keys may change places.</summary>
    public void SortCards(TBCGSort method)
    {
        if (CardCount == 0) return;
        if (method == TBCGSort.ByIndex) cards.Sort((a, b) => a.Index.CompareTo(b.Index));
        else cards.Sort((a, b) => RankOf(a).CompareTo(RankOf(b)));
    }

    private static int RankOf(TBCardView view) => view.Card?.Rank ?? 0;

    public TBCardView? CardAt(int i) => i < 0 || i >= cards.Count ? null : cards[i];
    public TBCardView? FirstCard() => CardAt(0);
    public TBCardView? LastCard() => cards.Count == 0 ? null : cards[^1];

    /// <summary>Records the views' current row positions, followed by the spacer's.</summary>
    public void ComputeIndices()
    {
        if (cards.Count == 0) return;
        indices.Clear();
        foreach (var view in cards) indices.Add(view.Index);
        if (Space is not null) indices.Add(Space.Index);
    }

    /// <summary>
    /// Puts an empty, untouchable spacer the size of a card right after the group's last card in
    /// <paramref name="parent"/>'s row.
    /// </summary>
    public void AddSpace(Element? parent)
    {
        SortCards(TBCGSort.ByIndex);
        var last = LastCard();
        if (last?.Element is null || Space is not null || parent is null) return;
        var element = new Element("Space")
        {
            Size = last.Element.Size,
            AnchorMin = last.Element.AnchorMin,
            AnchorMax = last.Element.AnchorMax,
            Pivot = last.Element.Pivot,
            AnchoredPosition = last.Element.AnchoredPosition + new System.Numerics.Vector2(last.Element.Size.X, 0),
        };
        element.SetParent(parent, last.Index + 1);
        var spacer = element.AddComponent<TBCardView>();
        spacer.UserInteractionEnabled = false;
        Space = spacer;
    }

    public void RemoveSpace()
    {
        if (Space is null) return;
        var element = Space.Element;
        // Out of the row at once, so the positions recorded next already leave it out.
        if (element is not null)
        {
            element.SetParent(null);
            Element.Destroy(element);
        }
        Space = null;
        ComputeIndices();
    }

    /// <summary>A copy that points at other views (a copied panel); spacers map the same way.</summary>
    internal TBCardGroup CopyWith(Func<TBCardView, TBCardView> map)
    {
        var copy = new TBCardGroup();
        foreach (var view in cards) copy.cards.Add(map(view));
        copy.indices.AddRange(indices);
        copy.valid = valid;
        copy.Value = Value;
        copy.HasJoker = HasJoker;
        copy.IsSequence = IsSequence;
        copy.IsSet = IsSet;
        copy.Space = Space is null ? null : map(Space);
        return copy;
    }

    public override string ToString()
    {
        var text = "Cards: " + cards.Count + "\t" + CardProperties + "\tIndices: " +
                   (indices.Count == 0 ? "None" : string.Join(", ", indices));
        if (FirstCard() is { } first) text += "\tFirst: " + first.Card;
        if (LastCard() is { } last) text += "\tLast: " + last.Card;
        return text;
    }

    // ---- validation ----

    // Reused by every validation of this group, so moving cards about does not allocate.
    private readonly List<TBCard> validating = new();

    private void ValidateCards()
    {
        validating.Clear();
        foreach (var view in cards)
            if (view.Card is { } card) validating.Add(card);
        var result = Evaluate(validating);
        validating.Clear();
        Value = result.Value;
        valid = result.Valid;
        HasJoker = result.HasJoker;
        IsSequence = result.IsSequence;
        IsSet = result.IsSet;
    }

    /// <summary>What validation makes of some cards; a meld needs <see cref="Valid"/> and three cards.</summary>
    public readonly record struct Verdict(bool Valid, int Value, bool HasJoker, bool IsSequence, bool IsSet)
    {
        public bool IsMeld(int cardCount) => Valid && cardCount >= MinimumMeldCards;
    }

    /// <summary>The meld rules on plain cards, in group order (the order does not matter to them).</summary>
    /// <remarks>
    /// Runs for every group the hand or the computer looks at, many times a turn: suits and ranks
    /// are kept as bit masks and a run is sorted on the stack, so it allocates nothing.
    /// </remarks>
    public static Verdict Evaluate(IReadOnlyList<TBCard> cards)
    {
        var n = cards.Count;
        if (n == 0) return new Verdict(true, 0, false, false, true);

        var value = 0;
        var jokers = 0;
        Span<int> suitCounts = stackalloc int[4];
        // Each card as its rank, with the joker flag in the lowest bit: what a run is sorted by.
        Span<int> packed = n <= 64 ? stackalloc int[n] : new int[n];
        var suitsSeen = 0UL;
        var ranksSeen = 0UL;
        for (var i = 0; i < n; i++)
        {
            var card = cards[i];
            var rank = card.Rank;
            if (card.IsJoker)
            {
                packed[i] = rank << 1 | 1;
                jokers++;
                continue;
            }
            packed[i] = rank << 1;
            var s = (int)card.Suit;
            if (s >= 0 && s < 4) suitCounts[s]++;
            suitsSeen |= 1UL << (s & 63);
            ranksSeen |= 1UL << (rank & 63);
            value += TBController.TBScoring.CardValue(rank, false);
        }
        var hasJoker = jokers > 0;

        if (n < MinimumMeldCards) return new Verdict(false, value, hasJoker, false, true);

        // Plain cards of one pack are judged by the rules' own meld test; only jokers and repeated
        // or out-of-range cards, which the bits cannot hold, need the checks below.
        if (!hasJoker && NaturalMask(cards) is { } mask)
        {
            var run = BitOperations.PopCount(suitsSeen) == 1;
            return new Verdict(TBCardBits.IsMeld(mask), value, false, run, !run);
        }

        // All natural cards share one suit (and there is at least one): judged as a run.
        var oneSuit = false;
        for (var s = 0; s < 4; s++)
            if (suitCounts[s] > 0 && suitCounts[s] + jokers == n) oneSuit = true;
        if (oneSuit) return new Verdict(IsRun(packed, jokers), value, hasJoker, true, false);

        // A set: one rank, and no suit twice among the natural cards.
        var setValid = n >= MinimumMeldCards && n <= MaximumSetCards && BitOperations.PopCount(ranksSeen) == 1 && BitOperations.PopCount(suitsSeen) == n - jokers;
        return new Verdict(setValid, value, hasJoker, false, true);
    }

    // The mask of plain cards, or null when a card has no bit of its own (out of range, or repeated).
    private static ulong? NaturalMask(IReadOnlyList<TBCard> cards)
    {
        var mask = 0UL;
        foreach (var card in cards)
        {
            var bit = TBBestMelds.IndexOf(card);
            if (bit < 0 || (mask & (1UL << bit)) != 0) return null;
            mask |= 1UL << bit;
        }
        return mask;
    }

    /// <summary>Consecutive ranks, each gap filled by a joker; spare jokers may stand at either end.</summary>
    private static bool IsRun(Span<int> sorted, int jokers)
    {
        // Insertion sort: small lists, and the order stays well defined with game jokers among equal ranks.
        for (var i = 1; i < sorted.Length; i++)
        {
            var current = sorted[i];
            var j = i - 1;
            while (j >= 0 && RunOrder(sorted[j], current) > 0)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = current;
        }

        var spare = jokers;
        for (var k = 0; k + 1 < sorted.Length; k++)
        {
            if ((sorted[k + 1] & 1) != 0) continue;
            var d = (sorted[k + 1] >> 1) - (sorted[k] >> 1);
            if (d == 1) continue;
            if (d <= 0) return false;
            if (spare < d - 1) return false;
            spare -= d - 1;
        }
        return true;
    }

    private static int RunOrder(int a, int b)
    {
        var rankA = a >> 1;
        var rankB = b >> 1;
        if (rankA == rankB) return 0;
        var jokerA = (a & 1) != 0;
        if (jokerA != ((b & 1) != 0)) return jokerA ? 1 : -1;
        return rankA.CompareTo(rankB);
    }
}
