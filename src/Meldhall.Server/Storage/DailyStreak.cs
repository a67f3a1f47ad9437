namespace Meldhall.Server.Storage;

/// <summary>
/// A player's daily-reward streak as the server keeps it: the server day of the last claim and how
/// many claims the streak holds. The rules live here so the store only reads and writes.
/// </summary>
public sealed record DailyStreak(DateOnly LastClaimDay, int ClaimCount)
{
    /// <summary>Whether today's reward is taken (a last claim dated later than today counts as taken too).</summary>
    public static bool ClaimedOn(DailyStreak? streak, DateOnly today) => streak is not null && streak.LastClaimDay >= today;

    /// <summary>
    /// The claims that count today: the streak goes on from yesterday's claim (or stands after today's)
    /// until it is complete; a missed day, or a finished streak, starts it again.
    /// </summary>
    public static int CountOn(DailyStreak? streak, DateOnly today, int length)
    {
        if (streak is null) return 0;
        if (ClaimedOn(streak, today)) return streak.ClaimCount;
        return streak.LastClaimDay == today.AddDays(-1) && streak.ClaimCount < length ? streak.ClaimCount : 0;
    }

    /// <summary>The streak after claiming today, or null when today's reward is already taken.</summary>
    public static DailyStreak? Claim(DailyStreak? streak, DateOnly today, int length) =>
        ClaimedOn(streak, today) ? null : new DailyStreak(today, CountOn(streak, today, length) + 1);
}
