namespace Meldhall.Server.Settings;

/// <summary>What a cloud function does; its name on the wire comes from the remote settings.</summary>
public enum CloudFunction
{
    FetchWeeklyScores,
    FetchMonthlyScores,
    FetchAllTimeScores,
    FetchUserData,
    SaveUserData,
    FetchDailyRewards,
}
