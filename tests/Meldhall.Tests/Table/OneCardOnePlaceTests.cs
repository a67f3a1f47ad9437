using System.Numerics;
using Meldhall.Engine;
using TBController;
using TBView;

namespace Meldhall.Tests.Table;

/// <summary>
/// A card selected before a draw must not ride along into the next discard or group: after every
/// tap the hand, the table's selection and the open pile agree on where each card is.
/// </summary>
public class OneCardOnePlaceTests
{
    private static GameControllerTable Dealt()
    {
        var t = new GameControllerTable(TBGameMode.SinglePlayer);
        Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForPlayerInput && t.Hand.StatusViews.Count > 0, 10));
        t.Host.RunSeconds(1.5);
        return t;
    }

    // The left part of a card: the card after it overlaps its right edge.
    private static void TapCard(GameControllerTable t, TBCardView view)
    {
        var r = view.Element.WorldRect;
        t.Host.Input.Tap(new Vector2(r.X + r.Width * 0.3f, r.Center.Y));
        t.Host.RunSeconds(0.3);
    }

    private static void Tap(GameControllerTable t, Element element)
    {
        t.Host.Input.Tap(element);
        t.Host.RunSeconds(0.5);
    }

    private static void AssertAgree(GameControllerTable t)
    {
        var inGroups = t.Hand.CardGroups.SelectMany(g => g.Cards).ToList();
        Assert.Equal(t.HandCards.OrderBy(c => c.Index), inGroups.OrderBy(c => c.Index));
        Assert.Equal(t.Hand.SelectedCards, t.Controller.SelectedCards);
        Assert.Equal(t.HandCards.Where(c => c.IsSelected), t.Controller.SelectedCards.OrderBy(c => c.Index));
        var pile = t.Scene.OpenPileButton.Children.Select(e => e.GetComponent<TBCardView>()).OfType<TBCardView>().ToList();
        Assert.Empty(pile.Intersect(t.HandCards));
        var texts = t.HandCards.Concat(pile).Select(c => c.Card!.ToString()).ToList();
        Assert.Equal(texts.Count, texts.Distinct().Count());
    }

    [Fact]
    public void The_stock_tapped_as_the_turn_opens_while_the_deal_is_still_sorting_draws_into_the_sorted_hand()
    {
        // Thirteen cards are dealt, revealed and sorted over longer than the table waits to open the
        // turn: a draw then landed on the last card's slot, and the sort skipped the hand.
        using var t = new GameControllerTable(TBGameMode.SinglePlayer);
        Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForPlayerInput, 10));
        Tap(t, t.Scene.DeckButton);
        t.Host.RunSeconds(2);

        Assert.Equal(14, t.HandCards.Count);
        Assert.Equal(t.Hand.CardGroups.Count, t.Hand.StatusViews.Count);
        Assert.Empty(t.Host.LogMemory.Messages(LogLevel.Error));
        AssertAgree(t);
    }

    [Fact]
    public void A_draw_right_after_a_discard_that_emptied_a_group_keeps_the_drawn_card_grouped()
    {
        using var t = Dealt();
        Tap(t, t.Scene.DeckButton);
        // The drawn card is alone in its group: throwing it empties the group, which is then taken
        // away in steps, while the next draw's group waits empty for its card in flight.
        TapCard(t, t.Hand.CardGroups[^1].Cards[0]);
        t.Host.Input.Tap(t.Controller.DiscardButton!);
        t.Host.RunSeconds(0.05);
        t.Host.Input.Tap(t.Scene.DeckButton);
        t.Host.RunSeconds(2);

        Assert.Equal(14, t.HandCards.Count);
        Assert.Equal(t.Hand.CardGroups.Count, t.Hand.StatusViews.Count);
        Assert.Empty(t.Host.LogMemory.Messages(LogLevel.Error));
        AssertAgree(t);
    }

    [Fact]
    public void A_card_selected_before_the_draw_does_not_stop_the_next_discard()
    {
        using var t = Dealt();
        var a = t.HandCards[0];
        var b = t.HandCards[6];
        TapCard(t, a);
        Tap(t, t.Scene.DeckButton);
        Assert.False(a.IsSelected);
        AssertAgree(t);

        TapCard(t, b);
        Assert.True(t.Controller.DiscardButton!.ActiveInHierarchy);
        Tap(t, t.Controller.DiscardButton);

        Assert.DoesNotContain(TBModel.TBHand.DiscardInvalid, t.Host.LogMemory.Messages(LogLevel.Warning));
        Assert.Equal(13, t.HandCards.Count);
        Assert.Same(b, t.Controller.PeekOpenCard);
        Assert.DoesNotContain(b, t.HandCards);
        Assert.DoesNotContain(t.Hand.CardGroups, g => g.Cards.Contains(b));
        AssertAgree(t);
    }

    [Fact]
    public void Grouping_after_a_draw_takes_only_the_cards_selected_since()
    {
        using var t = Dealt();
        var a = t.HandCards[0];
        TapCard(t, a);
        Tap(t, t.Scene.DeckButton);
        var b = t.HandCards[5];
        var c = t.HandCards[9];
        TapCard(t, b);
        TapCard(t, c);
        Assert.True(t.Controller.GroupCardsButton!.ActiveInHierarchy);
        Tap(t, t.Controller.GroupCardsButton);

        Assert.Equal(new[] { b, c }, t.Hand.CardGroups[0].Cards);
        Assert.Equal(14, t.HandCards.Count);
        AssertAgree(t);
    }

    [Fact]
    public void The_practice_stock_keeps_its_last_two_cards_and_says_so()
    {
        using var t = Dealt();
        var deck = t.Controller.Deck!;
        var draws = 0;
        while (!deck.IsDead && draws < 60)
        {
            Tap(t, t.Scene.DeckButton);
            TapCard(t, t.Hand.PickedCard!);
            Tap(t, t.Controller.DiscardButton!);
            draws++;
            AssertAgree(t);
        }
        Assert.True(deck.IsDead, "the stock never ran down");
        Assert.Equal(TBModel.TBDeck.DeadStockCount, deck.CardsLeft);

        // A tap on the stock now draws nothing and says why.
        Tap(t, t.Scene.DeckButton);
        Assert.Equal(13, t.HandCards.Count);
        Assert.Equal(TBGameController.StockSpentText, t.Scene.ShareNotice.LastNotice);
        Assert.True(t.Scene.ShareNotice.Element.ActiveSelf);
        Assert.DoesNotContain(TBModel.TBDeck.ExhaustedError, t.Host.LogMemory.Messages(LogLevel.Error));
        AssertAgree(t);
    }
}
