using Meldhall.Engine;
using TBModel;

namespace Meldhall.Tests.Computer;

/// <summary>
/// The computer's meld plan on plain cards. Hands are given in deal order; a group is written as
/// its card-set string, the loose cards in plan order (the discard takes the last one), and each
/// needed card with the group it completes.
/// </summary>
public class MeldPlanTests : OwnHost
{
    private static TBMeldCardPlan Plan(string hand) => TBMeldCardPlan.Of(ComputerTable.Parse(hand));

    private static string[] Groups(TBMeldCardPlan plan) => plan.Groups.Select(g => g.CardProperties).ToArray();
    private static string Loose(TBMeldCardPlan plan) => string.Join(" ", plan.Cards);
    private static string Needed(TBMeldCardPlan plan) =>
        string.Join(" ", plan.CardsNeeded.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value.CardProperties));

    public static TheoryData<string, string, string, string, int> Hands => new()
    {
        // Two runs broken at a gap, and a pair of twos that wants the other two suits.
        {
            "H_3 H_4 H_5 H_7 H_8 H_9 C_2 S_2 D_10 S_K",
            "H_3;H_4;H_5; | H_7;H_8;H_9; | C_2;S_2;",
            "D_10 S_K",
            "D_2=C_2;S_2; H_2=C_2;S_2;",
            24
        },
        // The touching hearts never make a meld while walked, so they are paired off and 5-6-7 is missed.
        // H_4 is wanted by both pairs and the later one owns it; H_7 is wanted though it is held.
        {
            "H_2 H_3 H_5 H_6 H_7 C_9 D_9 S_4 D_Q C_K",
            "H_2;H_3; | H_5;H_6; | C_9;D_9;",
            "S_4 H_7 D_Q C_K",
            "H_4=H_5;H_6; H_7=H_5;H_6; H_9=C_9;D_9; H_A=H_2;H_3; S_9=C_9;D_9;",
            65
        },
        // Pairs of every kind; the set pair of fives takes over H_5, and wants S_5 though S_5 is held.
        // The ace sorts as a ten among the loose cards.
        {
            "H_3 H_4 H_7 H_8 S_5 S_7 C_5 D_5 D_K C_A",
            "H_3;H_4; | H_7;H_8; | S_5;S_7; | C_5;D_5;",
            "C_A D_K",
            "H_2=H_3;H_4; H_5=C_5;D_5; H_6=H_7;H_8; H_9=H_7;H_8; S_5=C_5;D_5; S_6=S_5;S_7;",
            55
        },
        // What is left of the one-apart list after the run makes a pair that can never be completed.
        {
            "H_3 H_5 H_6 H_7 H_9 C_2 D_4 S_J S_Q D_K",
            "H_5;H_6;H_7; | H_3;H_9; | S_J;S_Q;",
            "C_2 D_4 D_K",
            "S_10=S_J;S_Q; S_K=S_J;S_Q;",
            48
        },
        // A meld grows as long as the cards touch; a set comes from what the runs left.
        {
            "C_4 C_5 C_6 C_7 C_8 H_J S_J D_J H_2 S_3",
            "C_4;C_5;C_6;C_7;C_8; | H_J;S_J;D_J;",
            "H_2 S_3",
            "",
            5
        },
        // Above a king comes the ace; below an ace nothing; a king and an ace are no pair.
        { "H_Q H_K", "H_Q;H_K;", "", "H_A=H_Q;H_K; H_J=H_Q;H_K;", 20 },
        { "H_A H_2", "H_A;H_2;", "", "H_3=H_A;H_2;", 3 },
        { "H_K H_A", "", "H_A H_K", "", 11 },
        // A pair of one rank wants the suits it lacks.
        { "C_9 D_9", "C_9;D_9;", "", "H_9=C_9;D_9; S_9=C_9;D_9;", 18 },
        { "H_9 S_9", "H_9;S_9;", "", "C_9=H_9;S_9; D_9=H_9;S_9;", 18 },
        // A joker is kept apart and counts nothing.
        { "J H_4 H_5 C_9", "H_4;H_5;", "C_9", "H_3=H_4;H_5; H_6=H_4;H_5;", 18 },
        // Two packs: the second five of hearts cannot join the set pair and stays loose.
        { "H_5 H_5 C_5", "H_5;C_5;", "H_5", "D_5=H_5;C_5; S_5=H_5;C_5;", 15 },
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void The_search_gives_the_groups_loose_cards_needed_cards_and_deadwood(string hand, string groups, string loose, string needed, int deadwood)
    {
        var plan = Plan(hand);

        Assert.Equal(groups.Length == 0 ? [] : groups.Split(" | "), Groups(plan));
        Assert.Equal(loose, Loose(plan));
        Assert.Equal(needed, Needed(plan));
        Assert.Equal(deadwood, plan.Deadwood);
        Assert.Equal(hand.Split(' ').Count(t => t == "J"), plan.Jokers.Count);
    }

    [Fact]
    public void An_empty_hand_makes_an_empty_plan()
    {
        var plan = Plan("");
        Assert.Empty(plan.Groups);
        Assert.Empty(plan.Cards);
        Assert.Empty(plan.CardsNeeded);
        Assert.Equal(0, plan.Deadwood);
    }

    [Fact]
    public void A_needed_card_completes_its_group_and_only_its_own_entry_goes()
    {
        var plan = Plan("H_3 H_4 H_5 H_7 H_8 H_9 C_2 S_2 D_10 S_K");

        Assert.True(plan.CanUseCard(TBCard.Parse("D_2")));

        Assert.Equal("C_2;S_2;D_2;", plan.Groups[2].CardProperties);
        Assert.True(plan.Groups[2].IsValid);
        Assert.Equal("H_2=C_2;S_2;D_2;", Needed(plan));
        Assert.Equal(20, plan.Deadwood);
    }

    [Fact]
    public void Entries_of_a_grown_group_stay_and_no_new_ones_are_made()
    {
        var plan = Plan("H_5 H_6");

        Assert.True(plan.CanUseCard(TBCard.Parse("H_7")));
        Assert.True(plan.Groups[0].IsValid);
        Assert.True(plan.CanUseCard(TBCard.Parse("H_4")));
        Assert.False(plan.CanUseCard(TBCard.Parse("H_8")));

        Assert.Equal("H_4;H_5;H_6;H_7;", string.Concat(plan.Groups[0].Cards.OrderBy(c => c.Rank).Select(c => c + ";")));
        Assert.Empty(plan.CardsNeeded);
    }

    [Fact]
    public void An_ace_after_a_queen_and_king_makes_no_meld_and_counts_as_deadwood()
    {
        var plan = Plan("H_Q H_K");

        Assert.True(plan.CanUseCard(TBCard.Parse("H_A")));

        Assert.Equal(3, plan.Groups[0].Cards.Count);
        Assert.False(plan.Groups[0].IsValid);
        Assert.Equal(21, plan.Deadwood);
    }

    [Fact]
    public void A_card_that_is_not_needed_is_refused_and_leaves_the_plan_as_it_was()
    {
        var plan = Plan("H_2 H_3 H_5 H_6 H_7 C_9 D_9 S_4 D_Q C_K");
        var before = (string.Join("/", plan.CardSet()), Needed(plan));

        Assert.False(plan.CanUseCard(TBCard.Parse("D_4")));

        Assert.Equal(before, (string.Join("/", plan.CardSet()), Needed(plan)));
    }

    [Fact]
    public void A_joker_is_always_taken_and_kept_apart()
    {
        var plan = Plan("C_2 H_9");
        var joker = TBCard.Parse("J");

        Assert.True(plan.CanUseCard(joker));

        Assert.Same(joker, Assert.Single(plan.Jokers));
        Assert.Equal(11, plan.Deadwood);
    }

    [Fact]
    public void A_missing_card_is_refused_with_a_warning()
    {
        using var host = new HeadlessHost();
        var plan = Plan("C_2 C_3");
        using (host.Enter()) Assert.False(plan.CanUseCard(null));
        Assert.Contains("Invalid card input", host.LogMemory.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_card_taken_later_stands_in_its_group_where_its_position_puts_it()
    {
        // The open card's view may stand before the dealt views under its own parent.
        var plan = Plan("H_9 S_5 S_6");
        Assert.True(plan.CanUseCard(TBCard.Parse("S_7"), position: 0));
        Assert.Equal("S_7;S_5;S_6;", plan.Groups[0].CardProperties);
    }
}
