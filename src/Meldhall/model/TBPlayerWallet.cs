using Meldhall.Engine;
using TBUtilities;

namespace TBModel;

/// <summary>
/// The local player's wallet. Signed in to a server, it shows the server's wallet: a change made
/// here (a coin flight) is for the eye only and the next figure the server answers replaces it
/// (<see cref="Settle"/>). Without a server account it is the local purse: the balance kept in the
/// signed preferences, read once and stored after every change, never sent anywhere.
/// </summary>
public sealed class TBPlayerWallet : TBWallet
{
    private bool onServer;

    private TBPlayerWallet() : base(TBPreferences.AvailableCoins) { }

    /// <summary>The game's wallet (one per host), read from the preferences on first use.</summary>
    public static TBPlayerWallet Standard => PerHost.Get(static () => new TBPlayerWallet());

    /// <summary>Whether the balance is the server's (true) or the local purse's.</summary>
    public bool IsServerWallet => onServer;

    /// <summary>Shows the server's balance; the local purse is left as it was.</summary>
    public void Settle(long serverCoins)
    {
        onServer = true;
        cash = (int)Math.Clamp(serverCoins, 0, int.MaxValue);
    }

    /// <summary>Back to the local purse (signed out): its own balance, no stake.</summary>
    public void UseLocalPurse()
    {
        onServer = false;
        cash = TBPreferences.AvailableCoins;
        bet = 0;
    }

    public override void AddCash(int amount)
    {
        base.AddCash(amount);
        if (!onServer) TBPreferences.AvailableCoins = cash;
    }

    /// <summary>Pays as the base does, then stores the balance, also when nothing was paid (local purse only).</summary>
    public override void PayBet(int points)
    {
        base.PayBet(points);
        if (!onServer) TBPreferences.AvailableCoins = cash;
    }
}
