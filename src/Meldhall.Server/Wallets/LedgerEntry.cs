namespace Meldhall.Server.Wallets;

/// <summary>One row of a player's ledger: the change, its reason and key, and the coins after it.</summary>
public sealed record LedgerEntry(long Sequence, WalletReason Reason, long Coins, long Experience, long CoinsAfter, string IdempotencyKey, DateTimeOffset At);
