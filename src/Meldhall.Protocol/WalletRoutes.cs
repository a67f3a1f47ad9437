namespace Meldhall.Protocol;

/// <summary>
/// The player's server wallet: coins, experience and level, which only the server changes. Both
/// routes need the player's access token (Authorization: Bearer) and answer the wallet as
/// {"userId", "coins", "held", "experience", "level", "levelTarget", "movedOver"}.
/// </summary>
public static class WalletRoutes
{
    /// <summary>
    /// GET: the wallet as it stands. POST {} or {"carryOver": {"coins", "experience"}}: the same,
    /// after opening the wallet as a first sign-in would when the account has none open yet.
    /// </summary>
    public const string Wallet = "wallet";

    /// <summary>
    /// POST {"key": a key the game makes once per watched video}: pays one rewarded video. The
    /// same key pays once however often it is sent; past the day's allowance the answer is 429
    /// {"error": "VideoLimitReached"}.
    /// </summary>
    public const string RewardedVideo = "wallet/rewarded-video";

    /// <summary>The sign-in member that carries the coins and experience a game kept before its server wallet.</summary>
    public const string CarryOverMember = "carryOver";

    public const string VideoLimitCode = "VideoLimitReached";
    public const string StakeTooLargeCode = "StakeTooLarge";
    public const string InsufficientCoinsCode = "InsufficientCoins";
}
