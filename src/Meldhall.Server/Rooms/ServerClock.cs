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
    private readonly long originMilliseconds;

    public ServerClock(TimeProvider time)
        : this(time, 0)
    {
    }

    private ServerClock(TimeProvider time, long originMilliseconds)
    {
        Time = time;
        startTimestamp = time.GetTimestamp();
        this.originMilliseconds = originMilliseconds;
    }

    /// <summary>
    /// A clock that the nodes of a cluster share: it starts from the wall clock's Unix milliseconds,
    /// so a player who moves to another node keeps the same turn timer (to within the nodes' clock
    /// difference), and then never goes back.
    /// </summary>
    public static ServerClock SharedAcrossNodes(TimeProvider time) => new(time, time.GetUtcNow().ToUnixTimeMilliseconds());

    public TimeProvider Time { get; }

    public long NowMilliseconds => originMilliseconds + (long)Time.GetElapsedTime(startTimestamp).TotalMilliseconds;

    /// <summary>Calls <paramref name="callback"/> once, after <paramref name="milliseconds"/>.</summary>
    public ITimer After(int milliseconds, Action callback) =>
        Time.CreateTimer(_ => callback(), null, TimeSpan.FromMilliseconds(milliseconds), Timeout.InfiniteTimeSpan);
}
