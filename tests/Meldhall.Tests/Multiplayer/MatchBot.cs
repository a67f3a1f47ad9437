using TBController;
using TBModel;
using TBView;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// Plays a client's own seat through the table's buttons, as a plain player would: passes on the
/// up-card, draws from the deck, lays its melds into groups, knocks when it can, and otherwise
/// throws its highest deadwood card. <see cref="Idle"/> makes it sit still.
/// </summary>
internal sealed class MatchBot(MatchClient client)
{
    private bool waitingForDraw;

    public bool Idle { get; set; }

    /// <summary>Once a frame.</summary>
    public void Step()
    {
        if (Idle) return;
        // The round results wait for the player at a table against the computer: read, then go on.
        var results = client.Scene.Results;
        if (results.IsWaitingForPlayer && results.ContinueButton is { ActiveInHierarchy: true } next)
        {
            client.Host.Input.Tap(next);
            return;
        }
        if (!client.InPlay) return;
        var local = client.Local;
        if (!local.HasTurn) return;
        client.Do(() =>
        {
            var game = client.Game;
            if (waitingForDraw)
            {
                if (!client.Hand.CanDiscard) return;
                waitingForDraw = false;
                Regroup();
                if (client.Hand.CanKnock(out _))
                {
                    game.KnockCardToOpenPile();
                    return;
                }
                var worst = Deadwood().OrderByDescending(v => v.Card!.Rank).First();
                worst.ToggleSelection(false);
                game.DiscardCardToOpenPile();
                return;
            }

            if (!local.CanDrawCard || !game.CanDrawCard) return;
            if (!game.CanDrawCardFromDeck && client.Match.CanPassTurn)
            {
                client.Match.PassTurn();
                return;
            }

            if (game.CanDrawCardFromDeck) game.PickCardFromDeck();
            else game.PickCardFromOpenPile();
            waitingForDraw = !local.CanDrawCard;
        });
    }

    private IEnumerable<TBCardView> Deadwood() =>
        client.Hand.CardGroups.Where(g => !g.IsValid).SelectMany(g => g.Cards).Where(v => v.Card is not null);

    /// <summary>Finds disjoint melds greedily, the most valuable first, and makes each a group of its own.</summary>
    private void Regroup()
    {
        var views = client.Hand.Cards.Where(v => v.Card is not null).ToList();
        var candidates = new List<List<TBCardView>>();
        foreach (var rank in views.GroupBy(v => v.Card!.Rank).Where(g => g.Count() >= 3)) candidates.Add(rank.ToList());
        foreach (var suit in views.GroupBy(v => v.Card!.Suit))
        {
            var sorted = suit.OrderBy(v => v.Card!.Rank).ToList();
            for (var i = 0; i < sorted.Count; i++)
            for (var j = i + 2; j < sorted.Count; j++)
            {
                var run = sorted.GetRange(i, j - i + 1);
                if (run.Zip(run.Skip(1)).All(p => p.Second.Card!.Rank == p.First.Card!.Rank + 1)) candidates.Add(run);
            }
        }

        var used = new HashSet<TBCardView>();
        foreach (var meld in candidates.OrderByDescending(m => m.Sum(v => v.Card!.Value)).ThenByDescending(m => m.Count))
        {
            if (meld.Any(used.Contains)) continue;
            used.UnionWith(meld);
            if (client.Hand.CardGroups.Any(g => g.IsValid && g.Cards.Count == meld.Count && meld.All(g.Cards.Contains))) continue;
            foreach (var view in meld) view.ToggleSelection(false);
            client.Game.GroupSelectedCards();
        }
    }
}
