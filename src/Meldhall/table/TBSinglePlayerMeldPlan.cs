using Meldhall.Engine;
using TBModel;
using TBView;

namespace TBController;

/// <summary>
/// Builds and keeps the meld plan of a hand: melds and partial melds, loose cards, jokers, and the
/// cards that would complete each partial meld. The practice table writes its plan to the log so a
/// player can compare it with their own arrangement.
/// </summary>
/// <remarks>
/// This is the practice table's own greedy single-pass search. The computer player's search differs
/// in a few points (how unfinished runs are split, which cards a pair needs, the order of the loose
/// cards); when it lands, the practice table can take a variant of it through this interface.
/// </remarks>
public interface ITBMeldPlanner
{
    List<TBCardGroup> Groups { get; }
    List<TBCardView> Cards { get; }
    List<TBCardView> Jokers { get; }
    /// <summary>Card text to the position in <see cref="Groups"/> of the group that card completes.</summary>
    Dictionary<string, int> CardsNeeded { get; }
    /// <summary>Builds the plan from freshly dealt views, in deal order.</summary>
    void SortCards(IReadOnlyList<TBCardView> dealt);
    /// <summary>Takes a later card into the plan; false when the plan has no use for it.</summary>
    bool ValidateCards(TBCardView? view);
    void LogCards();
    void Clear();
}

/// <summary>The practice table's meld plan.</summary>
public sealed class TBSingleplayerMeldPlan : ITBMeldPlanner
{
    private static readonly TBCardSuit[] SuitOrder = { TBCardSuit.Clubs, TBCardSuit.Hearts, TBCardSuit.Spades, TBCardSuit.Diamonds };

    public List<TBCardGroup> Groups { get; } = new();
    public List<TBCardView> Cards { get; } = new();
    public List<TBCardView> Jokers { get; } = new();
    public Dictionary<string, int> CardsNeeded { get; } = new(StringComparer.Ordinal);

    public void Clear()
    {
        Groups.Clear();
        Cards.Clear();
        Jokers.Clear();
        CardsNeeded.Clear();
    }

