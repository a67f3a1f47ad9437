using Meldhall.Server.Wallets;

namespace Meldhall.Server.Storage;

/// <summary>
/// The wallets and their ledger. Every call is one transaction with the player's wallet row locked,
/// so changes of one player run one after the other and each either happens whole or not at all.
/// </summary>
public interface IWalletStore
{
    Task<WalletState?> FindWalletAsync(string userId, CancellationToken cancel = default);

    /// <summary>Opens the wallet as a first sign-in does, unless it is open already; null for an unknown player.</summary>
    Task<WalletState?> OpenWalletAsync(string userId, WalletOpening opening, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>The player's ledger, oldest first.</summary>
    Task<IReadOnlyList<LedgerEntry>> ListLedgerAsync(string userId, CancellationToken cancel = default);

    /// <summary>
    /// Makes <paramref name="change"/> once, with the level it reaches and the level-up rewards that
    /// brings. With <paramref name="limit"/>, a change is refused once the player has
    /// <see cref="ChangeLimit.Count"/> changes of the same reason since <see cref="ChangeLimit.Since"/>.
    /// </summary>
    Task<WalletResult> ApplyAsync(string userId, WalletChange change, WalletRules rules, DateTimeOffset now, ChangeLimit? limit = null,
        CancellationToken cancel = default);

    /// <summary>Holds a stake of a match; holding the same match's stake again changes nothing.</summary>
    Task<WalletResult> HoldStakeAsync(string userId, string matchKey, long amount, WalletRules rules, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>Settles a held stake: pays it when lost, pays the winnings and points; settling again changes nothing.</summary>
    Task<WalletResult> SettleStakeAsync(string userId, string matchKey, StakeOutcome outcome, WalletRules rules, DateTimeOffset now,
        CancellationToken cancel = default);

    /// <summary>
    /// The daily-reward claim and its payment in one transaction: <paramref name="decide"/> gets the
    /// streak (row locked) and answers the new one, or null for no claim; <paramref name="pay"/> turns
    /// the new streak into the wallet change it pays.
    /// </summary>
    Task<(DailyStreak Streak, WalletResult Paid)?> ClaimDailyRewardAsync(string key, string userId, Func<DailyStreak?, DailyStreak?> decide,
        Func<DailyStreak, WalletChange> pay, WalletRules rules, DateTimeOffset now, CancellationToken cancel = default);
}

/// <summary>At most <paramref name="Count"/> changes of a reason since <paramref name="Since"/>.</summary>
public sealed record ChangeLimit(int Count, DateTimeOffset Since);

/// <summary>What a sign-in opens a wallet with, the first time the player signs in with one.</summary>
public sealed record WalletOpening(WalletRules Rules, CarryOver? CarryOver);
