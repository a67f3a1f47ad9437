namespace Meldhall.Server.Rooms;

/// <summary>
/// How often something happened within the current fixed window of time (a minute, say); the
/// count starts from zero when a new window begins. Thread-safe, because the counts of a client
/// address are shared by all its connections.
/// </summary>
public sealed class WindowCount(long windowMilliseconds)
{
    private readonly object gate = new();
    private long windowStart = long.MinValue;
    private int count;

    public int Current(long now)
    {
        lock (gate)
        {
            Roll(now);
            return count;
        }
    }

    /// <summary>Counts one more; answers the count in this window, the new one included.</summary>
    public int Add(long now)
    {
        lock (gate)
        {
            Roll(now);
            return ++count;
        }
    }

    /// <summary>Whether the window this count belongs to is over (a fresh one would be empty).</summary>
    public bool IsStale(long now)
    {
        lock (gate)
        {
            return windowStart == long.MinValue || now - windowStart >= windowMilliseconds;
        }
    }

    private void Roll(long now)
    {
        if (windowStart == long.MinValue || now - windowStart >= windowMilliseconds)
        {
            windowStart = now;
            count = 0;
        }
    }
}