    public void SortCards(IReadOnlyList<TBCardView> dealt)
    {
        Cards.AddRange(dealt);
        if (Cards.Count == 0) return;

        // Split by suit, suits in the order they first appear.
        var suits = new List<(TBCardSuit Suit, List<TBCardView> Views)>();
        foreach (var view in dealt)
        {
            var card = view.Card;
            if (card is null) continue;
            if (card.IsJoker) { Jokers.Add(view); continue; }
            var entry = suits.FirstOrDefault(s => s.Suit == card.Suit);
            if (entry.Views is null) { entry = (card.Suit, new List<TBCardView>()); suits.Add(entry); }
            entry.Views.Add(view);
        }

        // Runs, suit by suit, the suits with most cards first (a stable order).
        foreach (var (_, views) in suits.OrderByDescending(s => s.Views.Count).ToList())
        {
            var sorted = views.OrderBy(v => v.Card!.Rank).ToList();
            var pending = new List<TBCardView>(sorted);
            var gaps = new SortedDictionary<int, List<TBCardView>>();
            for (var i = 1; i < sorted.Count; i++)
            {
                var d = Math.Abs(sorted[i].Card!.Rank - sorted[i - 1].Card!.Rank);
                if (!gaps.TryGetValue(d, out var list)) gaps[d] = list = new List<TBCardView>();
                if (!list.Contains(sorted[i - 1])) list.Add(sorted[i - 1]);
                if (!list.Contains(sorted[i])) list.Add(sorted[i]);
            }
            foreach (var (d, list) in gaps)
            {
                if (d is 0 or >= 3) continue;
                var g = new TBCardGroup();
                foreach (var c in list)
                {
                    var wasMeld = g.IsValid;
                    if (pending.Remove(c)) g.AddCard(c);
                    if (wasMeld && !g.IsValid)
                    {
                        g.RemoveCard(c);
                        Groups.Add(g);
                        g = new TBCardGroup();
                        g.AddCard(c);
                    }
                }
                // An unfinished run stays whole here; the player sees where it breaks.
                if (g.CardCount >= 2) Groups.Add(g);
                else if (g.CardCount == 1)
                {
                    Cards.Add(g.CardAt(0)!);
                    g.ClearCards();
                }
            }
            Cards.AddRange(pending);
        }

        // What is left over after the dealt cards.
        Cards.RemoveRange(0, Math.Min(dealt.Count, Cards.Count));

        // Sets, ranks in the order they first appear among the loose cards.
        foreach (var rank in Cards.Select(c => c.Card!.Rank).Distinct().ToList())
        {
            var ofRank = Cards.Where(c => c.Card!.Rank == rank).ToList();
            if (ofRank.Count < 2) continue;
            var group = new TBCardGroup();
            var suitsInGroup = new HashSet<TBCardSuit>();
            foreach (var c in ofRank)
            {
                if (!suitsInGroup.Add(c.Card!.Suit)) continue;
                group.AddCard(c);
                Cards.Remove(c);
            }
            if (group.CardCount == 1)
            {
                Cards.Add(group.CardAt(0)!);
                group.ClearCards();
            }
            else if (group.CardCount >= 2) Groups.Add(group);
        }

        // The cards that would complete each pair: first and second card of the pair as they lie.
        for (var position = 0; position < Groups.Count; position++)
        {
            var group = Groups[position];
            if (group.CardCount != 2 || group.IsValid) continue;
            var low = group.CardAt(0)!.Card!;
            var high = group.CardAt(1)!.Card!;
            var d = Math.Abs(high.Rank - low.Rank);
            switch (d)
            {
                case 2:
                    Need(low.Suit, low.Rank + 1, position);
                    break;
                case 1:
                    if (low.Rank >= 2) Need(low.Suit, low.Rank - 1, position);
                    Need(low.Suit, high.Rank == 13 ? 1 : high.Rank + 1, position);
                    break;
                case 0:
                    foreach (var suit in SuitOrder)
                        if (suit != low.Suit && suit != high.Suit) Need(suit, low.Rank, position);
                    break;
            }
        }
        LogCards();
    }

    private void Need(TBCardSuit suit, int rank, int position) => CardsNeeded[new TBCard(suit, rank).ToString()] = position;

    public bool ValidateCards(TBCardView? view)
    {
        if (view?.Card is null || CardsNeeded.Count == 0)
        {
            Log.Info("Invalid input");
            return false;
        }
        var key = view.Card.ToString();
        if (CardsNeeded.TryGetValue(key, out var position))
        {
            if (position < Groups.Count)
            {
                Groups[position].AddCard(view);
                CardsNeeded.Remove(key);
            }
        }
        else if (view.Card.IsJoker) Jokers.Add(view);
        else
        {
            Log.Info("Card " + key + " is not needed");
            return false;
        }

        var melds = Groups.Count(g => g.IsValid);
        Log.Info("card: " + key + " validGroups: " + melds);
        if (melds == Groups.Count) Log.Info("Hand is complete");
        else if (Cards.Count == 0)
        {
            var last = Groups.LastOrDefault(g => !g.IsValid);
            if (last is not null)
            {
                for (var i = 0; i < last.CardCount; i++) Cards.Add(last.CardAt(i)!);
                Groups.Remove(last);
            }
        }
        LogCards();
        return true;
    }

    public void LogCards()
    {
        for (var i = 0; i < Groups.Count; i++)
        {
            var line = "Group (" + (i + 1) + "): ";
            for (var c = 0; c < Groups[i].CardCount; c++) line += Groups[i].CardAt(c)?.Card + " ";
            Log.Info(line);
        }
        Log.Info("Cards: " + string.Concat(Cards.Select(c => c.Card + " ")));
        Log.Info("Jokers: " + string.Concat(Jokers.Select(c => c.Card + " ")));
        Log.Info("CardsNeeded: " + string.Concat(CardsNeeded.Select(e => "(" + e.Key + "," + e.Value + ") ")));
    }
}
