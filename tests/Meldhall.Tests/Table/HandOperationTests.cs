/*
 * Exercises a player's hand in a headless scene: drawing from the deck or the open pile,
 * discarding, grouping a selection and dragging cards between groups. Except for the grouping
 * test, each test starts from the same ten-card layout built by Dealt, acts on the hand directly
 * or through simulated input, then advances the host's clock. Checks placed before a Run call
 * therefore see the state right after the operation, and later ones see the settled result. Tests
 * that change the hand also call AssertConsistent, which ties the row, the list of views, the
 * groups and the status bars together.
 */
using System.Numerics;
using Meldhall.Engine;
using TBModel;
using TBView;

namespace Meldhall.Tests.Table;

public class HandOperationTests
{
    // Grouped by the player as H_5 H_6 H_7 H_9 | C_9 C_10 C_J | S_Q S_K | D_2 |  (value 27 + 20 + 2 = 49)
    private const string TenCards = "S_K H_5 C_9 H_6 D_2 C_10 H_7 S_Q C_J H_9";
    private const float Frame = HandFixture.Frame;

    /// <summary>
    /// Deals the ten cards unsorted, then regroups them into four known groups, giving fourteen row
    /// entries: ten cards and four spacers. The recorded value events are cleared last, so a test
    /// sees only the events its own actions raise. The caller must dispose the fixture.
    /// </summary>
    private static HandFixture Dealt()
    {
        var f = new HandFixture();
        f.DealAndArrange(TenCards);
        f.Arrange("H_5 H_6 H_7 H_9", "C_9 C_10 C_J", "S_Q S_K", "D_2");
        f.Host.RunSeconds(0.5);
        f.ValueEvents.Clear();
        return f;
    }

    [Fact]
    public void A_card_from_the_deck_flies_in_as_a_one_card_group_at_the_right_end()
    {
        using var f = Dealt();
        var hand = f.Hand;
        var start = f.Host.GameTime;
        // The king of diamonds makes no meld with anything held.
        hand.DealCardFromDeck(TBCard.Parse("D_K"));

        var view = hand.PickedCard!;
        Assert.Equal("DeckCard", view.Element.Name);
        Assert.Equal("D_K", view.Card!.ToString());
        Assert.True(Vector2.Distance(f.Deck.WorldPosition, view.Element.WorldPosition) < 0.01f);
        Assert.False(hand.CanDiscard);
        Assert.False(view.UserInteractionEnabled);
        // The group and its bar exist as soon as the draw starts, but the group stays empty while
        // the card is in flight.
        Assert.Equal(5, hand.CardGroups.Count);
        Assert.Equal(0, hand.CardGroups[4].CardCount);
        Assert.Equal(5, hand.StatusViews.Count);

        // The flight takes 0.2 s, which is 12.8 frames of 1/64 s, so the arrival is bracketed
        // rather than hit exactly: still flying one frame before, landed by two frames after.
        f.RunTo(start + 0.2 - Frame);
        Assert.False(hand.CanDiscard);
        Assert.NotEqual(f.Deck.WorldPosition, view.Element.WorldPosition);
        f.RunTo(start + 0.2 + 2 * Frame);
        Assert.True(hand.CanDiscard);
        Assert.True(view.UserInteractionEnabled);
        Assert.Equal(new[] { "H_5 H_6 H_7 H_9", "C_9 C_10 C_J", "S_Q S_K", "D_2", "D_K" }, f.GroupTexts());
        Assert.Equal(49 + 10, hand.Value);
        // The whole draw raises a single value event, on landing; adding the empty group raises
        // none.
        Assert.Equal(new[] { 59 }, f.ValueEvents);
        // The trigger may still be pending or already consumed by the animator, depending on the
        // frame, so either counts as revealing.
        Assert.True(view.Animator!.IsTriggerSet(TBCardView.RevealTrigger) || view.Animator.IsInState("Reveal"));

        // The row now ends 2155 units from the panel's left edge: the panel shrinks so it ends 20 short of 1920.
        f.Host.RunSeconds(0.2);
        f.AssertConsistent();
        // CardCount includes spacers: eleven cards and five spacers.
        Assert.Equal(16, hand.CardCount);
        // With the margin of 20 this is 1900 / 2155, about 0.8817, compared to four decimals.
        var s = (1920 - TBHand.RowRightMargin) / (120 + 14 * 140 + 75);
        Assert.Equal(s, f.Panel.Panel.Scale.X, 4);
        Assert.True(view.Element.WorldRect.XMax <= Meldhall.Engine.Canvas.Width);
        Assert.Equal(TBStatus.Invalid, hand.StatusViews[4].Status);
    }

