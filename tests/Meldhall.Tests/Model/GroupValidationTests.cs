/*
 * Checks how TBCardGroup judges, values and orders the card views it holds. GroupRow builds the
 * views from card texts under one row element, and the tests hand them to a group and read its
 * flags, value and indices. A view's place in the row sets its place in the group, so the order in
 * which views are added doesn't matter. The group is checked again after each add, remove, sort
 * and clear, then with a spacer in the row and with a wild rank set.
 */
using Meldhall.Engine;
using TBModel;
using TBView;

namespace Meldhall.Tests.Model;

/// <summary>Card groups over card views in a detached row: positions come from the row, rules from the cards.</summary>
internal static class GroupRow
{
    /// <summary>One view per card text, in row order, under a fresh row element.</summary>
    public static List<TBCardView> Views(string texts, out Element row)
    {
        row = new Element("Row");
        var views = new List<TBCardView>();
        foreach (var text in texts.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Creating the element under the row appends it, so the first text gets index 0, the
            // next 1, and so on.
            var element = new Element(text, row);
            var view = element.AddComponent<TBCardView>();
            // Parse is needed here because it turns "J" into a joker, while the string constructor
            // would make it the ace of spades.
            view.Card = TBCard.Parse(text);
            views.Add(view);
        }
        return views;
    }

    /// <summary>
    /// The row is dropped because callers of this method check only the rules; tests that look at
    /// positions call Views themselves.
    /// </summary>
    public static TBCardGroup Group(string texts)
    {
        var group = new TBCardGroup();
        group.AddCards(Views(texts, out _));
        return group;
    }
}

public class GroupValidationTests : OwnHost
{
    [Theory]
    // cards                          meld   run    set    value
    [InlineData("C_4 C_5 C_6", true, true, false, 15)]
    [InlineData("C_6 C_4 C_5", true, true, false, 15)]
    [InlineData("H_A H_2 H_3", true, true, false, 6)]
    [InlineData("H_Q H_K H_A", false, true, false, 21)]
    [InlineData("D_9 D_10 D_J D_Q D_K", true, true, false, 49)]
    [InlineData("S_A S_2 S_3 S_4 S_5 S_6 S_7 S_8 S_9 S_10 S_J S_Q S_K", true, true, false, 85)]
    [InlineData("C_4 C_6 C_7", false, true, false, 17)]
    [InlineData("C_4 C_5 C_5", false, true, false, 14)]
    [InlineData("S_7 H_7 D_7", true, false, true, 21)]
    [InlineData("S_7 H_7 D_7 C_7", true, false, true, 28)]
    [InlineData("S_7 H_7 D_7 C_7 H_7", false, false, true, 35)]
    [InlineData("S_7 S_7 H_7", false, false, true, 21)]
    [InlineData("S_7 H_7 D_8", false, false, true, 22)]
    [InlineData("S_K D_Q", false, false, true, 20)]
    [InlineData("H_5", false, false, true, 5)]
    // A joker fills one gap of a run, or stands for a missing card of a set, and counts nothing.
    [InlineData("C_4 J C_6", true, true, false, 10)]
    [InlineData("C_4 J C_7", false, true, false, 11)]
    [InlineData("C_4 C_6 J J", true, true, false, 10)]
    [InlineData("C_4 C_5 J J J", true, true, false, 9)]
    [InlineData("J J J", false, false, true, 0)]
    [InlineData("S_7 H_7 J", true, false, true, 14)]
    [InlineData("S_7 S_7 J", false, true, false, 14)]
    [InlineData("S_7 H_7 D_7 J", true, false, true, 21)]
    public void Melds_are_runs_of_one_suit_or_sets_of_one_rank(string cards, bool meld, bool run, bool set, int value)
    {
        var group = GroupRow.Group(cards);
        // This is the flag that decides a meld. The ace is low only, so queen, king, ace fails,
        // and five sevens fail because a set may not repeat a suit.
        Assert.Equal(meld, group.IsValid);
        // True doesn't mean a finished run: C_4 C_6 C_7 has a gap and C_4 C_5 C_5 a double, yet
        // both report it because their cards share a suit.
        Assert.Equal(run, group.IsSequence);
        // In these cases this is the opposite of IsSequence, so even S_K D_Q reports a set. Read
        // it together with IsValid.
        Assert.Equal(set, group.IsSet);
        // The value is the sum of the cards whether or not they meld: 9 and four tens make 49 for
        // the diamond run.
        Assert.Equal(value, group.Value);
        Assert.Equal(cards.Split(' ').Contains("J"), group.HasJoker);
    }

