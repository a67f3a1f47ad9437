using System.Diagnostics;

namespace Meldhall.Engine;

/// <summary>Where a host's notion of "real" time and the wall clock come from.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, never going backwards.</summary>
    double Now { get; }
    DateTime UtcNow { get; }
}

/// <summary>The machine's monotonic clock and wall clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to; the headless host advances it one frame at a time.</summary>
public sealed class ManualClock : IClock
{
    private readonly DateTime start;

    public ManualClock(DateTime? utcStart = null)
    {
        start = utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    public double Now { get; private set; }
    public DateTime UtcNow => start.AddSeconds(Now);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
