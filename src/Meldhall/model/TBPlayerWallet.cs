using Meldhall.Engine;
using TBUtilities;

namespace TBModel;

/// <summary>
/// The local player's wallet. Its balance is read from the signed preferences once and stored
/// again after every change, so coins outlast the app and a hand-edited balance is not believed.
/// </summary>
public sealed class TBPlayerWallet : TBWallet
{
    private TBPlayerWallet() : base(TBPreferences.AvailableCoins) { }

    /// <summary>The game's wallet (one per host), read from the preferences on first use.</summary>
    public static TBPlayerWallet Standard => PerHost.Get(static () => new TBPlayerWallet());

    public override void AddCash(int amount)
    {
        base.AddCash(amount);
        TBPreferences.AvailableCoins = cash;
    }

    /// <summary>Pays as the base does, then stores the balance, also when nothing was paid.</summary>
    public override void PayBet(int points)
    {
        base.PayBet(points);
        TBPreferences.AvailableCoins = cash;
    }
}
