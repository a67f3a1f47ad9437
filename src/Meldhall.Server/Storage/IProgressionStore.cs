namespace Meldhall.Server.Storage;

/// <summary>
/// Everything the cloud functions and the sign-in keep. Each write runs in one transaction, so a
/// failed call leaves nothing half written.
/// </summary>
public interface IProgressionStore
{
    /// <summary>Creates the schema or brings it to the current version.</summary>
    Task MigrateAsync(CancellationToken cancel = default);

    /// <summary>
    /// Finds the account of <paramref name="provider"/> and <paramref name="nameKey"/>, or creates it
    /// under <paramref name="newUserId"/> with <paramref name="passwordHash"/> (always, when
    /// <paramref name="nameKey"/> is null), and records the hash of a new access token for it. An
    /// existing account is signed in only when it is <paramref name="verifiedUserId"/>, the one whose
    /// password the caller checked; otherwise (it was created meanwhile) nothing is written and the
    /// answer is null. An existing account without a password takes <paramref name="passwordHash"/>.
    /// </summary>
    /// With <paramref name="revokeOthers"/> every other token of the account is revoked in the same
    /// transaction. An account keeps only its newest tokens; older ones are dropped. With
    /// <paramref name="opening"/>, the first sign-in of an account with no opened wallet opens it in
    /// the same transaction.
    Task<Account?> SignInAsync(string provider, string? nameKey, string name, string firstName, string newUserId, string? passwordHash,
        string? verifiedUserId, string tokenHash, DateTimeOffset now, DateTimeOffset tokenExpires, bool revokeOthers = false,
        WalletOpening? opening = null, CancellationToken cancel = default);

    /// <summary>The account of a provider and name key with its password hash (null when it has none), or null.</summary>
    Task<(Account Account, string? PasswordHash)?> FindAccountByNameAsync(string provider, string nameKey, CancellationToken cancel = default);

    /// <summary>The stored token with this hash (expired and revoked ones too, until they are cleared), or null.</summary>
    Task<StoredToken?> FindTokenAsync(string tokenHash, CancellationToken cancel = default);

    /// <summary>Marks the token revoked; false when there is no such token or it was revoked already.</summary>
    Task<bool> RevokeTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken cancel = default);

    Task<Account?> FindAccountAsync(string userId, CancellationToken cancel = default);

    /// <summary>
    /// Stores the record: the profile only. Its score is the player's experience in the server's
    /// wallet, whatever the save says; the boards are credited only by the wallet's ledger.
    /// A save that would leave the player holding more than <paramref name="quota"/> allows (this
    /// record replacing the key's old one) stores nothing and is answered as refused.
    /// </summary>
    Task<SaveOutcome> SaveAsync(ScoreSave save, StorageQuota quota, CancellationToken cancel = default);

    /// <summary>The stored record text of a player, or null when there is none.</summary>
    Task<string?> FindDetailsAsync(string key, string userId, CancellationToken cancel = default);

    /// <summary>Entries <paramref name="offset"/> to <paramref name="offset"/> + <paramref name="count"/> − 1 of a board.</summary>
    Task<LeaderboardPage> ListAsync(string key, LeaderboardPeriod period, DateTimeOffset now, int offset, int count,
        string? userId, CancellationToken cancel = default);

    /// <summary>The player's daily-reward streak, or null before the first claim.</summary>
    Task<DailyStreak?> FindDailyStreakAsync(string key, string userId, CancellationToken cancel = default);

    /// <summary>
    /// Reads the streak with the row locked, asks <paramref name="decide"/> for the new one and stores
    /// it, all in one transaction, so two claims at once cannot both pay. A null decision stores
    /// nothing; the decision is returned.
    /// </summary>
    Task<DailyStreak?> UpdateDailyStreakAsync(string key, string userId, Func<DailyStreak?, DailyStreak?> decide, CancellationToken cancel = default);
}
