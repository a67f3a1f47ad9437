using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

/// <summary>
/// The limits of <see cref="RoomLimits"/> applied to sessions: rooms created, failed joins by
/// name (per connection and per client address) and events per second. Each check answers the
/// refusal to send back, or null when the call may go on.
/// </summary>
public sealed class RoomQuotas(RoomLimits limits, ServerClock clock, ILogger<RoomQuotas> log)
{
    public const long MinuteMilliseconds = 60_000;

    private const int RefusalLinesPerSecond = 10;

    private readonly AddressCounts failedJoinsByAddress = new(MinuteMilliseconds);
    private readonly object logGate = new();
    private long logSecond = long.MinValue / 2;
    private int linesThisSecond;
    private long unlogged;

    public RoomLimits Limits { get; } = limits;

    public OperationReply? RefuseCreate(PlayerSession session)
    {
        var now = clock.NowMilliseconds;
        if (Limits.OpenRoomsPerConnection > 0 && session.OpenRooms >= Limits.OpenRoomsPerConnection)
        {
            Log(session, now, "has {Count} rooms open", session.OpenRooms);
            return OperationReply.Failure(RoomReturnCodes.TooManyOpenRooms);
        }

        if (Limits.RoomsCreatedPerMinute > 0 && session.RoomsCreated.Current(now) >= Limits.RoomsCreatedPerMinute)
        {
            Log(session, now, "created {Count} rooms within a minute", Limits.RoomsCreatedPerMinute);
            return OperationReply.Failure(RoomReturnCodes.RoomCreationLimited);
        }

        return null;
    }

    /// <summary>Counts a room this session is about to create.</summary>
    public void Created(PlayerSession session) => session.RoomsCreated.Add(clock.NowMilliseconds);

    /// <summary>Before a join or rejoin by name: refused while this connection or its address failed too often this minute.</summary>
    public OperationReply? RefuseJoinByName(PlayerSession session)
    {
        var now = clock.NowMilliseconds;
        if (Limits.FailedJoinsPerMinute > 0 && session.FailedJoins.Current(now) >= Limits.FailedJoinsPerMinute)
        {
            Log(session, now, "failed {Count} joins by name within a minute", Limits.FailedJoinsPerMinute);
            return OperationReply.Failure(RoomReturnCodes.JoinAttemptsLimited);
        }

        if (Limits.FailedJoinsPerAddressPerMinute > 0
            && failedJoinsByAddress.For(session.Address, now).Current(now) >= Limits.FailedJoinsPerAddressPerMinute)
        {
            Log(session, now, "shares an address whose connections failed {Count} joins by name within a minute", Limits.FailedJoinsPerAddressPerMinute);
            return OperationReply.Failure(RoomReturnCodes.JoinAttemptsLimited);
        }

        return null;
    }

    /// <summary>
    /// After a join or rejoin by name: a failure that tells a guesser something (no such room, full,
    /// closed, no seat, wrong secret) counts against the connection and its address. Being told to
    /// rejoin one's own seat does not.
    /// </summary>
    public void JoinAnswered(PlayerSession session, OperationReply reply)
    {
        if (reply.ReturnCode is RoomReturnCodes.RoomMissing or RoomReturnCodes.RoomFull or RoomReturnCodes.RoomClosed
            or RoomReturnCodes.SeatNotFound or RoomReturnCodes.RejoinRefused)
        {
            CountMiss(session);
        }
    }

    /// <summary>Counts one guess by name that missed against the connection and its address.</summary>
    public void CountMiss(PlayerSession session)
    {
        var now = clock.NowMilliseconds;
        session.FailedJoins.Add(now);
        failedJoinsByAddress.For(session.Address, now).Add(now);
    }

    public OperationReply? RefuseEvent(PlayerSession session)
    {
        var now = clock.NowMilliseconds;
        if (session.Events.TryTake(now, Limits.EventsPerSecond))
        {
            return null;
        }

        Log(session, now, "raises more than {Count} events a second", Limits.EventsPerSecond);
        return OperationReply.Failure(RoomReturnCodes.EventRateLimited);
    }

    /// <summary>A time to live as the server keeps it: never longer than the setting.</summary>
    public int TimeToLive(int requestedMilliseconds) => Math.Min(requestedMilliseconds, Limits.MaxTimeToLiveMilliseconds);

    // One line a second per connection, and a few a second for the whole server: a flood of
    // refusals must not flood the log, and a console that cannot keep up would hold up the very
    // calls that are being refused.
    private void Log(PlayerSession session, long now, string what, int count)
    {
        if (now - session.LastLoggedRefusal < 1000)
        {
            return;
        }

        session.LastLoggedRefusal = now;
        long skipped;
        lock (logGate)
        {
            if (now - logSecond >= 1000)
            {
                logSecond = now;
                linesThisSecond = 0;
            }

            if (++linesThisSecond > RefusalLinesPerSecond)
            {
                unlogged++;
                return;
            }

            skipped = unlogged;
            unlogged = 0;
        }

        log.LogWarning("Refused connection {Connection} from {Address}: it " + what + " ({Unlogged} refusals not logged since the last line)",
            session.ConnectionId, session.Address, count, skipped);
    }
}
