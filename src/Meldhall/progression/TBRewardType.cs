namespace TBController;

/// <summary>What a day of the daily-reward streak pays.</summary>
public enum TBRewardType
{
    Coins = 1,
    XP = 2,
}
