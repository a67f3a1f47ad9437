using TBView;

namespace TBModel;

/// <summary>
/// Where a drawn card goes once it lands: into the meld it completes, so the row does not break up
/// into a group per drawn card. It joins a group it turns into a meld or lengthens, or gathers the
/// loose cards (from groups that are not melds) it makes a meld with; otherwise it stays a group of
/// its own at the right end, where it landed. Of several choices the one that leaves the least
/// deadwood wins, and among equals one that keeps the player's groups where they stand.
/// </summary>
public partial class TBHand
{
    /// <summary>Puts a landed card into a meld when it completes one; true when it did.</summary>
    private bool JoinMeld(TBCardView view, TBCardGroup own)
    {
        if (view.Card is not { } card || Row is null) return false;
        var bit = TBBestMelds.IndexOf(card);

        // Joining a group in place: its deadwood, when it was not a meld, is saved.
        TBCardGroup? join = null;
        var joinSaves = -1;
        foreach (var group in groups)
        {
            if (group == own || group.CardCount == 0) continue;
            var verdict = TBCardGroup.Evaluate(group.Cards.Select(v => v.Card).OfType<TBCard>().Append(card).ToList());
            if (!verdict.IsMeld(group.CardCount + 1)) continue;
            var saves = group.IsValid ? 0 : group.Value;
            if (saves > joinSaves) { join = group; joinSaves = saves; }
        }

        // Gathering loose cards: the meld with the card whose other cards all lie outside melds.
        List<TBCardView>? gather = null;
        var gatherSaves = -1;
        if (bit >= 0)
        {
            var loose = new Dictionary<int, TBCardView>();
            foreach (var group in groups)
            {
                if (group == own || group.IsValid) continue;
                foreach (var other in group.Cards)
                    if (other.Card is { } c && TBBestMelds.IndexOf(c) is >= 0 and var i && i != bit) loose.TryAdd(i, other);
            }
            var mask = 1UL << bit;
            foreach (var i in loose.Keys) mask |= 1UL << i;
            Span<ulong> melds = stackalloc ulong[256];
            var count = TBBestMelds.FindMelds(mask, melds);
            for (var m = 0; m < count; m++)
            {
                if ((melds[m] & (1UL << bit)) == 0) continue;
                var others = melds[m] & ~(1UL << bit);
                var saves = TBBestMelds.ValueOf(others);
                if (saves <= gatherSaves) continue;
                gatherSaves = saves;
                gather = new List<TBCardView>();
                while (others != 0)
                {
                    gather.Add(loose[System.Numerics.BitOperations.TrailingZeroCount(others)]);
                    others &= others - 1;
                }
            }
        }

        if (join is not null && joinSaves >= gatherSaves)
        {
            // In a run the card takes its place by rank; in a set it goes last.
            var ordered = join.Cards.OrderBy(v => v.Index).ToList();
            var run = ordered.Select(v => v.Card).OfType<TBCard>().Select(c => c.Suit).Distinct().Count() == 1;
            var before = run ? ordered.FirstOrDefault(v => (v.Card?.Rank ?? 0) > card.Rank) : null;
            view.Index = before?.Index ?? join.Space?.Index ?? ordered[^1].Index + 1;
            join.AddCard(view);
            return true;
        }
        if (gather is null) return false;

        // The gathered cards move to the right end beside the card, all in rank order.
        foreach (var group in groups) group.RemoveCards(gather);
        var meld = gather.Append(view).OrderBy(v => v.Card!.Rank).ThenBy(v => v.Card!.Suit).ToList();
        foreach (var member in meld) member.Element.SetAsLastSibling();
        own.AddCards(meld);
        return true;
    }
}
