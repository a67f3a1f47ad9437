namespace Meldhall.Server.Storage;

/// <summary>When the boards' periods begin.</summary>
public static class LeaderboardPeriods
{
    /// <summary>Where the period that holds <paramref name="now"/> begins: Monday 00:00 UTC, the 1st 00:00 UTC, or never.</summary>
    public static DateTimeOffset StartOf(LeaderboardPeriod period, DateTimeOffset now)
    {
        var day = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        return period switch
        {
            LeaderboardPeriod.Weekly => day.AddDays(-(((int)day.DayOfWeek + 6) % 7)),
            LeaderboardPeriod.Monthly => new DateTimeOffset(day.Year, day.Month, 1, 0, 0, 0, TimeSpan.Zero),
            LeaderboardPeriod.AllTime => DateTimeOffset.UnixEpoch,
            _ => throw new ArgumentOutOfRangeException(nameof(period)),
        };
    }
}
