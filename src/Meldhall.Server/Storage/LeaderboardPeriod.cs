namespace Meldhall.Server.Storage;

/// <summary>The three boards. Weekly and monthly count the experience earned since the period began.</summary>
public enum LeaderboardPeriod
{
    Weekly,
    Monthly,
    AllTime,
}
