using System.Globalization;

namespace Meldhall.Server.Settings;

/// <summary>
/// The streak of daily rewards, first day first. Configured as <c>DailyRewards:Rewards</c>, a text of
/// "type:value" pairs joined by commas (type 1 coins, 2 experience), for example
/// "1:500,1:1000,2:100"; absent, a week of growing coin rewards. The streak is kept under one key,
/// fixed by the server (<c>DailyRewards:Key</c>, "meldhall" as the game asks), so a player has one
/// streak and one claim a server day whatever keys a caller makes up.
/// </summary>
public sealed class DailyRewardOptions
{
    public const string Setting = "DailyRewards:Rewards";
    public const string KeySetting = "DailyRewards:Key";
    public const string DefaultText = "1:500,1:750,1:1000,1:1500,1:2000,1:2500,1:5000";
    public const string DefaultKey = "meldhall";

    public DailyRewardOptions(IReadOnlyList<DailyReward> rewards, string key = DefaultKey)
    {
        Rewards = rewards;
        Key = key;
    }

    public IReadOnlyList<DailyReward> Rewards { get; }

    /// <summary>The one key the rewards are kept and asked for under.</summary>
    public string Key { get; }

    public static DailyRewardOptions FromConfiguration(IConfiguration configuration)
    {
        var text = configuration[Setting];
        var key = configuration[KeySetting];
        return Parse(string.IsNullOrWhiteSpace(text) ? DefaultText : text, string.IsNullOrWhiteSpace(key) ? DefaultKey : key.Trim());
    }

    public static DailyRewardOptions Parse(string text, string key = DefaultKey)
    {
        var rewards = new List<DailyReward>();
        foreach (var piece in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split(':');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var type) || type is < 1 or > 2
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                throw new InvalidOperationException($"{Setting}: \"{piece}\" is not type:value with type 1 (coins) or 2 (experience).");
            }

            rewards.Add(new DailyReward(type, value));
        }

        if (rewards.Count == 0) throw new InvalidOperationException($"{Setting} names no reward.");
        return new DailyRewardOptions(rewards, key);
    }
}
