/*
 * Names the causes of a wallet change and turns each into a fixed text and back, with one table
 * serving both directions.
 */
namespace Meldhall.Server.Wallets;

/// <summary>Why a wallet changed; each ledger row names one, as the text of <see cref="WalletReasons.Text"/>.</summary>
public enum WalletReason
{
    MatchStake,
    MatchWin,
    GamePoints,
    DailyReward,
    LevelUp,
    RewardedVideo,
    StartingCoins,
    CarriedOver,
}

public static class WalletReasons
{
    /// <summary>
    /// A reason without an arm here throws, also in Parse once its search reaches it.
    /// </summary>
    public static string Text(this WalletReason reason) => reason switch
    {
        WalletReason.MatchStake => "match stake",
        WalletReason.MatchWin => "match win",
        WalletReason.GamePoints => "game points",
        WalletReason.DailyReward => "daily reward",
        WalletReason.LevelUp => "level-up",
        WalletReason.RewardedVideo => "rewarded video",
        WalletReason.StartingCoins => "starting coins",
        WalletReason.CarriedOver => "carried over",
        _ => throw new ArgumentOutOfRangeException(nameof(reason)),
    };

    /// <summary>
    /// Case counts: "match win" gives MatchWin, but "Match Win" matches nothing and First throws
    /// InvalidOperationException.
    /// </summary>
    public static WalletReason Parse(string text) =>
        Enum.GetValues<WalletReason>().First(r => r.Text() == text);
}
