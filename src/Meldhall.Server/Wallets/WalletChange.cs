namespace Meldhall.Server.Wallets;

/// <summary>
/// One change of a wallet: coins (negative to take), experience (never negative) and the key that
/// makes it happen once. A key names one change of one player for good; sending it again answers
/// what the wallet holds without changing it.
/// </summary>
public sealed record WalletChange(WalletReason Reason, long Coins, long Experience, string IdempotencyKey)
{
    public const int MaxKeyLength = 200;
}
