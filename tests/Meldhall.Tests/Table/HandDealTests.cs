using System.Numerics;
using Meldhall.Engine;
using TBModel;
using TBView;

namespace Meldhall.Tests.Table;

public class HandDealTests
{
    // Four hearts, three clubs, two spades, one diamond; a spade comes first.
    private const string TenCards = "S_K H_5 C_9 H_6 D_2 C_10 H_7 S_Q C_J H_9";
    private const float Frame = HandFixture.Frame;

    private static bool Revealing(TBCardView v) => v.Animator!.IsTriggerSet(TBCardView.RevealTrigger) || v.Animator.IsInState("Reveal");

    private static int CardSounds(HandFixture f) =>
        ((RecordingAudioOutput)f.Host.Services.Get<IAudioOutput>()).Played.Count(p => p == TBTableSceneParts.CardSound);

    [Fact]
    public void A_deal_flies_in_turns_face_up_and_is_arranged_at_the_times_of_the_deal()
    {
        using var f = new HandFixture();
        var hand = f.Hand;
        hand.DealCards(HandFixture.Cards(TenCards));

        // At once: ten face-down views on the deck spot, each holding its card, and the value announced as 0.
        Assert.Equal(10, hand.CardCount);
        var views = hand.Cards.ToArray();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "PlayerHandCard" + i), views.Select(v => v.Element.Name));
        Assert.Equal(TenCards.Split(' '), views.Select(v => v.Card!.ToString()));
        Assert.All(views, v => Assert.Equal(f.Deck.WorldPosition, v.Element.WorldPosition));
        Assert.Equal(new[] { 0 }, f.ValueEvents);
        Assert.Empty(hand.CardGroups);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => new Vector2(120 + 140 * i, -105)), hand.CardPositions);

        Vector2 Slot(int i) => hand.CardPositions[i];

        // The last card leaves first; each earlier one 0.1 s later; a flight takes 0.5 s.
        f.RunTo(0.25);
        Assert.NotEqual(views[9].Element.AnchoredPosition, Slot(9));
        Assert.NotEqual(f.Deck.WorldPosition, views[9].Element.WorldPosition);
        Assert.All(views[..7], v => Assert.Equal(f.Deck.WorldPosition, v.Element.WorldPosition));
        f.RunTo(0.5 + Frame);
        Assert.Equal(Slot(9), views[9].Element.AnchoredPosition);
        Assert.NotEqual(Slot(4), views[4].Element.AnchoredPosition);
        f.RunTo(0.9 - Frame);
        Assert.Equal(f.Deck.WorldPosition, views[0].Element.WorldPosition);
        f.RunTo(1.4 + Frame);
        for (var i = 0; i < 10; i++) Assert.Equal(Slot(i), views[i].Element.AnchoredPosition);

        // Every card has played its sound by the time it lands.
        Assert.Equal(10, CardSounds(f));

        // Face up from 2.0 s, one card every 0.1 s, the last dealt card first.
        f.RunTo(2.0 - Frame);
        Assert.DoesNotContain(views, Revealing);
        f.RunTo(2.0 + Frame);
        Assert.True(Revealing(views[9]));
        Assert.False(Revealing(views[8]));
        f.RunTo(2.9 - Frame);
        Assert.False(Revealing(views[0]));
        f.RunTo(2.9 + Frame);
        Assert.All(views, v => Assert.True(Revealing(v)));
        f.RunTo(3.5);
        Assert.All(views, v => Assert.True(v.IsFaceUp));
        Assert.All(views, v => Assert.False(v.UserInteractionEnabled));

        // Arranged into its best melds at 3.9 s, the rest by suit and rank; cards become touchable.
        f.RunTo(3.9 - Frame);
        Assert.Empty(hand.CardGroups);
        f.RunTo(3.9 + Frame);
        Assert.Equal(new[] { "C_9 C_10 C_J", "H_5 H_6 H_7", "H_9 S_Q S_K D_2" }, f.GroupTexts());
        Assert.Equal("C_9 C_10 C_J H_5 H_6 H_7 H_9 S_Q S_K D_2", f.RowText());
        Assert.All(hand.Cards, v => Assert.True(v.UserInteractionEnabled));
        Assert.Equal(9 + 20 + 2, hand.Value);
        Assert.Equal(10, hand.CardCount);
        Assert.False(f.Panel.Layout.Enabled);
        Assert.False(f.Panel.StatusRow.ActiveSelf);

        // One second later the layout takes over and every group gets its spacer and bar.
        f.RunTo(4.9 - Frame);
        Assert.False(f.Panel.Layout.Enabled);
        Assert.Equal(10, hand.CardCount);
        f.RunTo(4.9 + Frame);
        Assert.True(f.Panel.Layout.Enabled);
        Assert.True(f.Panel.StatusRow.ActiveSelf);
        Assert.Equal(13, hand.CardCount);
        Assert.Equal("C_9 C_10 C_J | H_5 H_6 H_7 | H_9 S_Q S_K D_2 |", f.RowText());
        Assert.Equal(3, hand.StatusViews.Count);
        Assert.Equal(new[] { TBStatus.Valid, TBStatus.Valid, TBStatus.Invalid }, hand.StatusViews.Select(s => s.Status));

        // The bars slide in one every 0.2 s from 0.1 s on; their images stay off until each one's turn.
        f.RunTo(5.0 - Frame);
        Assert.All(hand.StatusViews, s => Assert.False(s.Image!.Enabled));
        f.RunTo(5.0 + Frame);
        Assert.True(hand.StatusViews[0].Image!.Enabled);
        Assert.False(hand.StatusViews[1].Image!.Enabled);

        // Dragging is switched on 0.2 s after the spacers.
        Assert.False(f.Panel.ReorderList.IsDraggable);
        f.RunTo(5.1 - Frame);
        Assert.False(f.Panel.ReorderList.IsDraggable);
        f.RunTo(5.1 + Frame);
        Assert.True(f.Panel.ReorderList.IsDraggable);

        f.RunTo(5.5 + 0.2 + Frame);
        Assert.All(hand.StatusViews, s => Assert.True(s.Image!.Enabled));
        f.AssertConsistent();
        // Ten cards and three spacers still fit the 1920 wide panel: it keeps its scale.
        Assert.Equal(Vector2.One, f.Panel.Panel.Scale);
    }

    [Fact]
    public void Card_sounds_follow_the_departures()
    {
        using var f = new HandFixture();
        f.Hand.DealCards(HandFixture.Cards(TenCards));
        f.RunTo(0.12 - Frame);
        Assert.Equal(0, CardSounds(f));
        f.RunTo(0.12 + Frame);
        Assert.Equal(1, CardSounds(f));
        f.RunTo(0.5);
        Assert.Equal(4, CardSounds(f));
        f.RunTo(1.02 + Frame);
        Assert.Equal(10, CardSounds(f));
    }

    [Theory]
    // The melds in the order of their lowest card (clubs, hearts, spades, diamonds), then the rest by suit and rank.
    [InlineData(TenCards, new[] { "C_9 C_10 C_J", "H_5 H_6 H_7", "H_9 S_Q S_K D_2" })]
    // The eight of hearts could end the run or make the set: the set leaves less deadwood (23 against 26).
    [InlineData("H_6 H_7 H_8 C_8 S_8 D_K", new[] { "C_8 H_8 S_8", "H_6 H_7 D_K" })]
    // Nothing melds: one group of it all.
    [InlineData("S_2 H_9 S_5 H_3 S_9 H_4 C_A C_K D_3 D_7", new[] { "C_A C_K H_3 H_4 H_9 S_2 S_5 S_9 D_3 D_7" })]
    // All melds: no group of deadwood.
    [InlineData("H_9 H_5 H_7 H_6 H_8", new[] { "H_5 H_6 H_7 H_8 H_9" })]
    public void The_deal_is_arranged_into_its_best_melds_then_the_rest(string dealt, string[] expected)
    {
        using var f = new HandFixture();
        f.DealAndArrange(dealt);
        Assert.Equal(expected, f.GroupTexts());
        f.AssertConsistent();
    }

    [Fact]
    public void A_second_sort_after_the_spacers_exist_changes_nothing()
    {
        using var f = new HandFixture();
        f.DealAndArrange(TenCards);
        var row = f.RowText();
        var groups = f.Hand.CardGroups.ToArray();

        f.Hand.SortCards();
        f.Host.RunSeconds(2);

        Assert.Equal(row, f.RowText());
        Assert.Equal(groups, f.Hand.CardGroups);
    }

    [Fact]
    public void Dealing_into_a_hand_with_cards_or_dealing_nothing_is_refused()
    {
        using var f = new HandFixture();
        f.Hand.DealCards(Array.Empty<TBCard>());
        f.Hand.DealCards(null);
        Assert.True(f.Hand.IsEmpty);
        Assert.Equal(2, f.Host.LogMemory.Messages(LogLevel.Warning).Count(m => m == TBHand.DealInvalid));

        f.DealAndArrange(TenCards);
        var row = f.RowText();
        f.Hand.DealCards(HandFixture.Cards("C_A C_2"));
        f.Host.RunSeconds(5);
        Assert.Equal(row, f.RowText());
        Assert.Equal(3, f.Host.LogMemory.Messages(LogLevel.Warning).Count(m => m == TBHand.DealInvalid));
    }

    [Fact]
    public void Clearing_the_hand_empties_the_row_and_a_new_deal_starts_afresh()
    {
        using var f = new HandFixture();
        f.DealAndArrange(TenCards);
        f.DrawFromDeck("D_3");

        f.Hand.RemoveCards();
        Assert.True(f.Hand.IsEmpty);
        Assert.Empty(f.Panel.Row.Children);
        Assert.Empty(f.Hand.CardGroups);
        Assert.Empty(f.Hand.StatusViews);
        Assert.Equal(TBHand.MaximumHandValue, f.Hand.Value);
        Assert.False(f.Panel.Layout.Enabled);

        f.DealAndArrange("C_4 C_5 C_6 H_7 S_7 D_7 D_K S_Q");
        // The sevens make a set whatever their suits: they are not split up by suit.
        Assert.Equal(new[] { "C_4 C_5 C_6", "H_7 S_7 D_7", "S_Q D_K" }, f.GroupTexts());
        f.AssertConsistent();
        // Nothing has been drawn in the new round, so there is no knocking yet.
        Assert.False(f.Hand.CanKnock(out _));
        Assert.False(f.Hand.CanDiscard);
    }
}
