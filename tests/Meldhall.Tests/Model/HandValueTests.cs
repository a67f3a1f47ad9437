using Meldhall.Tests.Table;
using TBModel;

namespace Meldhall.Tests.Model;

public class HandValueTests
{
    public static TheoryData<string, string[], string?, int, bool, string?> Hands => new()
    {
        // dealt cards, groups after regrouping (left to right), drawn card, value after the draw, can knock, knock card
        // A pair of courts left over: 20, and the drawn two makes 22 - too much to knock.
        { "C_4 C_5 C_6 H_7 S_7 D_7 D_K S_Q", new[] { "C_4 C_5 C_6", "H_7 S_7 D_7", "D_K S_Q", "H_2" }, "H_2", 22, false, null },
        // 12 of deadwood; throwing the king leaves 2.
        { "C_4 C_5 C_6 H_7 S_7 D_7 C_8 C_9 C_10 S_K", new[] { "C_4 C_5 C_6", "H_7 S_7 D_7", "C_8 C_9 C_10", "S_K", "H_2" }, "H_2", 12, true, "S_K" },
        // Two tens' worth: the queen outranks the jack and goes.
        { "C_2 C_3 C_4 H_5 S_5 D_5 D_6 D_7 D_8 S_J", new[] { "C_2 C_3 C_4", "H_5 S_5 D_5", "D_6 D_7 D_8", "S_J", "D_Q" }, "D_Q", 20, true, "D_Q" },
        // 21 is one too many, though throwing a ten would leave 11.
        { "C_2 C_3 C_4 H_5 S_5 D_5 S_J D_Q", new[] { "C_2 C_3 C_4", "H_5 S_5 D_5", "S_J", "D_Q", "H_A" }, "H_A", 21, false, null },
        // The drawn card extends a run: only the jack is left, and it goes.
        { "C_2 C_3 C_4 H_5 S_5 D_5 D_6 D_7 D_8 S_J", new[] { "C_2 C_3 C_4", "H_5 S_5 D_5", "D_6 D_7 D_8 D_9", "S_J" }, "D_9", 10, true, "S_J" },
        // Everything melded: a gin, with no card to knock with.
        { "C_4 C_5 C_6 C_7 H_9 S_9 D_9 D_J D_Q D_K", new[] { "C_4 C_5 C_6 C_7 C_8", "H_9 S_9 D_9", "D_J D_Q D_K" }, "C_8", 0, true, null },
        // Eleven cards of deadwood worth 103: capped at 80.
        { "C_10 C_Q C_K H_10 H_Q H_5 S_10 S_Q D_10 D_Q", new[] { "C_10 C_Q C_K", "H_10 H_Q H_5", "S_10 S_Q", "D_10 D_Q", "D_8" }, "D_8", 80, false, null },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void The_deadwood_and_the_knock_test_after_a_draw(string dealt, string[] groups, string? drawn, int value, bool canKnock, string? knockCard)
    {
        using var f = new HandFixture();
        f.DealAndArrange(dealt);
        // Before drawing the player may never knock, whatever the hand is worth.
        Assert.False(f.Hand.CanKnock(out _));

        f.DrawFromDeck(drawn!);
        f.Arrange(groups);

        Assert.Equal(groups, f.GroupTexts());
        Assert.Equal(value, f.Hand.Value);
        Assert.Equal(value, f.ValueEvents[^1]);
        Assert.Equal(canKnock, f.Hand.CanKnock(out var card));
        Assert.Equal(knockCard, card?.Card?.ToString());
        f.AssertConsistent();
    }

    [Fact]
    public void The_value_of_a_deal_counts_every_group_that_is_no_meld_and_stops_at_80()
    {
        using var f = new HandFixture();
        Assert.Equal(TBHand.MaximumHandValue, f.Hand.Value);
        f.Hand.ComputeValue();
        Assert.Empty(f.ValueEvents);

        // Pairs and gapped runs only: 98 of deadwood however it is arranged.
        f.DealAndArrange("C_10 C_Q H_J H_K S_10 S_Q D_J D_K C_9 H_9");
        Assert.Equal(80, f.Hand.Value);
    }

    [Fact]
    public void Knocking_makes_the_knock_card_the_only_selection()
    {
        using var f = new HandFixture();
        f.DealAndArrange("C_4 C_5 C_6 H_7 S_7 D_7 C_8 C_9 C_10 S_K");
        f.DrawFromDeck("H_2");
        f.Arrange("C_4 C_5 C_6", "H_7 S_7 D_7", "C_8 C_9 C_10", "S_K", "H_2");
        f.Select("C_4", "H_2");

        f.Hand.Knock();

        Assert.Equal(new[] { "S_K" }, f.Hand.SelectedCards.Select(v => v.Card!.ToString()));
        Assert.False(f.View("C_4").IsSelected);
        Assert.True(f.Hand.CanDiscard);
        f.View("S_K").Element.SetParent(f.OpenPile);
        f.Hand.DiscardSelectedCard();
        f.Host.RunSeconds(0.5);
        Assert.Equal(2, f.Hand.Value);
        f.AssertConsistent();
    }

    [Fact]
    public void The_card_set_strings_follow_the_groups()
    {
        using var f = new HandFixture();
        Assert.Empty(f.Hand.CardSet);
        f.DealAndArrange("C_4 C_5 C_6 H_7 S_7 D_7 C_8 C_9 C_10 S_K");
        f.Arrange("C_4 C_5 C_6", "H_7 S_7 D_7", "C_8 C_9 C_10", "S_K");
        Assert.Equal(new[] { "C_4;C_5;C_6;", "H_7;S_7;D_7;", "C_8;C_9;C_10;", "S_K;" }, f.Hand.CardSet);
    }
}
