using StackExchange.Redis;

namespace Meldhall.Server.Cluster;

/// <summary>
/// Whether this node's link to the SignalR Redis backplane can carry a callback to a member on
/// another node now. Redis forgets who listens when it restarts, and each node subscribes again
/// only once its own connection is back: a message sent in between reaches nobody, though Redis
/// took it. So after the link comes back the node waits <see cref="Settle"/> before it sends
/// across again, and refuses such events meanwhile rather than answering them as delivered.
/// </summary>
public sealed class BackplaneHealth(TimeProvider time)
{
    /// <summary>Long enough for every node's connection to notice Redis is back and subscribe again.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromSeconds(3);

    private long downSince = long.MinValue;
    private long restoredAt = long.MinValue;

    /// <summary>Whether a callback to another node's member may be sent now.</summary>
    public bool CanReachOtherNodes
    {
        get
        {
            if (Interlocked.Read(ref downSince) != long.MinValue)
            {
                return false;
            }

            var restored = Interlocked.Read(ref restoredAt);
            return restored == long.MinValue || time.GetElapsedTime(restored) >= Settle;
        }
    }

    /// <summary>Follows the backplane's connection.</summary>
    public void Watch(IConnectionMultiplexer connection)
    {
        connection.ConnectionFailed += (_, _) => Interlocked.CompareExchange(ref downSince, time.GetTimestamp(), long.MinValue);
        connection.ConnectionRestored += (_, _) =>
        {
            Interlocked.Exchange(ref restoredAt, time.GetTimestamp());
            Interlocked.Exchange(ref downSince, long.MinValue);
        };
    }
}
