namespace Meldhall.Server.Rooms;

/// <summary>
/// The clock every client of this server shares: milliseconds since the server started,
/// never going back. Clients keep their turn timers against it, so a turn runs out at the
/// same moment everywhere. It also makes the timers for the times to live, so tests can
/// drive both with a manual time source.
/// </summary>
public sealed class ServerClock
{
    private readonly long startTimestamp;

    public ServerClock(TimeProvider time)
    {
        Time = time;
        startTimestamp = time.GetTimestamp();
    }

    public TimeProvider Time { get; }

    public long NowMilliseconds => (long)Time.GetElapsedTime(startTimestamp).TotalMilliseconds;

    /// <summary>Calls <paramref name="callback"/> once, after <paramref name="milliseconds"/>.</summary>
    public ITimer After(int milliseconds, Action callback) =>
        Time.CreateTimer(_ => callback(), null, TimeSpan.FromMilliseconds(milliseconds), Timeout.InfiniteTimeSpan);
}
