using Meldhall.Engine;
using Meldhall.Tests.Multiplayer;
using TBController;
using TBModel;

namespace Meldhall.Tests.Results;

/// <summary>The described computer, answering the player's knock, is scored on its cards at their best.</summary>
public sealed class ComputerDefendingTests
{
    // With this deal Finn holds the nines of clubs, diamonds and spades, kept in two different
    // partial melds of his plan: C_7 C_6 | D_J D_9 | S_9 C_9 | C_K S_K | C_2 D_6.
    private const int FinnHoldsThreeNinesSeed = 11;

    [Fact]
    public void The_computer_answering_a_knock_melds_the_set_its_plan_split()
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, FinnHoldsThreeNinesSeed);
        Assert.True(c.RunToOwnDraw());
        var finn = c.Do(() => c.Host.FindObjectOfType<TBOfflinePlayer>()!);
        var finnCards = c.Do(() => finn.GetCardProperties()).SelectMany(TBCard.ParseCardSet).Select(x => x.ToString()).ToList();
        Assert.Equal(["C_9", "D_9", "S_9"], finnCards.Where(x => x.EndsWith("_9")).Order());

        //  Ann (knocks):  [H_A H_2 H_3] [D_3 D_4 D_5] [S_5 S_6 S_7] H_5, and throws the card she takes
        //  Finn:          [C_9 D_9 S_9]  deadwood C_7 C_6 D_J C_K S_K C_2 D_6 = 51
        //  D_6 goes on Ann's diamonds: 45 left; Ann has 5, so she takes 40.
        string[] ann = ["H_A", "H_2", "H_3", "D_3", "D_4", "D_5", "S_5", "S_6", "S_7", "H_5"];
        Assert.Empty(ann.Intersect(finnCards));
        c.Do(() =>
        {
            c.Hand.RemoveCards();
            c.Hand.DealCards(ann.Select(TBCard.Parse).ToArray());
        });
        Assert.True(c.Host.RunUntil(() => c.Hand.CanArrange, 10));
        c.Host.RunSeconds(1);
        // The first turn: the up-card, or the stock once it was passed.
        c.Host.Input.Tap(c.Game.CanDrawCardFromDeck ? c.Scene.DeckButton : c.Scene.OpenPileButton);
        Assert.True(c.Host.RunUntil(() => c.Hand.CanDiscard, 2));
        var drawn = c.Hand.PickedCard!.Card!.ToString();
        var joins = false;
        c.Do(() => joins = TBBestMelds.JoinsMeld(TBBestMelds.MaskOf(ann.Select(TBCard.Parse)), TBBestMelds.IndexOf(TBCard.Parse(drawn))));
        Assert.False(joins, "the drawn " + drawn + " changes Ann's melds");
        c.Host.Input.KeyDown(Key.K);
        c.Host.RunFrames(2);
        // Between the knock and its declaration the hand is already laid down: A and G are refused.
        Assert.True(c.Hand.IsDeclared);
        var knocked = string.Join("|", c.Hand.CardSet);
        c.Host.Input.KeyDown(Key.A);
        c.Host.RunFrames(2);
        c.Host.Input.KeyDown(Key.G);
        c.Host.RunFrames(2);
        Assert.Equal(knocked, string.Join("|", c.Hand.CardSet));
        Assert.Contains(c.Log.Messages(), m => m == TBHand.DeclaredRegroupRefused);
        Assert.True(c.Host.RunUntil(() => c.Local.HasFinishedGame, 3), "the knock was not declared");
        Assert.Equal(knocked, string.Join("|", c.Hand.CardSet));

        var results = c.Scene.Results;
        Assert.True(c.Host.RunUntil(() => results.State >= TBResultState.StartNextRound || results.GOPanel!.ActiveSelf, 30), "results: " + results.State);
        Assert.DoesNotContain(results.OpponentDeadwoodCards, v => v.Card!.Rank == 9);
        Assert.Equal((5, 45), (results.PlayerScore, results.OpponentScore));
        Assert.Equal(["D_6"], results.LaidOff.Select(l => l.Card.ToString()));
        Assert.Contains(": 45 left.", results.SummaryText!.Content);
        Assert.Equal(40, results.Player!.Score);
        // What Finn declared is what was scored: his set laid down, his points the deadwood before layoffs.
        Assert.Contains(c.Log.Messages(), m => m.StartsWith(TBOfflinePlayer.DeclareHandLog) && m.Contains("C_9;S_9;D_9;"));
        Assert.Equal(51, c.Match.Seat(101)!.HandValue);
    }
}
