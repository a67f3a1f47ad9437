using System.Globalization;
using Meldhall.Protocol;
using Meldhall.Server.Settings;

namespace Meldhall.Server.Wallets;

/// <summary>
/// The figures the server pays by, read from the remote settings it serves, so the game shows the
/// same curve and rewards the server decides with.
/// </summary>
public sealed class WalletRules
{
    public const string DefaultCoinsKey = "DefaultCoins";
    public const string LevelRewardKey = "LevelProgressReward";
    public const string VideoRewardKey = "VideoAdReward";
    public const string VideoDailyLimitKey = "VideoAdDailyLimit";
    public const string CarryOverMaxCoinsKey = "CarryOverMaxCoins";
    public const string CarryOverMaxExperienceKey = "CarryOverMaxExperience";

    /// <summary>Experience for a watched rewarded video, as the game awards it.</summary>
    public const long VideoExperience = 20;

    /// <summary>The board's key: the experience of the boards is kept under it.</summary>
    public const string BoardKey = "meldhall";

    /// <summary>The wallet settings with the game's defaults; the server serves them so both sides agree.</summary>
    public static readonly IReadOnlyList<(string Key, string Default)> Settings =
    [
        (DefaultCoinsKey, "5000"),
        (LevelCurve.SettingKey, LevelCurve.DefaultText),
        (LevelRewardKey, "1000"),
        (VideoRewardKey, "500"),
        (VideoDailyLimitKey, "10"),
        // A record from before the server wallet can say anything: it carries over no more than this.
        (CarryOverMaxCoinsKey, "100000"),
        (CarryOverMaxExperienceKey, "25000"),
    ];

    public LevelCurve Curve { get; init; } = LevelCurve.Default;
    public long StartingCoins { get; init; } = 5000;
    public long LevelUpCoins { get; init; } = 1000;
    public long VideoCoins { get; init; } = 500;
    public int VideosPerDay { get; init; } = 10;
    public long CarryOverMaxCoins { get; init; } = 100000;
    public long CarryOverMaxExperience { get; init; } = 25000;

    public static WalletRules From(RemoteSettings settings)
    {
        var values = settings.Values.ToDictionary(v => v.Key, v => v.Value, StringComparer.Ordinal);
        long Number(string key)
        {
            var text = values.TryGetValue(key, out var v) ? v : Settings.First(s => s.Key == key).Default;
            if (!long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                throw new InvalidOperationException($"The remote setting \"{key}\" must be a whole number of 0 or more.");
            }

            return number;
        }

        return new WalletRules
        {
            Curve = LevelCurve.Parse(values.GetValueOrDefault(LevelCurve.SettingKey)) ?? LevelCurve.Default,
            StartingCoins = Number(DefaultCoinsKey),
            LevelUpCoins = Number(LevelRewardKey),
            VideoCoins = Number(VideoRewardKey),
            VideosPerDay = (int)Math.Min(Number(VideoDailyLimitKey), int.MaxValue),
            CarryOverMaxCoins = Number(CarryOverMaxCoinsKey),
            CarryOverMaxExperience = Number(CarryOverMaxExperienceKey),
        };
    }
}
