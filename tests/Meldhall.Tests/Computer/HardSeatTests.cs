using TBModel;

namespace Meldhall.Tests.Computer;

/// <summary>What the hard computer's seat learns from the table: who took which up-card.</summary>
public class HardSeatTests : OwnHost
{
    private static TBCard Card(string text) => TBCard.Parse(text);
    private static int Bit(string text) => TBBestMelds.IndexOf(Card(text));

    [Fact]
    public void An_up_card_the_other_player_took_is_known_to_be_in_its_hand_until_it_throws_it_again()
    {
        var seat = new TBHardSeat();
        seat.FirstUpCard(Card("H_7"), 31);
        // The stock did not shrink before its discard: it took the seven.
        seat.Discarded(Card("C_K"), bySelf: false, stockCount: 31);
        Assert.Equal(1UL << Bit("H_7"), seat.View.OpponentKnown());

        // This seat draws and throws; the other player draws from the stock and throws its seven back.
        seat.Took(Card("D_2"), fromUpCard: false);
        seat.LetGo(Bit("D_2"));
        seat.Discarded(Card("D_2"), bySelf: true, stockCount: 30);
        seat.Discarded(Card("H_7"), bySelf: false, stockCount: 29);
        Assert.Equal(0UL, seat.View.OpponentKnown());
        Assert.Equal(1UL << Bit("D_2") | 1UL << Bit("H_7") | 1UL << Bit("C_K"), seat.View.OpponentRefused());
    }

    [Fact]
    public void A_reported_pick_counts_over_the_stock_and_a_taken_card_cannot_be_thrown_back_at_once()
    {
        var seat = new TBHardSeat();
        seat.FirstUpCard(Card("S_4"), 31);
        seat.OpponentPicked(fromStock: true);
        seat.Discarded(Card("S_5"), bySelf: false, stockCount: 31);
        Assert.Empty(seat.View.OpponentTook);

        seat.Took(Card("S_5"), fromUpCard: true);
        Assert.Equal(Bit("S_5"), seat.View.TakenThisTurn);
        Assert.Equal(-1, seat.View.UpCard);
        Assert.NotEqual(0UL, seat.View.Hand & 1UL << Bit("S_5"));
    }
}
