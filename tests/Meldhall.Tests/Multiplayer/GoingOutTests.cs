using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;
using TBView;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// Going out from the button panel: offered only for a card whose throw leaves a hand that can go
/// out, labelled with what it gives, and a press declares at once instead of waiting on a button
/// the screen does not show.
/// </summary>
public sealed class GoingOutTests
{
    // Three melds and the ace of diamonds: one point of deadwood.
    private const string OnePointHand = "H_A H_2 H_3 C_4 C_5 C_6 S_7 S_8 S_9 D_A";
    // Three melds and nothing else: a gin.
    private const string GinHand = "H_A H_2 H_3 H_4 C_4 C_5 C_6 S_7 S_8 S_9";

    private static MatchClient Holding(string[] hand)
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 5);
        Assert.True(c.RunToOwnDraw());
        // The hand is swapped for a known one before the player draws.
        c.Do(() =>
        {
            c.Hand.RemoveCards();
            c.Hand.DealCards(hand.Select(TBCard.Parse).ToArray());
        });
        Assert.True(c.Host.RunUntil(() => c.Hand.StatusViews.Count > 0 && c.HandCards.Count == 10, 10));
        c.Host.RunSeconds(1.5);
        return c;
    }

    private static void TapCard(MatchClient c, TBCardView view)
    {
        var r = view.Element.WorldRect;
        c.Host.Input.Tap(new Vector2(r.X + r.Width * 0.3f, r.Center.Y));
        c.Host.RunSeconds(0.3);
    }

    private static TBCardView Card(MatchClient c, string text) => c.Hand.Cards.Single(v => v.Card?.ToString() == text);

    [Theory]
    [InlineData(OnePointHand, "Knock for 1", 1)]
    [InlineData(GinHand, "Gin", 0)]
    public void Going_out_is_offered_only_when_the_throw_allows_it_and_declares_what_it_says(string held, string label, int points)
    {
        var hand = held.Split(' ');
        var c = Holding(hand);
        var finish = c.Game.FinishButton!;
        c.Host.Input.Tap(c.Game.CanDrawCardFromDeck ? c.Game.DeckButton! : c.Game.OpenPileButton!);
        Assert.True(c.Host.RunUntil(() => c.Hand.CanDiscard, 2));
        var drawn = c.Hand.PickedCard!;

        // Throwing the eight of spades breaks a run: 7 + 9 and more of deadwood, no way out.
        TapCard(c, Card(c, "S_8"));
        Assert.True(c.Game.DiscardButton!.ActiveInHierarchy);
        Assert.False(finish.ActiveInHierarchy);
        TapCard(c, Card(c, "S_8"));

        // Throwing the drawn card keeps the hand as dealt: the button says what it goes out for.
        TapCard(c, drawn);
        Assert.True(finish.ActiveInHierarchy);
        Assert.Equal(label, c.Game.FinishButtonText!.Content);

        c.Host.Input.Tap(finish);
        Assert.True(c.Host.RunUntil(() => c.Local.HasFinishedGame, 2), "no declaration followed the press; state " + c.Match.State);
        Assert.Equal(points, c.Local.HandValue);
        Assert.Same(drawn, c.Game.PeekOpenCard);
        Assert.Equal(hand.Order(), c.HandCards.Order());
        Assert.Equal(3, c.Hand.CardGroups.Count(g => g.IsValid));
        Assert.Equal(points, c.Hand.Value);
        Assert.True(c.Host.RunUntil(() => c.Match.State >= TBGameState.GameOver, 10), "the round did not end: " + c.Match.State);
    }

    [Fact]
    public void The_practice_table_does_not_offer_going_out()
    {
        using var t = new Table.GameControllerTable(TBGameMode.SinglePlayer);
        Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForPlayerInput && t.Hand.StatusViews.Count > 0, 10));
        t.Host.RunSeconds(1.5);
        t.Host.Input.Tap(t.Scene.DeckButton);
        t.Host.RunSeconds(0.5);
        var r = t.Hand.PickedCard!.Element.WorldRect;
        t.Host.Input.Tap(new Vector2(r.X + r.Width * 0.3f, r.Center.Y));
        t.Host.RunSeconds(0.3);
        Assert.True(t.Controller.DiscardButton!.ActiveInHierarchy);
        Assert.False(t.Controller.FinishButton!.ActiveInHierarchy);
    }
}