    [Fact]
    public void An_empty_group_is_valid_but_no_meld()
    {
        var group = new TBCardGroup();
        group.AddCards(new List<TBCardView>());
        // With no cards there is no meld, so IsValid is false, yet adding an empty list leaves
        // IsSet true. ClearCards, in the next test, leaves IsSet false.
        Assert.False(group.IsValid);
        Assert.True(group.IsSet);
        Assert.Equal(0, group.Value);
        Assert.Equal("", group.CardProperties);
    }

    [Fact]
    public void A_group_keeps_row_order_and_revalidates_on_every_change()
    {
        var views = GroupRow.Views("C_6 C_4 C_5 H_9", out var row);
        var group = new TBCardGroup();
        group.AddCard(views[2]);
        group.AddCards(new[] { views[1], views[0] });
        // The C_5 was added first but is listed last, because the group follows the row.
        Assert.Equal("C_6;C_4;C_5;", group.CardProperties);
        Assert.Equal(new[] { 0, 1, 2 }, group.Indices.OrderBy(i => i));
        Assert.True(group.IsValid);

        group.RemoveCard(views[1]);
        Assert.False(group.IsValid);
        // Without the four, 6 + 5 remain; two cards are too few for a meld.
        Assert.Equal(11, group.Value);

        // Views of which none is in the group change nothing.
        group.RemoveCards(new[] { views[1], views[3] });
        Assert.Equal("C_6;C_5;", group.CardProperties);

        group.SortCards(TBCGSort.ByRank);
        Assert.Equal("C_5;C_6;", group.CardProperties);
        Assert.Same(views[2], group.FirstCard());
        Assert.Same(views[0], group.LastCard());
        // Two cards are left, at 0 and 1. A position on either side gives null instead of
        // throwing.
        Assert.Null(group.CardAt(2));
        Assert.Null(group.CardAt(-1));

        group.ClearCards();
        Assert.Equal(0, group.CardCount);
        Assert.False(group.IsSet);
        Assert.Equal(0, group.Value);
    }

    [Fact]
    public void The_spacer_stands_right_after_the_last_card_and_goes_with_the_group()
    {
        var views = GroupRow.Views("C_4 C_5 C_6 H_9", out var row);
        var group = new TBCardGroup();
        group.AddCards(views.Take(3));

        group.AddSpace(row);
        var spacer = group.Space!;
        // The spacer takes index 3, directly behind the C_6, and pushes the H_9 from 3 to 4.
        Assert.Equal(3, spacer.Index);
        // The spacer is a view without a card, so code that walks the row's views has to allow for
        // a null Card.
        Assert.Null(spacer.Card);
        Assert.False(spacer.UserInteractionEnabled);
        Assert.Equal(views[2].Element.Size, spacer.Element.Size);
        Assert.Equal(4, views[3].Index);

        group.AddSpace(row);
        // A second call keeps the existing spacer; another one would shift the row again.
        Assert.Same(spacer, group.Space);

        group.ComputeIndices();
        // The spacer's index counts among the group's indices, so three cards give four of them.
        Assert.Equal(new[] { 0, 1, 2, 3 }, group.Indices);
        Assert.Contains("Cards: 3\tC_4;C_5;C_6;\tIndices: 0, 1, 2, 3\tFirst: C_4\tLast: C_6", group.ToString());

        group.RemoveSpace();
        Assert.Null(group.Space);
        // The spacer is held in a local because Space is already null here. Its element leaves the
        // row at once, so the H_9 moves back to 3 and the indices shrink without another
        // ComputeIndices call.
        Assert.True(spacer.Element.IsDestroyed);
        Assert.Equal(3, views[3].Index);
        Assert.Equal(new[] { 0, 1, 2 }, group.Indices);
    }
}

public class GroupGameJokerTests : OwnHost
{
    [Fact]
    public void A_wild_rank_makes_every_card_of_that_rank_a_joker()
    {
        // The wild rank is static and applies to all cards, so it is set before the group is built
        // and checked.
        TBCard.GameJokerRank = 5;
        var run = GroupRow.Group("C_4 H_5 C_6");
        Assert.True(run.IsValid);
        Assert.True(run.HasJoker);
        // The wild five counts nothing, as a native joker does, so 4 + 6 remain.
        Assert.Equal(10, run.Value);

        TBCard.GameJokerRank = -1;
        // No card of a pack has rank -1, so nothing is wild and the five of hearts breaks the run
        // of clubs. A new group is built so that it is judged under this setting.
        Assert.False(GroupRow.Group("C_4 H_5 C_6").IsValid);
    }
}
