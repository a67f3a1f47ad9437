namespace Meldhall.Server.Wallets;

public enum WalletStatus
{
    /// <summary>The change was made now.</summary>
    Applied,

    /// <summary>A change with this key was made before; nothing changed this time.</summary>
    AlreadyApplied,

    /// <summary>The change would take more coins than the wallet holds beyond its stakes; nothing changed.</summary>
    InsufficientCoins,

    /// <summary>The stake is not below the coins the player can stake; no stake was held.</summary>
    StakeTooLarge,

    /// <summary>There is no stake of this player in this match to settle.</summary>
    NoStake,

    /// <summary>The key was used for a change of another player, or of another kind.</summary>
    KeyConflict,

    /// <summary>Today's allowance of rewarded videos is used up.</summary>
    LimitReached,

    /// <summary>There is no such player.</summary>
    UnknownPlayer,
}

/// <summary>What a wallet call did and the wallet after it (null only for an unknown player).</summary>
public sealed record WalletResult(WalletStatus Status, WalletState? Wallet)
{
    public bool Succeeded => Status is WalletStatus.Applied or WalletStatus.AlreadyApplied;
}
