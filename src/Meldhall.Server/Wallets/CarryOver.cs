namespace Meldhall.Server.Wallets;

/// <summary>The coins and experience a game kept on its own before it had a server wallet, as it says.</summary>
public sealed record CarryOver(long Coins, long Experience);
