using Meldhall.Engine;

namespace TBModel;

/// <summary>
/// The computer player's meld plan: melds and partial melds (<see cref="Groups"/>), the cards that
/// belong to no group (<see cref="Cards"/>), the jokers kept apart (<see cref="Jokers"/>), and for
/// every partial meld the texts of the cards that would complete it (<see cref="CardsNeeded"/>).
/// </summary>
/// <remarks>
/// The plan is built once per round, right after the deal, and from then on only kept up to date:
/// a card that fits goes in, the top deadwood card goes out when the computer declares, one
/// partial meld is given up when it has nothing loose left to throw away. The search is greedy and
/// single pass on purpose: the computer's strength is this plan and its deadwood target, and it
/// misses some runs a careful player would see.
///
/// The rules live here once, generic in how a card is held and how a group is kept, so the table
/// plays them on card views (<see cref="TBMeldPlan"/>) and tools and tests on plain cards
/// (<see cref="TBMeldCardPlan"/>) with the very same decisions. A group keeps its cards in the
/// order of their positions (the deal order for dealt cards), and several decisions depend on it.
/// </remarks>
public abstract class TBMeldSearch<TCard, TGroup>
    where TCard : class
    where TGroup : class
{
    public const string InvalidCardInputWarning = "Invalid card input";
    public const string DeadwoodLog = "Deadwood: ";
    public const string DeadwoodCardsLog = " DeadwoodCards: ";
    public const string CanUseCardLog = "CanUseCard: ";

    /// <summary>How much more deadwood a hand with one drawn card too many may hold and still declare.</summary>
    public const int ExtraCardAllowance = 10;

    // The suits a pair of one rank is completed with, in the order they are looked up.
    private static readonly TBCardSuit[] SetSuitOrder = { TBCardSuit.Clubs, TBCardSuit.Hearts, TBCardSuit.Spades, TBCardSuit.Diamonds };

    protected readonly List<TCard> cards = new();
    protected readonly List<TCard> jokers = new();
    protected readonly List<TGroup> groups = new();
    protected readonly Dictionary<string, TGroup> cardsNeeded = new(StringComparer.Ordinal);

    /// <summary>Before <see cref="SortCards"/>: the dealt hand in deal order. After it: the loose cards.</summary>
    public IReadOnlyList<TCard> Cards => cards;
    public IReadOnlyList<TCard> Jokers => jokers;
    /// <summary>Melds and partial melds, in the order the search made them.</summary>
    public IReadOnlyList<TGroup> Groups => groups;
    /// <summary>Card text to the partial meld that card completes; a later pair that needs the same card owns the entry.</summary>
    public IReadOnlyDictionary<string, TGroup> CardsNeeded => cardsNeeded;

    // ---- how cards and groups are held ----

    protected abstract TBCard? CardOf(TCard item);
    protected abstract TGroup NewGroup();
    /// <summary>Adds a card; the group keeps its cards ordered by position.</summary>
    protected abstract void AddToGroup(TGroup group, TCard item);
    /// <summary>Removes a card; a card the group does not hold changes nothing.</summary>
    protected abstract void RemoveFromGroup(TGroup group, TCard item);
    protected abstract IReadOnlyList<TCard> CardsOf(TGroup group);
    protected abstract bool IsMeld(TGroup group);
    protected abstract int ValueOf(TGroup group);
    protected abstract void SortByRank(TGroup group);
    protected abstract string CardSetOf(TGroup group);

    // ---- the plan ----

    /// <summary>Appends one dealt card to the hand, ahead of <see cref="SortCards"/>.</summary>
    public void Deal(TCard? item)
    {
        if (item is not null) cards.Add(item);
    }

    /// <summary>Empties all four parts, for a new deal.</summary>
    public virtual void Clear()
    {
        cards.Clear();
        jokers.Clear();
        groups.Clear();
        cardsNeeded.Clear();
    }

    /// <summary>
    /// Builds the plan from the dealt hand in <see cref="Cards"/>: runs suit by suit, then sets
    /// from what is left, then the needed cards, then the loose cards in discard order. Relies on
    /// groups, jokers and needed cards being empty, as they are after a deal.
    /// </summary>
    public void SortCards()
    {
        if (cards.Count == 0) return;
        var dealt = cards.Count;

        // Suits in the order they first appear, each with its cards in deal order.
        var suits = new List<List<TCard>>();
        var bySuit = new Dictionary<TBCardSuit, List<TCard>>();
        for (var i = 0; i < dealt; i++)
        {
            var item = cards[i];
            var card = CardOf(item);
            if (card is null) continue;
            if (card.IsJoker)
            {
                jokers.Add(item);
                continue;
            }
            if (!bySuit.TryGetValue(card.Suit, out var list))
            {
                bySuit[card.Suit] = list = new List<TCard>();
                suits.Add(list);
            }
            list.Add(item);
        }

        // Longer suits first; equal suits keep their first appearance (OrderByDescending is stable).
        foreach (var suit in suits.OrderByDescending(s => s.Count).ToList()) FindRuns(suit);

        // What the run search left over was appended after the dealt hand; the hand itself goes.
        cards.RemoveRange(0, dealt);

        FindSets();
        FindNeededCards();
        if (cards.Count > 0) SortLooseCards();
    }

    private int RankOf(TCard item) => CardOf(item)?.Rank ?? 0;
    private int CardValue(TCard item) => CardOf(item)?.Value ?? 0;

    private void FindRuns(List<TCard> suit)
    {
        var sorted = suit.OrderBy(RankOf).ToList();
        var pending = new List<TCard>(sorted);

        // Neighbours in rank order, filed by the distance between them.
        var gaps = new Dictionary<int, List<TCard>>();
        for (var i = 1; i < sorted.Count; i++)
        {
            var d = Math.Abs(RankOf(sorted[i]) - RankOf(sorted[i - 1]));
            if (!gaps.TryGetValue(d, out var list)) gaps[d] = list = new List<TCard>();
            if (!list.Contains(sorted[i - 1])) list.Add(sorted[i - 1]);
            if (!list.Contains(sorted[i])) list.Add(sorted[i]);
        }

        // Touching cards first, then cards one apart; equal ranks and wider gaps make no run.
        if (gaps.TryGetValue(1, out var touching)) CollectRuns(touching, pending);
        if (gaps.TryGetValue(2, out var oneApart)) CollectRuns(oneApart, pending);

        cards.AddRange(pending);
    }

    private void CollectRuns(List<TCard> list, List<TCard> pending)
    {
        var group = NewGroup();
        foreach (var item in list)
        {
            var wasMeld = IsMeld(group);
            if (pending.Remove(item)) AddToGroup(group, item);
            if (wasMeld && !IsMeld(group))
            {
                // The run ended before this card: keep the run and start again from the card.
                RemoveFromGroup(group, item);
                groups.Add(group);
                group = NewGroup();
                AddToGroup(group, item);
            }
        }

        var count = CardsOf(group).Count;
        if (count >= 2 && IsMeld(group))
        {
            groups.Add(group);
            return;
        }

        if (count >= 2)
        {
            // No run: pairs from the lowest card upward.
            SortByRank(group);
            while (CardsOf(group).Count >= 2)
            {
                var low = CardsOf(group)[0];
                var next = CardsOf(group)[1];
                RemoveFromGroup(group, low);
                RemoveFromGroup(group, next);
                var pair = NewGroup();
                AddToGroup(pair, low);
                AddToGroup(pair, next);
                groups.Add(pair);
            }
        }

        if (CardsOf(group).Count == 1) cards.Add(CardsOf(group)[0]);
    }

    private void FindSets()
    {
        var ranks = new List<int>();
        var byRank = new Dictionary<int, List<TCard>>();
        foreach (var item in cards)
        {
            var rank = RankOf(item);
            if (!byRank.TryGetValue(rank, out var list))
            {
                byRank[rank] = list = new List<TCard>();
                ranks.Add(rank);
            }
            list.Add(item);
        }

        foreach (var rank in ranks)
        {
            var list = byRank[rank];
            if (list.Count < 2) continue;
            var group = NewGroup();
            var suits = new HashSet<TBCardSuit>();
            foreach (var item in list)
            {
                if (!suits.Add(CardOf(item)!.Suit)) continue;
                AddToGroup(group, item);
                cards.Remove(item);
            }

            var held = CardsOf(group);
            // Only with more than one pack: every other card of the rank had the same suit.
            if (held.Count == 1) cards.Add(held[0]);
            else if (held.Count >= 2) groups.Add(group);
        }
    }

    private void FindNeededCards()
    {
        foreach (var group in groups)
        {
            var held = CardsOf(group);
            if (held.Count != 2 || IsMeld(group)) continue;
            var first = CardOf(held[0]);
            var second = CardOf(held[1]);
            if (first is null || second is null) continue;
            var (low, high) = second.Rank < first.Rank ? (second, first) : (first, second);

            switch (high.Rank - low.Rank)
            {
                case 2:
                    Need(low.Suit, low.Rank + 1, group);
                    break;
                case 1:
                    if (low.Rank >= 2) Need(low.Suit, low.Rank - 1, group);
                    // Above a king comes the ace, as a card text; whether it makes a meld is the group's rule.
                    Need(low.Suit, high.Rank == TBCard.CardsPerSuit ? 1 : high.Rank + 1, group);
                    break;
                case 0:
                    foreach (var suit in SetSuitOrder)
                        if (suit != low.Suit && suit != high.Suit) Need(suit, low.Rank, group);
                    break;
            }
        }
    }

    // A needed card may be one the computer already holds; nothing checks that.
    private void Need(TBCardSuit suit, int rank, TGroup group) => cardsNeeded[new TBCard(suit, rank).ToString()] = group;

    private void SortLooseCards()
    {
        // The discard takes the last loose card. An ace counts as a ten here only, so it goes
        // after the nines: kept over a nine, thrown before a jack.
        var sorted = cards.OrderBy(item => RankOf(item) == 1 ? 10 : RankOf(item)).ToList();
        cards.Clear();
        cards.AddRange(sorted);
    }

    // ---- a card on offer ----

    /// <summary>
    /// Whether the card fits the plan: it is a needed card (it goes into its group, and only that
    /// entry is removed) or a joker (kept apart). False leaves the plan as it was.
    /// </summary>
    public bool CanUseCard(TCard? item)
    {
        var card = item is null ? null : CardOf(item);
        if (card is null)
        {
            Log.Warning(InvalidCardInputWarning);
            return false;
        }

        var key = card.ToString();
        if (cardsNeeded.TryGetValue(key, out var group))
        {
            cardsNeeded.Remove(key);
            // A group that was given up takes no card; the card is still taken, so it stays in hand as a loose card.
            if (groups.Contains(group)) AddToGroup(group, item!);
            else cards.Add(item!);
            return true;
        }

        if (card.IsJoker)
        {
            jokers.Add(item!);
            return true;
        }

        return false;
    }

    // ---- ready to declare ----

    /// <summary>The deadwood: the groups that are not melds and the loose cards; jokers kept apart count nothing.</summary>
    public int Deadwood
    {
        get
        {
            var points = 0;
            foreach (var group in groups)
                if (!IsMeld(group)) points += ValueOf(group);
            foreach (var item in cards) points += CardValue(item);
            return points;
        }
    }

    /// <summary>
    /// Whether the hand is ready to declare against <paramref name="deadwoodTarget"/>.
    /// <paramref name="canUseCard"/>: the hand holds one drawn card more than it was dealt; then the
    /// hand declares when its deadwood less its highest-ranked deadwood card is within the target,
    /// and that card leaves the plan: it is the silent discard of the declaration. When the hand
    /// is not ready and nothing is loose, the last partial meld is given up so a discard exists.
    /// </summary>
    public bool ValidateHand(bool canUseCard, int deadwoodTarget)
    {
        var deadwood = Deadwood;
        if (deadwood == 0) return true;

        var limit = canUseCard ? deadwoodTarget + ExtraCardAllowance : deadwoodTarget;
        if (deadwood <= limit)
        {
            var waste = DeadwoodCards();
            Log.Warning(DeadwoodLog + deadwood + DeadwoodCardsLog + waste.Count + CanUseCardLog + (canUseCard ? "True" : "False"));
            if (waste.Count > 0)
            {
                // Highest rank first; of equal ranks the first in group order (OrderByDescending is stable).
                var top = waste.OrderByDescending(RankOf).First();
                if (Math.Abs(deadwood - CardValue(top)) <= deadwoodTarget)
                {
                    if (canUseCard && !cards.Remove(top))
                    {
                        foreach (var group in groups.Where(g => !IsMeld(g)).ToList()) RemoveFromGroup(group, top);
                    }
                    return true;
                }
            }
        }

        if (cards.Count == 0) BreakUpLastPartialMeld();
        return false;
    }

    /// <summary>The cards that count as deadwood: those of the groups that are not melds, group by group, then the loose cards.</summary>
    public List<TCard> DeadwoodCards()
    {
        var waste = new List<TCard>();
        foreach (var group in groups)
            if (!IsMeld(group)) waste.AddRange(CardsOf(group));
        waste.AddRange(cards);
        return waste;
    }

    private void BreakUpLastPartialMeld()
    {
        TGroup? last = null;
        for (var i = groups.Count - 1; i >= 0; i--)
        {
            if (IsMeld(groups[i])) continue;
            last = groups[i];
            break;
        }
        if (last is null) return;

        cards.AddRange(CardsOf(last));
        groups.Remove(last);
        foreach (var key in cardsNeeded.Where(entry => ReferenceEquals(entry.Value, last)).Select(entry => entry.Key).ToList())
            cardsNeeded.Remove(key);
    }

    // ---- discard and the hand as sent ----

    /// <summary>
    /// The discard when the card taken fitted the plan: the last loose card, removed from the plan.
    /// Right after the search that is the highest loose card; after a partial meld was given up,
    /// that group's last card. None when nothing is loose.
    /// </summary>
    public TCard? TakeDiscard()
    {
        if (cards.Count == 0) return null;
        var item = cards[^1];
        cards.RemoveAt(cards.Count - 1);
        return item;
    }

    /// <summary>
    /// The hand as card-set strings: one per group, in group order, then one for the loose cards
    /// and jokers together, in the order a group keeps its cards.
    /// </summary>
    /// <remarks>
    /// A hand without any group still lists its loose cards, so a peer never learns an empty hand
    /// for a computer player that holds ten cards.
    /// </remarks>
    public List<string> CardSet()
    {
        var texts = new List<string>();
        foreach (var group in groups) texts.Add(CardSetOf(group));
        if (cards.Count > 0 || jokers.Count > 0)
        {
            var rest = NewGroup();
            foreach (var item in cards) AddToGroup(rest, item);
            foreach (var item in jokers) AddToGroup(rest, item);
            texts.Add(CardSetOf(rest));
        }
        return texts;
    }

    /// <summary>
    /// Lays the hand down for a declaration: every partial meld that still is not a meld takes a
    /// joker while there are any, the loose cards and the remaining jokers go into one last group,
    /// and the points are the deadwood of the groups that are not melds, capped at
    /// <paramref name="maximumPoints"/> (0 when the computer goes out itself). The loose cards
    /// leave the plan.
    /// </summary>
    public List<string> Declare(bool hasWon, int maximumPoints, out int points)
    {
        points = 0;
        var rest = NewGroup();
        if (cards.Count > 0)
        {
            foreach (var item in cards)
            {
                AddToGroup(rest, item);
                points += CardValue(item);
            }
            cards.Clear();
        }

        var texts = new List<string>();
        foreach (var group in groups)
        {
            if (!IsMeld(group) && jokers.Count > 0)
            {
                AddToGroup(group, jokers[0]);
                jokers.RemoveAt(0);
            }
            if (!IsMeld(group)) points += ValueOf(group);
            texts.Add(CardSetOf(group));
        }

        if (CardsOf(rest).Count > 0 || jokers.Count > 0)
        {
            foreach (var item in jokers) AddToGroup(rest, item);
            texts.Add(CardSetOf(rest));
        }

        if (hasWon) points = 0;
        points = Math.Min(points, maximumPoints);
        return texts;
    }
}
