using TBModel;

namespace Meldhall.Tests.Wallet;

public class TBWalletTests
{
    [Theory]
    [InlineData(5000, 5000, false)] // a stake equal to the balance would leave nothing
    [InlineData(5001, 5000, true)]
    [InlineData(5000, 4999, true)]
    [InlineData(5000, 0, false)]
    [InlineData(5000, -10, false)]
    [InlineData(0, 1, false)]
    public void A_stake_must_be_positive_and_leave_a_coin(int cash, int amount, bool allowed)
    {
        var wallet = new TBWallet(cash);

        Assert.Equal(allowed, wallet.CanBet(amount));
        wallet.PlaceBet(amount);
        Assert.Equal(allowed ? amount : 0, wallet.Bet);
        Assert.Equal(cash, wallet.Cash); // placing reserves, it does not take coins
    }

    [Fact]
    public void A_refused_stake_leaves_the_placed_one()
    {
        var wallet = new TBWallet(1000);
        wallet.PlaceBet(250);

        wallet.PlaceBet(0);
        wallet.PlaceBet(-10);
        wallet.PlaceBet(1000);

        Assert.Equal(250, wallet.Bet);
    }

    [Theory]
    [InlineData(0, 100, false, 0)]      // nothing placed: nothing to raise
    [InlineData(250, 100, true, 350)]   // 350 is above the balance of 300: not consulted
    [InlineData(250, 0, false, 250)]
    [InlineData(250, -5, false, 250)]
    [InlineData(250, int.MaxValue, false, 250)] // an overflowing raise is refused, not wrapped
    public void Raising_the_stake(int stake, int amount, bool raised, int after)
    {
        var wallet = new TBWallet(300);
        wallet.PlaceBet(stake);

        Assert.Equal(raised, wallet.IncreaseBet(amount));
        Assert.Equal(after, wallet.Bet);
    }

    [Theory]
    [InlineData(250, 250, false, 250)] // a stake never reaches 0 this way
    [InlineData(250, 100, true, 150)]
    [InlineData(250, 0, false, 250)]
    [InlineData(250, 300, false, 250)]
    public void Lowering_the_stake(int stake, int amount, bool lowered, int after)
    {
        var wallet = new TBWallet(1000);
        wallet.PlaceBet(stake);

        Assert.Equal(lowered, wallet.DecreaseBet(amount));
        Assert.Equal(after, wallet.Bet);
    }

    [Theory]
    [InlineData(999, 500, 2, 999, 500)]  // too little cash: nothing paid, the stake stays
    [InlineData(1000, 500, 2, 0, 0)]
    [InlineData(1000, 500, 1, 500, 0)]
    [InlineData(1000, 0, 1, 1000, 0)]    // private and offline matches place no stake
    [InlineData(1000, 500, -1, 1000, 500)] // a negative payment must not turn into winnings
    public void Paying_the_stake(int cash, int stake, int points, int cashAfter, int stakeAfter)
    {
        var wallet = new TBWallet(cash);
        wallet.PlaceBet(stake);

        wallet.PayBet(points);

        Assert.Equal(cashAfter, wallet.Cash);
        Assert.Equal(stakeAfter, wallet.Bet);
    }

    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(100, 0, 100)]
    [InlineData(100, -50, 100)]
    [InlineData(int.MaxValue - 1, 10, int.MaxValue)]
    public void Adding_cash(int cash, int amount, int after)
    {
        var wallet = new TBWallet(cash);
        wallet.AddCash(amount);
        Assert.Equal(after, wallet.Cash);
    }
}
