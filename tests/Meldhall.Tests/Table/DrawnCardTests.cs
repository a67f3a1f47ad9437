namespace Meldhall.Tests.Table;

/// <summary>
/// A drawn card lands in the meld it completes: the row keeps its groups instead of gaining one
/// per draw, and the player's own groups stay where they are.
/// </summary>
public class DrawnCardTests
{
    // Dealt as C_9 C_10 C_J | H_5 H_6 H_7 | H_9 S_Q S_K D_2 |  (deadwood 31)
    private const string TenCards = "S_K H_5 C_9 H_6 D_2 C_10 H_7 S_Q C_J H_9";

    [Theory]
    // It lengthens a run at its low end and stands first in it.
    [InlineData("C_8", new[] { "C_8 C_9 C_10 C_J", "H_5 H_6 H_7", "H_9 S_Q S_K D_2" }, "C_8 C_9 C_10 C_J | H_5 H_6 H_7 | H_9 S_Q S_K D_2 |", 31)]
    // It lengthens a run at its high end.
    [InlineData("H_8", new[] { "C_9 C_10 C_J", "H_5 H_6 H_7 H_8", "H_9 S_Q S_K D_2" }, "C_9 C_10 C_J | H_5 H_6 H_7 H_8 | H_9 S_Q S_K D_2 |", 31)]
    // It makes a meld with loose cards: they gather beside it at the right end, in rank order.
    [InlineData("S_J", new[] { "C_9 C_10 C_J", "H_5 H_6 H_7", "H_9 D_2", "S_J S_Q S_K" }, "C_9 C_10 C_J | H_5 H_6 H_7 | H_9 D_2 | S_J S_Q S_K |", 11)]
    // It completes nothing: a group of its own at the right end.
    [InlineData("D_7", new[] { "C_9 C_10 C_J", "H_5 H_6 H_7", "H_9 S_Q S_K D_2", "D_7" }, null, 38)]
    public void A_drawn_card_joins_the_meld_it_completes(string drawn, string[] groups, string? row, int value)
    {
        using var f = new HandFixture();
        f.DealAndArrange(TenCards);
        f.DrawFromDeck(drawn);
        f.Host.RunSeconds(0.5);
        Assert.Equal(groups, f.GroupTexts());
        if (row is not null) Assert.Equal(row, f.RowText());
        Assert.Equal(value, f.Hand.Value);
        Assert.True(f.Hand.CanDiscard);
        f.AssertConsistent();
    }

    [Fact]
    public void A_partial_meld_the_player_made_is_completed_where_it_stands()
    {
        using var f = new HandFixture();
        f.DealAndArrange(TenCards);
        // The player keeps the two high spades together in front.
        f.Arrange("S_Q S_K");
        f.Host.RunSeconds(0.5);
        Assert.Equal(new[] { "S_Q S_K", "C_9 C_10 C_J", "H_5 H_6 H_7", "H_9 D_2" }, f.GroupTexts());

        f.DrawFromDeck("S_J");
        f.Host.RunSeconds(0.5);
        Assert.Equal(new[] { "S_J S_Q S_K", "C_9 C_10 C_J", "H_5 H_6 H_7", "H_9 D_2" }, f.GroupTexts());
        Assert.Equal("S_J S_Q S_K | C_9 C_10 C_J | H_5 H_6 H_7 | H_9 D_2 |", f.RowText());
        Assert.Equal(11, f.Hand.Value);
        f.AssertConsistent();
    }
}
