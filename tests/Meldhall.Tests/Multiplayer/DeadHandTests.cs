/*
 * Drives one offline round from the player's first draw to a dead hand and on into the next round,
 * by taps on the headless table. The stock is dealt down to one card above TBDeck.DeadStockCount,
 * so the player's own draw reaches that count and the discard after it ends the round.
 */
using System.Numerics;
using Meldhall.Engine;
using TBController;
using TBModel;

namespace Meldhall.Tests.Multiplayer;

/// <summary>A dead hand against the computer: the same rule as online, and the next round follows at once.</summary>
public sealed class DeadHandTests
{
    [Fact]
    public void Throwing_the_card_that_leaves_two_in_the_stock_ends_the_round_without_points()
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 5);
        Assert.True(c.RunToOwnDraw());
        var computer = c.Match.Seat(TBMultiplayerController.FirstOfflinePlayerIdentifier)!;
        var scores = (c.Local.Score, computer.Score);
        // The stock as it stands late in a long round: three cards left.
        c.Do(() => { while (c.Match.Deck!.CardsLeft > TBDeck.DeadStockCount + 1) c.Match.Deck.DealCard(); });
        // When the deck is not open to the player, passing brings a later turn on which it is. The
        // count asserted after the draw holds only if no stock card leaves meanwhile.
        if (!c.Game.CanDrawCardFromDeck)
        {
            c.Host.Input.Tap(c.Match.PassButton!);
            Assert.True(c.RunToOwnDraw());
        }

        c.Host.Input.Tap(c.Game.DeckButton!);
        Assert.True(c.Host.RunUntil(() => c.Hand.CanDiscard, 2));
        Assert.Equal(TBDeck.DeadStockCount, c.Match.Deck!.CardsLeft);
        var r = c.Hand.PickedCard!.Element.WorldRect;
        c.Host.Input.Tap(new Vector2(r.X + r.Width * 0.3f, r.Center.Y));
        c.Host.RunSeconds(0.3);
        c.Host.Input.Tap(c.Game.DiscardButton!);
        c.Host.RunFrames(2);

        Assert.True(c.Match.DeadHandPanel!.ActiveSelf);
        Assert.Equal(TBGameState.WaitForNextRound, c.Match.State);
        Assert.False(c.Local.HasTurn || computer.HasTurn);
        Assert.False(c.Scene.Results.Element.ActiveSelf);

        Assert.True(c.Host.RunUntil(() => c.InPlay && c.HandCards.Count == 10 && !c.Match.DeadHandPanel!.ActiveSelf, 30), "no next round; state " + c.Match.State);
        Assert.Equal(scores, (c.Local.Score, computer.Score));
        // The old stock stood at DeadStockCount, so this many cards means a new deal.
        Assert.True(c.Match.Deck!.CardsLeft > 20);
    }
}
