using System.Numerics;
using Meldhall.Engine;
using TBController;
using TBModel;
using TBView;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// Plays a client's own seat by taps on the screen, as a plain player would: passes on the up-card,
/// draws from the deck, lays its melds into groups, knocks when it can, and otherwise throws its
/// highest deadwood card. A tap that does not do what its button says fails the test, so a covered
/// or misplaced control shows. <see cref="Idle"/> makes it sit still.
/// </summary>
internal sealed class MatchBot(MatchClient client)
{
    // Frames between two taps: the last one's animation (a card rising, the button bubble moving,
    // a regrouped row sliding into place) settles before the next tap is aimed.
    private const int SettleFrames = 20;
    // Frames a tap may take to show its effect before the bot calls it lost.
    private const int Patience = 120;

    private readonly Queue<Func<bool>> plan = new();
    private int settle;
    private bool waitingForDraw;
    private int waitedForDraw;

    public bool Idle { get; set; }

    /// <summary>Once a frame.</summary>
    public void Step()
    {
        if (Idle) return;
        if (settle > 0) { settle--; return; }
        // The round results wait for the player at a table against the computer: read, then go on.
        var results = client.Scene.Results;
        if (results.IsWaitingForPlayer && results.ContinueButton is { ActiveInHierarchy: true } next)
        {
            Tap(next);
            return;
        }
        if (!client.InPlay || !client.Local.HasTurn)
        {
            plan.Clear();
            waitingForDraw = false;
            return;
        }
        client.Do(Act);
    }

    private void Act()
    {
        var game = client.Game;
        var local = client.Local;
        if (plan.Count > 0)
        {
            // A step that is not ready yet (its button not shown) is asked again next frame.
            if (plan.Peek()()) plan.Dequeue();
            return;
        }

        if (waitingForDraw)
        {
            if (!client.Hand.CanDiscard)
            {
                if (++waitedForDraw > Patience) throw new InvalidOperationException(client.Name + ": the tap on the pile drew no card");
                return;
            }
            waitingForDraw = false;
            PlanTurn();
            return;
        }

        if (!local.CanDrawCard || !game.CanDrawCard) return;
        if (!game.CanDrawCardFromDeck && client.Match.CanPassTurn && client.Match.PassButton is { } pass)
        {
            Tap(pass);
            return;
        }
        Tap(game.CanDrawCardFromDeck ? client.Scene.DeckButton : client.Scene.OpenPileButton);
        waitingForDraw = true;
        waitedForDraw = 0;
    }

    // After the draw: each meld selected card by card and grouped, then a knock or the worst card thrown.
    private void PlanTurn()
    {
        foreach (var meld in NewMelds())
        {
            foreach (var view in meld) plan.Enqueue(() => TapCard(view));
            plan.Enqueue(() => TapWhenShown(client.Game.GroupCardsButton));
        }
        plan.Enqueue(() =>
        {
            if (client.Hand.CanKnock(out _))
            {
                var knock = client.Match.GinButton is { ActiveInHierarchy: true } gin ? gin : client.Match.KnockButton;
                return TapWhenShown(knock);
            }
            var worst = Deadwood().OrderByDescending(v => v.Card!.Rank).First();
            plan.Enqueue(() => TapWhenShown(client.Game.DiscardButton));
            return TapCard(worst);
        });
    }

    private bool TapCard(TBCardView view)
    {
        // The left part of a card shows: the next card overlaps its right edge.
        var r = view.Element.WorldRect;
        client.Host.Input.Tap(new Vector2(r.X + r.Width * 0.3f, r.Center.Y));
        settle = SettleFrames;
        return true;
    }

    private bool TapWhenShown(Element? button)
    {
        if (button is not { ActiveInHierarchy: true }) return false;
        Tap(button);
        return true;
    }

    private void Tap(Element element)
    {
        client.Host.Input.Tap(element);
        settle = SettleFrames;
    }

    private IEnumerable<TBCardView> Deadwood() =>
        client.Hand.CardGroups.Where(g => !g.IsValid).SelectMany(g => g.Cards).Where(v => v.Card is not null);

    /// <summary>Disjoint melds found greedily, the most valuable first, that are not a group yet.</summary>
    private List<List<TBCardView>> NewMelds()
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
        var melds = new List<List<TBCardView>>();
        foreach (var meld in candidates.OrderByDescending(m => m.Sum(v => v.Card!.Value)).ThenByDescending(m => m.Count))
        {
            if (meld.Any(used.Contains)) continue;
            used.UnionWith(meld);
            if (client.Hand.CardGroups.Any(g => g.IsValid && g.Cards.Count == meld.Count && meld.All(g.Cards.Contains))) continue;
            melds.Add(meld);
        }
        return melds;
    }
}
