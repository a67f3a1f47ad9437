namespace Meldhall.Server.Wallets;

/// <summary>
/// A wallet as the server keeps it. <see cref="Held"/> is the part of <see cref="Coins"/> held as
/// stakes of matches not yet settled; only <see cref="Available"/> can be staked or spent.
/// </summary>
public sealed record WalletState(string UserId, long Coins, long Held, long Experience, int Level, bool MovedOver)
{
    public long Available => Coins - Held;
}
