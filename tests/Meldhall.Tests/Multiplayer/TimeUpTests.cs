using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;

namespace Meldhall.Tests.Multiplayer;

/// <summary>When the turn timer runs out the table says what it did with the turn.</summary>
public sealed class TimeUpTests
{
    private static MatchClient LocalTurn()
    {
        var settings = new MemoryRemoteSettingsSource();
        settings.Set("PlayerTurnDuration", "10");
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 5, settings);
        Assert.True(c.RunToOwnDraw());
        return c;
    }

    private static string Banner(MatchClient c) => c.Match.TimeUpPanel!.GetComponentInChildren<Text>()!.Content;

    [Fact]
    public void A_drawn_card_thrown_by_the_timer_is_named_on_the_table()
    {
        var c = LocalTurn();
        // The up-card phase allows only the open pile; later turns the stock. A tap on whichever is open.
        c.Host.Input.Tap(c.Game.CanDrawCardFromDeck ? c.Game.DeckButton! : c.Game.OpenPileButton!);
        Assert.True(c.Host.RunUntil(() => c.Hand.CanDiscard, 2));
        var drawn = c.Hand.PickedCard!.Card!;
        Assert.False(c.Match.TimeUpPanel!.ActiveSelf);

        Assert.True(c.Host.RunUntil(() => c.Match.TimeUpPanel!.ActiveSelf, 12));
        Assert.Equal("Time's up: " + TBCardNames.Short(drawn) + " was discarded", Banner(c));
        Assert.Equal(drawn, c.Game.PeekOpenCard!.Card);
        Assert.Equal(10, c.HandCards.Count);
        Assert.False(c.Local.HasTurn);

        // The banner goes away by itself.
        c.Host.RunSeconds(TBMultiplayerController.TimeUpDuration + 0.1);
        Assert.False(c.Match.TimeUpPanel!.ActiveSelf);
    }

    [Fact]
    public void A_turn_left_without_a_draw_is_said_to_have_passed()
    {
        var c = LocalTurn();
        var pile = c.Game.OpenPileCount;
        Assert.True(c.Host.RunUntil(() => c.Match.TimeUpPanel!.ActiveSelf, 12));
        Assert.Equal(TBMultiplayerController.TimeUpPassText, Banner(c));
        Assert.Equal(pile, c.Game.OpenPileCount);
        Assert.Equal(10, c.HandCards.Count);
    }
}
