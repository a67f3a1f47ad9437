using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// The turn clock against the computer, on the manual clock: none unless the settings ask for one;
/// one that is asked for waits while a panel covers the table, and when it runs out the turn is
/// played out as the rules allow and the banner says how.
/// </summary>
public sealed class TimeUpTests
{
    private const float TurnSeconds = 10;

    private static MatchClient Table(float? offlineTurnSeconds, int seed = 5)
    {
        var settings = new MemoryRemoteSettingsSource();
        if (offlineTurnSeconds is { } seconds) settings.Set("OfflineTurnDuration", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new MatchClient("Ann", TBGameMode.Offline, null, seed, settings);
    }

    /// <summary>Runs to the player's own turn with the stock open, passing on the up-card by tapping PASS when that comes first.</summary>
    private static void RunToStockTurn(MatchClient c)
    {
        for (var turns = 0; turns < 4; turns++)
        {
            Assert.True(c.RunToOwnDraw());
            if (c.Game.CanDrawCardFromDeck) return;
            Assert.True(c.Host.RunUntil(() => c.Match.PassButton!.ActiveInHierarchy, 5));
            c.Host.Input.Tap(c.Match.PassButton!);
            Assert.True(c.Host.RunUntil(() => !c.Local.HasTurn, 2));
        }
        Assert.Fail("the stock never opened");
    }

    private static string Banner(MatchClient c) => c.Match.TimeUpPanel!.GetComponentInChildren<Text>()!.Content;

    private static float Remaining(MatchClient c) => c.Do(() => c.Network.TurnManager!.RemainingSecondsInTurn);

    [Fact]
    public void Against_the_computer_no_clock_runs_by_default()
    {
        var c = Table(null);
        Assert.True(c.RunToOwnDraw());
        Assert.False(c.Local.IsTimeProgressVisible);
        var hand = c.HandCards;
        var pile = c.Game.OpenPileCount;

        // Two minutes of thinking: the turn stays the player's and nothing is done for them.
        Assert.False(c.Host.RunUntil(() => c.Match.TimeUpPanel!.ActiveSelf || !c.Local.HasTurn, 120));
        Assert.Equal(hand, c.HandCards);
        Assert.Equal(pile, c.Game.OpenPileCount);
        Assert.False(c.Log.Contains("OnTurnTimeEnds"));

        // And the table still takes the player's own move.
        c.Host.Input.Tap(c.Game.CanDrawCardFromDeck ? c.Game.DeckButton! : c.Game.OpenPileButton!);
        Assert.True(c.Host.RunUntil(() => c.Hand.CanDiscard, 2));
        Assert.Equal(11, c.HandCards.Count);
    }

    [Fact]
    public void A_card_drawn_by_the_player_is_thrown_when_the_time_set_for_offline_turns_runs_out()
    {
        var c = Table(TurnSeconds);
        Assert.True(c.RunToOwnDraw());
        Assert.True(c.Local.IsTimeProgressVisible);
        c.Host.Input.Tap(c.Game.CanDrawCardFromDeck ? c.Game.DeckButton! : c.Game.OpenPileButton!);
        Assert.True(c.Host.RunUntil(() => c.Hand.CanDiscard, 2));
        var drawn = c.Hand.PickedCard!.Card!;
        Assert.False(c.Match.TimeUpPanel!.ActiveSelf);

        Assert.True(c.Host.RunUntil(() => c.Match.TimeUpPanel!.ActiveSelf, TurnSeconds + 1));
        Assert.Equal(TBMultiplayerController.TimeUpDiscardText(drawn), Banner(c));
        Assert.Equal(drawn, c.Game.PeekOpenCard!.Card);
        Assert.Equal(10, c.HandCards.Count);
        Assert.DoesNotContain(drawn.ToString(), c.HandCards);
        Assert.False(c.Local.HasTurn);

        // The banner goes away by itself.
        c.Host.RunSeconds(TBMultiplayerController.TimeUpDuration + 0.1);
        Assert.False(c.Match.TimeUpPanel!.ActiveSelf);
    }

    [Fact]
    public void A_turn_left_without_a_draw_draws_from_the_stock_and_throws_that_card()
    {
        var c = Table(TurnSeconds);
        RunToStockTurn(c);
        var hand = c.HandCards;
        var stock = c.Do(() => c.Match.Deck!.CardsLeft);

        Assert.True(c.Host.RunUntil(() => c.Match.TimeUpPanel!.ActiveSelf, TurnSeconds + 2));
        Assert.True(c.Host.RunUntil(() => c.Game.PeekOpenCard is { } top && !hand.Contains(top.Card!.ToString()), 2));
        var thrown = c.Game.PeekOpenCard!.Card!;
        Assert.Equal(TBMultiplayerController.TimeUpDrawnText(thrown), Banner(c));
        Assert.Equal(stock - 1, c.Do(() => c.Match.Deck!.CardsLeft));
        Assert.Equal(hand, c.HandCards);
        Assert.False(c.Local.HasTurn);
        Assert.True(c.Match.Seat(TBMultiplayerController.FirstOfflinePlayerIdentifier)!.HasTurn);
    }

    public enum Cover
    {
        Rules,
        QuitPanel,
    }

    [Theory]
    [InlineData(Cover.Rules)]
    [InlineData(Cover.QuitPanel)]
    public void A_clock_set_for_offline_turns_stands_still_while_a_panel_covers_the_table(Cover cover)
    {
        var c = Table(TurnSeconds);
        Assert.True(c.RunToOwnDraw());
        c.Host.RunSeconds(3);
        var (open, shown, close) = cover switch
        {
            Cover.Rules => (c.Scene.RulesButton, c.Scene.Rules.Element, c.Scene.Rules.CloseButton!.Element),
            _ => (c.Match.QuitRoundButton!, c.Scene.QuitPanel, c.Scene.QuitPanel.Find("Box/Stay")!),
        };

        c.Host.Input.Tap(open);
        c.Host.RunFrames(2);
        Assert.True(shown.ActiveInHierarchy);
        var left = Remaining(c);
        Assert.InRange(left, 1, TurnSeconds - 3);

        // A minute with the panel up: the clock has not moved and nothing was done for the player.
        Assert.False(c.Host.RunUntil(() => c.Match.TimeUpPanel!.ActiveSelf || !c.Local.HasTurn, 60));
        Assert.Equal(left, Remaining(c), 2);
        Assert.Equal(10, c.HandCards.Count);

        // Closed again, the clock goes on from where it stood.
        c.Host.Input.Tap(close);
        c.Host.RunFrames(2);
        Assert.False(shown.ActiveInHierarchy);
        Assert.False(c.Host.RunUntil(() => c.Match.TimeUpPanel!.ActiveSelf, left - 0.5));
        Assert.True(c.Host.RunUntil(() => c.Match.TimeUpPanel!.ActiveSelf, 1.5));
        Assert.False(c.Local.HasTurn);
    }
}