    [Fact]
    public void The_open_piles_card_joins_the_row_the_same_way()
    {
        using var f = Dealt();
        var hand = f.Hand;
        var pileCard = Element.Instantiate(f.Panel.CardTemplate.Element, f.OpenPile).GetComponent<TBCardView>()!;
        pileCard.Card = TBCard.Parse("C_Q");
        pileCard.Reveal(false, 0);

        hand.DealCardFromOpenPile(pileCard);
        // The card changes parent at once but keeps its world position, so it starts its flight
        // from the pile instead of jumping into the row.
        Assert.Same(f.Panel.Row, pileCard.Element.Parent);
        Assert.Equal(f.OpenPile.WorldPosition, pileCard.Element.WorldPosition);
        Assert.Same(pileCard, hand.PickedCard);

        f.Host.RunSeconds(0.5);
        Assert.True(hand.CanDiscard);
        // The queen lengthens the clubs' run: it joins it instead of making a group of its own.
        Assert.Equal(new[] { "H_5 H_6 H_7 H_9", "C_9 C_10 C_J C_Q", "S_Q S_K", "D_2" }, f.GroupTexts());
        // The four clubs still form a valid run and count nothing, so the value stays at 27 + 20 +
        // 2.
        Assert.Equal(49, hand.Value);
        f.AssertConsistent();

        hand.DealCardFromOpenPile(null);
        Assert.Contains(TBHand.OpenPileInvalidInput, f.Host.LogMemory.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Discarding_the_only_card_of_a_group_removes_the_group_its_spacer_and_its_bar()
    {
        using var f = Dealt();
        var hand = f.Hand;
        var d2 = f.View("D_2");
        // The bar of D_2's group is held before the discard, because the list no longer contains
        // it afterwards.
        var bar = hand.StatusViews[3];

        f.Host.Input.Tap(d2.Element);
        f.Host.RunFrames(1);
        Assert.True(d2.IsSelected);
        Assert.Equal(new[] { d2 }, hand.SelectedCards);
        // The row's layout keeps a selected card raised above the others.
        Assert.Equal(f.View("S_K").Element.AnchoredPosition.Y + TBCardView.SelectionOffset, d2.Element.AnchoredPosition.Y, 3);

        // The table takes the view to the pile before the hand lets go of it.
        d2.Element.SetParent(f.OpenPile);
        hand.DiscardSelectedCard();
        f.Host.RunFrames(1);
        Assert.Equal("H_5 H_6 H_7 H_9 | C_9 C_10 C_J | S_Q S_K |", f.RowText());
        Assert.Equal(3, hand.CardGroups.Count);
        Assert.True(bar.Element.IsDestroyed);
        Assert.Equal(47, hand.Value);
        Assert.Null(hand.PickedCard);
        Assert.False(hand.CanDiscard);
        f.AssertConsistent();
    }

    [Fact]
    public void Discarding_needs_exactly_one_selected_card()
    {
        using var f = Dealt();
        // With two cards selected the discard only logs a warning: all fourteen entries stay and
        // the selection is kept.
        f.Select("H_5", "S_K");
        f.Hand.DiscardSelectedCard();
        Assert.Contains(TBHand.DiscardInvalid, f.Host.LogMemory.Messages(LogLevel.Warning));
        Assert.Equal(14, f.Hand.CardCount);
        Assert.Equal(2, f.Hand.SelectedCardCount);
    }

    [Fact]
    public void Grouping_puts_the_selection_first_in_selection_order_as_a_new_group()
    {
        using var f = new HandFixture();
        f.DealAndArrange("D_9 S_K D_7 H_5 D_8 C_9 H_6 D_2 C_10 S_Q");
        f.Arrange("D_2 D_7 D_8 D_9", "S_Q S_K", "H_5 H_6", "C_9 C_10");
        f.Host.RunSeconds(0.5);
        Assert.Equal(new[] { "D_2 D_7 D_8 D_9", "S_Q S_K", "H_5 H_6", "C_9 C_10" }, f.GroupTexts());
        // No group is a meld yet, so every card counts: 26 + 20 + 11 + 19.
        Assert.Equal(76, f.Hand.Value);

        f.Select("D_9", "D_7", "D_8");
        f.Hand.GroupSelectedCards();
        f.Host.RunSeconds(0.5);

        Assert.Equal("D_9 D_7 D_8 | D_2 | S_Q S_K | H_5 H_6 | C_9 C_10 |", f.RowText());
        // The run is valid although its cards stand as 9, 7, 8: order within a group does not
        // matter. Its 24 points drop out, which takes 76 to 52.
        Assert.True(f.Hand.CardGroups[0].IsValid);
        Assert.Equal(52, f.Hand.Value);
        Assert.Equal(0, f.Hand.SelectedCardCount);
        Assert.All(f.Hand.Cards, v => Assert.False(v.IsSelected));
        Assert.Equal(new[] { TBStatus.Valid, TBStatus.Invalid, TBStatus.Invalid, TBStatus.Invalid, TBStatus.Invalid },
            f.Hand.StatusViews.Select(s => s.Status));
        f.AssertConsistent();

        // Taking every card of a group leaves it empty: it goes, with its spacer and its bar.
        f.Select("C_10", "C_9", "S_K");
        f.Hand.GroupSelectedCards();
        f.Host.RunSeconds(0.5);
        Assert.Equal("C_10 C_9 S_K | D_9 D_7 D_8 | D_2 | S_Q | H_5 H_6 |", f.RowText());
        // Five groups remain, so five bar elements must be left in the scene too, not just in the
        // hand's list.
        Assert.Equal(5, f.Panel.StatusRow.Children.Count);
        f.AssertConsistent();
    }

    [Fact]
    public void Dragging_a_card_into_another_group_moves_it_there()
    {
        using var f = Dealt();
        var h9 = f.View("H_9");
        // The card is selected first to show that a drag clears the selection, as checked below.
        h9.ToggleSelection(false);

        // Between C_9 and C_10: fifth among the other entries.
        f.DragTo("H_9", 5);

        Assert.Equal("H_5 H_6 H_7 | C_9 H_9 C_10 C_J | S_Q S_K | D_2 |", f.RowText());
        Assert.Equal(new[] { "H_5 H_6 H_7", "C_9 H_9 C_10 C_J", "S_Q S_K", "D_2" }, f.GroupTexts());
        // Without H_9 the hearts become a valid run and count nothing, while the clubs are broken
        // and count 9 + 9 + 10 + 10 = 38.
        Assert.Equal(38 + 20 + 2, f.Hand.Value);
        Assert.Equal(new[] { TBStatus.Valid, TBStatus.Invalid, TBStatus.Invalid, TBStatus.Invalid }, f.Hand.StatusViews.Select(s => s.Status));
        Assert.False(h9.IsDragging);
        Assert.False(h9.IsSelected);
        Assert.Equal(0, f.Hand.SelectedCardCount);
        Assert.False(TBStatusView.IgnoreCardGroupUpdates);
        f.AssertConsistent();
    }

    [Fact]
    public void Dragging_a_card_past_its_own_spacer_puts_it_back()
    {
        using var f = Dealt();
        var value = f.Hand.Value;
        // Leaving out H_9, the entries are H_5, H_6, H_7, spacer, C_9, so index 4 lies between the
        // hearts' spacer and C_9. A drop on a group's first slot belongs to the group before it,
        // here the card's own, so nothing changes.
        f.DragTo("H_9", 4);

        Assert.Equal("H_5 H_6 H_7 H_9 | C_9 C_10 C_J | S_Q S_K | D_2 |", f.RowText());
        Assert.Equal(value, f.Hand.Value);
        f.AssertConsistent();
    }

    [Fact]
    public void A_drop_on_the_first_slot_of_a_group_lands_at_the_end_of_the_group_before()
    {
        using var f = Dealt();
        // Between the clubs' spacer and S_Q.
        f.DragTo("H_9", 8);

        Assert.Equal("H_5 H_6 H_7 | C_9 C_10 C_J H_9 | S_Q S_K | D_2 |", f.RowText());
        Assert.Equal(new[] { "H_5 H_6 H_7", "C_9 C_10 C_J H_9", "S_Q S_K", "D_2" }, f.GroupTexts());
        // H_9 breaks the clubs just as it does when dropped in their middle, so the total is again
        // 60.
        Assert.Equal(38 + 20 + 2, f.Hand.Value);
        f.AssertConsistent();
    }

    [Fact]
    public void Status_bars_hold_still_while_a_card_is_dragged()
    {
        using var f = Dealt();
        var bar = f.Hand.StatusViews[0];
        var width = bar.Element.Size.X;
        var h5 = f.View("H_5").Element;
        var from = h5.WorldRect.Center;

        // The pointer is pressed and moved without being released, because DragTo would finish the
        // drag before the bars could be checked.
        f.Host.Input.PointerDown(from);
        f.Host.Input.PointerMove(from + new Vector2(300, 0));
        f.Host.RunFrames(3);
        Assert.True(f.Panel.ReorderList.IsReordering);
        Assert.True(TBStatusView.IgnoreCardGroupUpdates);
        Assert.Equal(width, bar.Element.Size.X);

        f.Host.Input.PointerUp(from + new Vector2(300, 0));
        f.Host.RunFrames(2);
        // The flag is static, so it has to be cleared when the drag ends or bars would go on
        // ignoring their groups.
        Assert.False(TBStatusView.IgnoreCardGroupUpdates);
        f.AssertConsistent();
    }
}
