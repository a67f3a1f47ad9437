using Meldhall.Engine;
using TBModel;

namespace Meldhall.Tests.Computer;

/// <summary>When the plan says the hand is ready, what it lets go when it is, and what it gives up when it is not.</summary>
public class ReadyToDeclareTests : OwnHost
{
    private const string PairOfTwos = "H_3 H_4 H_5 H_7 H_8 H_9 C_2 S_2 D_10 S_K";

    // Every card in a group, and nothing loose: a run of four, two run pairs and a set pair (deadwood 34).
    private const string NothingLoose = "C_9 H_2 H_3 C_4 C_5 C_6 C_7 S_5 S_6 D_9";

    private static TBMeldCardPlan Plan(string hand) => TBMeldCardPlan.Of(ComputerTable.Parse(hand));

    private static string[] Hand(TBMeldCardPlan plan) => ComputerTable.CardsOf(plan.CardSet());

    [Fact]
    public void With_a_card_that_fits_it_declares_and_lets_the_highest_deadwood_card_go()
    {
        using var host = new HeadlessHost();
        var plan = Plan(PairOfTwos);
        Assert.True(plan.CanUseCard(TBCard.Parse("D_2")));

        bool ready;
        using (host.Enter()) ready = plan.ValidateHand(canUseCard: true, deadwoodTarget: 10);

        Assert.True(ready);
        Assert.Equal(["D_10"], plan.DeadwoodCards().Select(c => c.ToString()));
        Assert.DoesNotContain("S_K", Hand(plan));
        Assert.Equal(10, Hand(plan).Length);
        Assert.Contains("Deadwood: 20 DeadwoodCards: 2CanUseCard: True", host.LogMemory.Messages(LogLevel.Warning));
    }

    public static TheoryData<string, string?, bool, int, bool> Decisions => new()
    {
        // hand, card taken into the plan first (or none), canUseCard, target, ready
        // Deadwood 24 with the pair of twos.
        { PairOfTwos, null, false, 24, true },
        { PairOfTwos, null, false, 23, false },
        // With an extra card the limit is ten higher, but the hand must be within the target without its top card.
        { PairOfTwos, "D_2", true, 10, true },
        { PairOfTwos, "D_2", true, 9, false },
        // Within the higher limit, yet too much once the top card (the three) is let go.
        { "H_5 H_6 C_2 D_3", "H_7", true, 2, true },
        { "H_5 H_6 C_2 D_3", "H_7", true, 1, false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_hand_is_ready_when_its_deadwood_is_within_the_target(string hand, string? taken, bool canUseCard, int target, bool ready)
    {
        var plan = Plan(hand);
        if (taken is not null) Assert.True(plan.CanUseCard(TBCard.Parse(taken)));
        var before = Hand(plan);

        Assert.Equal(ready, plan.ValidateHand(canUseCard, target));

        // Only a ready hand with an extra card lets a card go; a hand with loose cards gives up no group.
        var expected = ready && canUseCard ? before.Length - 1 : before.Length;
        Assert.Equal(expected, Hand(plan).Length);
    }

    [Fact]
    public void A_hand_with_nothing_to_count_is_gin_with_or_without_an_extra_card_and_keeps_every_card()
    {
        var plan = Plan("C_A C_2 C_3 H_4 H_5 H_6 S_7 S_8 S_9 S_10");
        Assert.Equal(0, plan.Deadwood);

        Assert.True(plan.ValidateHand(canUseCard: false, deadwoodTarget: 0));
        Assert.True(plan.ValidateHand(canUseCard: true, deadwoodTarget: 0));
        Assert.Equal(10, Hand(plan).Length);
    }

    [Fact]
    public void With_nothing_loose_it_gives_up_exactly_the_last_partial_meld_and_discards_its_last_card()
    {
        var plan = Plan(NothingLoose);
        Assert.Equal(["C_4;C_5;C_6;C_7;", "H_2;H_3;", "S_5;S_6;", "C_9;D_9;"], plan.Groups.Select(g => g.CardProperties));
        Assert.Empty(plan.Cards);

        Assert.False(plan.ValidateHand(canUseCard: false, deadwoodTarget: 10));

        Assert.Equal(["C_4;C_5;C_6;C_7;", "H_2;H_3;", "S_5;S_6;"], plan.Groups.Select(g => g.CardProperties));
        Assert.Equal(["C_9", "D_9"], plan.Cards.Select(c => c.ToString()));
        Assert.DoesNotContain("H_9", plan.CardsNeeded.Keys);
        Assert.DoesNotContain("S_9", plan.CardsNeeded.Keys);
        Assert.Equal("D_9", plan.TakeDiscard()?.ToString());

        // Loose cards now exist, so the next refusal gives up nothing more.
        Assert.False(plan.ValidateHand(canUseCard: false, deadwoodTarget: 10));
        Assert.Equal(3, plan.Groups.Count);
    }

    [Fact]
    public void The_discard_is_the_last_loose_card_with_an_ace_counted_as_a_ten()
    {
        var plan = Plan("C_9 H_A S_4");
        Assert.Equal("H_A", plan.TakeDiscard()?.ToString());
        Assert.Equal("C_9", plan.TakeDiscard()?.ToString());

        var withJack = Plan("C_9 H_A D_J");
        Assert.Equal("D_J", withJack.TakeDiscard()?.ToString());
    }

    [Fact]
    public void A_declaration_fills_partial_melds_with_jokers_and_caps_the_points()
    {
        // Every card counts ten and nothing melds: deadwood 100.
        var plan = Plan("C_K D_K H_Q S_Q C_J D_J H_10 S_10 C_10 D_10");
        Assert.Equal(100, plan.Deadwood);
        var texts = plan.Declare(hasWon: false, maximumPoints: 80, out var points);
        Assert.Equal(80, points);
        Assert.Equal(10, ComputerTable.CardsOf(texts).Length);

        var withJoker = Plan("J H_4 H_5 C_9");
        texts = withJoker.Declare(hasWon: false, maximumPoints: 80, out points);
        // The joker was dealt first, so it stands first in the group it completes.
        Assert.Equal(["J;H_4;H_5;", "C_9;"], texts);
        Assert.Equal(9, points);

        var goneOut = Plan(PairOfTwos);
        goneOut.Declare(hasWon: true, maximumPoints: 80, out points);
        Assert.Equal(0, points);
    }
}
