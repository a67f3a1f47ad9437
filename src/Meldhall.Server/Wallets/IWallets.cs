namespace Meldhall.Server.Wallets;

/// <summary>
/// The players' wallets, for everything in the server that pays or takes coins and experience.
/// Each call is one transaction, and each change carries a key that makes it happen once: a call
/// repeated with the same key (a retry, a second server) answers <see cref="WalletStatus.AlreadyApplied"/>
/// and pays nothing more.
/// </summary>
/// <remarks>
/// A match stakes through <see cref="HoldStakeAsync"/> before it starts (refused with
/// <see cref="WalletStatus.StakeTooLarge"/> when the player cannot afford it) and ends with one
/// <see cref="SettleStakeAsync"/> per seat, both keyed by the match.
/// </remarks>
public interface IWallets
{
    Task<WalletState?> GetAsync(string playerId, CancellationToken cancel = default);

    /// <summary>Adds <paramref name="coins"/> (or takes them, when negative) and <paramref name="experience"/> once per <paramref name="idempotencyKey"/>.</summary>
    Task<WalletResult> ApplyAsync(string playerId, long coins, WalletReason reason, string idempotencyKey, long experience = 0,
        CancellationToken cancel = default);

    /// <summary>Holds <paramref name="stake"/> of the player's coins for the match <paramref name="matchKey"/>; it must leave a coin over.</summary>
    Task<WalletResult> HoldStakeAsync(string playerId, string matchKey, long stake, CancellationToken cancel = default);

    /// <summary>Ends the player's stake in <paramref name="matchKey"/> with what the match paid.</summary>
    Task<WalletResult> SettleStakeAsync(string playerId, string matchKey, StakeOutcome outcome, CancellationToken cancel = default);

    /// <summary>Pays a watched rewarded video once per key, no more than the day's allowance.</summary>
    Task<WalletResult> PayRewardedVideoAsync(string playerId, string videoKey, CancellationToken cancel = default);

    WalletRules Rules { get; }
}
