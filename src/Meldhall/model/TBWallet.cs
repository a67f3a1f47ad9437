namespace TBModel;

/// <summary>
/// A coin balance and the stake currently riding on a match. The stake is only reserved: the
/// balance pays for it when the match is lost or left (<see cref="PayBet"/>).
/// </summary>
public class TBWallet
{
    protected int cash;
    protected int bet;

    public TBWallet(int cash)
    {
        this.cash = cash;
    }

    public int Cash => cash;

    /// <summary>The current stake; 0 when none is placed.</summary>
    public int Bet => bet;

    public void ClearBet() => bet = 0;

    /// <summary>A stake must be positive and leave at least one coin in the balance.</summary>
    public bool CanBet(int amount) => amount > 0 && amount < cash;

    public void PlaceBet(int amount)
    {
        if (CanBet(amount)) bet = amount;
    }

    /// <summary>Raises a placed stake; the balance is not consulted.</summary>
    public bool IncreaseBet(int amount)
    {
        if (amount < 1 || bet < 1) return false;
        var raised = (long)bet + amount;
        if (raised > int.MaxValue) return false;
        bet = (int)raised;
        return true;
    }

    /// <summary>Lowers the stake; it never reaches 0 this way.</summary>
    public bool DecreaseBet(int amount)
    {
        if (amount < 1 || amount >= bet) return false;
        bet -= amount;
        return true;
    }

    /// <summary>Adds coins; a zero or negative amount adds nothing.</summary>
    public virtual void AddCash(int amount)
    {
        if (amount <= 0) return;
        cash = (int)Math.Min(int.MaxValue, (long)cash + amount);
    }

    /// <summary>
    /// Pays <paramref name="points"/> times the stake. With too little cash nothing is paid and the
    /// stake stays placed, so a later payment can still settle it.
    /// </summary>
    public virtual void PayBet(int points)
    {
        if (bet < 1 || points < 0) return;
        var cost = (long)points * bet;
        if (cash < cost) return;
        cash = (int)(cash - cost);
        bet = 0;
    }
}
