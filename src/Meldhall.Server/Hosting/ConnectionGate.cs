using System.Collections.Concurrent;
using System.Net;
using Meldhall.Server.Rooms;
using Microsoft.AspNetCore.Connections;

namespace Meldhall.Server.Hosting;

/// <summary>
/// What every accepted connection meets first (<see cref="GatedListenerFactory"/>, at the accept):
/// over the total, over its address's share, or its address connecting faster than
/// <see cref="ConnectionLimits.PerAddressPerSecond"/>, it is closed at once without a byte read.
/// Kestrel's own limits then bound how long the ones let in may keep a socket without sending what
/// they should. A connection let in counts until the pipeline it runs in (<see cref="Wrap"/>) ends.
/// </summary>
public sealed class ConnectionGate
{
    // Past this many addresses, those with nothing open and no count this second are swept out.
    private const int SweepAbove = 4096;

    private readonly ConcurrentDictionary<IPAddress, AddressShare> addresses = new();
    private readonly IReadOnlySet<IPAddress> trusted;
    private readonly ServerClock clock;
    private readonly ILogger log;
    private readonly object logGate = new();
    private int open;
    private long refused;
    private long lastLogged = long.MinValue / 2;
    private long refusedAtLastLine;

    public ConnectionGate(ConnectionLimits limits, int total, ServerClock clock, ILogger log)
    {
        Limits = limits;
        Total = total;
        trusted = limits.Trusted();
        this.clock = clock;
        this.log = log;
    }

    public ConnectionLimits Limits { get; }

    /// <summary>The total in force: the setting, bounded by the descriptor limit.</summary>
    public int Total { get; }

    /// <summary>Connections held now.</summary>
    public int Open => Volatile.Read(ref open);

    /// <summary>Connections closed at accept since the start.</summary>
    public long Refused => Interlocked.Read(ref refused);

    private const string ShareKey = "Meldhall.ConnectionShare";

    /// <summary>Counts the connection in, or answers false when it is over a limit (the caller closes it).</summary>
    public bool TryAdmit(ConnectionContext connection)
    {
        if (Admit(AddressOf(connection.RemoteEndPoint)) is not { } share)
        {
            return false;
        }

        connection.Items[ShareKey] = share;
        return true;
    }

    /// <summary>The first step of every connection's pipeline: it counts out when the connection ends.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        // A connection from a transport without the gate at its accept is counted here instead.
        if (!connection.Items.TryGetValue(ShareKey, out var admitted) && !TryAdmit(connection))
        {
            return;
        }

        var share = (AddressShare)(admitted ?? connection.Items[ShareKey]!);
        try
        {
            await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref share.Open);
            Interlocked.Decrement(ref open);
        }
    };

    /// <summary>The address's share with this connection counted, or null when the connection is refused.</summary>
    private AddressShare? Admit(IPAddress address)
    {
        var now = clock.NowMilliseconds;
        if (Interlocked.Increment(ref open) > Total)
        {
            Interlocked.Decrement(ref open);
            return Refuse(address, now, "the server holds its total of {Limit} connections", Total);
        }

        if (trusted.Contains(address))
        {
            Interlocked.Increment(ref Untracked.Open);
            return Untracked;
        }

        var share = ShareOf(address, now);
        if (Interlocked.Increment(ref share.Open) > Limits.PerAddress)
        {
            Interlocked.Decrement(ref share.Open);
            Interlocked.Decrement(ref open);
            return Refuse(address, now, "its address holds {Limit} connections", Limits.PerAddress);
        }

        if (share.ThisSecond.Add(now) > Limits.PerAddressPerSecond)
        {
            Interlocked.Decrement(ref share.Open);
            Interlocked.Decrement(ref open);
            return Refuse(address, now, "its address opened {Limit} connections within a second", Limits.PerAddressPerSecond);
        }

        return share;
    }

    private AddressShare ShareOf(IPAddress address, long now)
    {
        if (addresses.TryGetValue(address, out var known))
        {
            return known;
        }

        if (addresses.Count >= SweepAbove)
        {
            foreach (var (key, share) in addresses)
            {
                if (Volatile.Read(ref share.Open) == 0 && share.ThisSecond.IsStale(now))
                {
                    addresses.TryRemove(key, out _);
                }
            }
        }

        return addresses.GetOrAdd(address, _ => new AddressShare());
    }

    // One line a second at most: a flood of refusals must not become a flood of log lines.
    private AddressShare? Refuse(IPAddress address, long now, string why, int limit)
    {
        var total = Interlocked.Increment(ref refused);
        lock (logGate)
        {
            if (now - lastLogged < 1000)
            {
                return null;
            }

            lastLogged = now;
            var since = total - refusedAtLastLine;
            refusedAtLastLine = total;
            log.LogWarning("Refused a connection from {Address}: " + why + " ({Refused} connections refused since the last line)",
                address, limit, since);
        }

        return null;
    }

    private static IPAddress AddressOf(EndPoint? endPoint)
    {
        var address = (endPoint as IPEndPoint)?.Address ?? IPAddress.None;
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
    }

    // The share of every trusted address: counted nowhere but in the total.
    private static readonly AddressShare Untracked = new();

    private sealed class AddressShare
    {
        public int Open;

        public WindowCount ThisSecond { get; } = new(1000);
    }
}
