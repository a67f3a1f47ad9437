namespace Meldhall.Server.Settings;

/// <param name="Type">1 coins, 2 experience.</param>
public readonly record struct DailyReward(int Type, int Value);
