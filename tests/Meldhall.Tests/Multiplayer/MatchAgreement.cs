using TBController;
using TBModel;
using TBView;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// Two tables of one online match played on to the end of the game by <c>eachFrame</c> (their
/// bots), checking at every deal and every result that both tables saw the same cards, the same
/// declarations and the same scores.
/// </summary>
internal static class MatchAgreement
{
    private const double Patience = 60;

    public static void PlayToTheEnd(IReadOnlyList<MatchClient> clients, MatchClient a, MatchClient b, Action eachFrame)
    {
        var rounds = 0;
        var lastOpener = 0;
        var gameEnded = false;
        while (rounds < 8)
        {
            // The deal: each table knows the other's hand as it was dealt, and the same up-card. Across
            // nodes of a cluster the other's deal may come a moment after the table is in play.
            Assert.True(MatchClient.Pump(clients, () => a.Match.PlayerCards.ContainsKey(b.Id) && b.Match.PlayerCards.ContainsKey(a.Id), 10),
                "round " + rounds + ": a table never heard the other's deal");
            Assert.Equal(TBCard.CardSetString(b.Hand.DealtCards), a.Match.PlayerCards[b.Id][0]);
            Assert.Equal(TBCard.CardSetString(a.Hand.DealtCards), b.Match.PlayerCards[a.Id][0]);
            Assert.Equal(a.Game.PeekOpenCard!.Card!.ToString(), b.Game.PeekOpenCard!.Card!.ToString());
            Assert.Equal(a.Match.CurrentPlayerIdentifier, b.Match.CurrentPlayerIdentifier);
            Assert.NotEqual(lastOpener, a.Match.CurrentPlayerIdentifier);
            lastOpener = a.Match.CurrentPlayerIdentifier;

            Assert.True(MatchClient.Pump(clients, () => a.Match.State >= TBGameState.GameOver && b.Match.State >= TBGameState.GameOver,
                Patience, eachFrame), "round " + rounds + " did not end");
            rounds++;
            Assert.Equal(a.Match.DeclaredPlayerIdentifier, b.Match.DeclaredPlayerIdentifier);
            // A round that ran the stock out is a dead hand on both tables, with nothing declared.
            if (a.Match.DeadHandPanel!.ActiveInHierarchy || b.Match.DeadHandPanel!.ActiveInHierarchy)
            {
                Assert.True(MatchClient.Pump(clients, () => a.Match.DeadHandPanel!.ActiveInHierarchy && b.Match.DeadHandPanel!.ActiveInHierarchy, 10),
                    "round " + rounds + ": a dead hand on one table only");
            }
            else
            {
                // What each table shows for the other is what the other declared (which, from another
                // node, may come a moment after the table's own end of the round).
                string[]? Shown(MatchClient viewer, MatchClient of) =>
                    viewer.Match.Results[viewer.Match.PlayerDisplayOrder.ToList().FindIndex(p => p?.Identifier == of.Id)];
                Assert.True(MatchClient.Pump(clients, () => Shown(a, b) is not null && Shown(b, a) is not null, 10),
                    "round " + rounds + ": a table never showed the other's declaration");
                Assert.Equal(string.Join("|", a.Hand.CardSet), string.Join("|", Shown(b, a)!));
                Assert.Equal(string.Join("|", b.Hand.CardSet), string.Join("|", Shown(a, b)!));
            }

            // Scored alike, then either the next round on both or the end of the game on both.
            var next = MatchClient.Pump(clients, () => (a.InPlay && b.InPlay) || (a.Scene.Results.State == TBResultState.Waiting && a.Scene.Results.GOPanel!.ActiveSelf &&
                                                           b.Scene.Results.GOPanel!.ActiveSelf), Patience);
            Assert.True(next, "after round " + rounds + " neither a new round nor the end came");
            var scores = $"round {rounds}: Ann {a.Local.Score}/{b.Match.Seat(a.Id)!.Score} Bob {b.Local.Score}/{a.Match.Seat(b.Id)!.Score} declarer {a.Match.DeclaredPlayerIdentifier} ann [{string.Join("|", a.Hand.CardSet)}] bob [{string.Join("|", b.Hand.CardSet)}]";
            if (a.InPlay && b.InPlay)
            {
                Assert.True(a.Local.Score == b.Match.Seat(a.Id)!.Score && b.Local.Score == a.Match.Seat(b.Id)!.Score, scores);
                continue;
            }

            // The end of the game: one winner, and each side's game points are what the other table shows for it.
            Assert.True(MatchClient.Pump(clients, () => a.Scene.Results.GOTotal!.Element.ActiveSelf && b.Scene.Results.GOTotal!.Element.ActiveSelf, 20));
            Assert.NotEqual(a.Scene.Results.HasWon, b.Scene.Results.HasWon);
            // The points count up on the panel; across nodes the other's final score may also come a moment later.
            Assert.True(MatchClient.Pump(clients, () => a.Scene.Results.GOPoints!.Value == b.Match.Seat(a.Id)!.Score
                                                       && b.Scene.Results.GOPoints!.Value == a.Match.Seat(b.Id)!.Score, 10),
                scores + $"; points shown: {a.Scene.Results.GOPoints!.Value} and {b.Scene.Results.GOPoints!.Value}");
            var winner = a.Scene.Results.HasWon ? a : b;
            // The target is the winner's game's own (each host keeps its match settings), not this thread's default.
            var target = winner.Do(() => TBGameController.TargetScore);
            Assert.True(winner.Scene.Results.GOPoints!.Value >= target, scores + $"; target {target}");
            gameEnded = true;
            break;
        }

        Assert.True(gameEnded, "no end of the game in " + rounds + " rounds");
    }
}
