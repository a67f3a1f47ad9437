namespace Meldhall.Server.Rooms;

/// <summary>
/// A token bucket for one connection's events: it refills at the allowed rate and holds at most
/// <see cref="BurstSeconds"/> worth, so a short burst (a round's opening events, a reconnect) passes
/// and a steady flood does not. Only the connection's own
/// calls use it, and the hub runs those one at a time.
/// </summary>
public sealed class EventBudget
{
    public const int BurstSeconds = 2;

    private double tokens = double.NaN;
    private long last;

    /// <summary>Takes one event's token; false when the connection is over <paramref name="perSecond"/> (0: no limit).</summary>
    public bool TryTake(long now, int perSecond)
    {
        if (perSecond <= 0)
        {
            return true;
        }

        var capacity = (double)perSecond * BurstSeconds;
        tokens = double.IsNaN(tokens) ? capacity : Math.Min(capacity, tokens + (now - last) * perSecond / 1000.0);
        last = now;
        if (tokens < 1)
        {
            return false;
        }

        tokens--;
        return true;
    }
}
