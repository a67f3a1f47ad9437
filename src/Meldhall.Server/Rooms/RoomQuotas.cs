using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

/// <summary>
/// The limits of <see cref="RoomLimits"/> applied to sessions: rooms created (per connection and per
/// client address), failed joins by name or code (per connection, per client address and per
/// account, or per player id for a connection that proved no account) and events per second. Each check answers the
/// refusal to send back, or null when the call may go on.
/// </summary>
public sealed class RoomQuotas(RoomLimits limits, ServerClock clock, ILogger<RoomQuotas> log)
{
    public const long MinuteMilliseconds = 60_000;

    private const int RefusalLinesPerSecond = 10;

    private readonly AddressCounts failedJoinsByAddress = new(MinuteMilliseconds);
    private readonly AddressCounts failedJoinsByPlayer = new(MinuteMilliseconds);
    private readonly AddressCounts failedJoinsByAccount = new(MinuteMilliseconds);
    private readonly AddressCounts createdByAddress = new(MinuteMilliseconds);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> openByAddress = new();
    private readonly object logGate = new();
    private long logSecond = long.MinValue / 2;
    private int linesThisSecond;
    private long unlogged;

    public RoomLimits Limits { get; } = limits;

    /// <param name="openFromAddress">Rooms created from the session's address that still exist; null: the ones counted here.</param>
    public OperationReply? RefuseCreate(PlayerSession session, int? openFromAddress = null)
    {
        var now = clock.NowMilliseconds;
        if (Limits.OpenRoomsPerConnection > 0 && session.OpenRooms >= Limits.OpenRoomsPerConnection)
        {
            Log(session, now, "has {Count} rooms open", session.OpenRooms);
            return OperationReply.Failure(RoomReturnCodes.TooManyOpenRooms);
        }

        var open = openFromAddress ?? openByAddress.GetValueOrDefault(session.Address);
        if (Limits.OpenRoomsPerAddress > 0 && open >= Limits.OpenRoomsPerAddress)
        {
            Log(session, now, "shares an address with {Count} rooms open", open);
            return OperationReply.Failure(RoomReturnCodes.TooManyOpenRooms);
        }

        if (Limits.RoomsCreatedPerMinute > 0 && session.RoomsCreated.Current(now) >= Limits.RoomsCreatedPerMinute)
        {
            Log(session, now, "created {Count} rooms within a minute", Limits.RoomsCreatedPerMinute);
            return OperationReply.Failure(RoomReturnCodes.RoomCreationLimited);
        }

        // Connecting again must not start the count afresh.
        if (Limits.RoomsCreatedPerAddressPerMinute > 0
            && createdByAddress.For(session.Address, now).Current(now) >= Limits.RoomsCreatedPerAddressPerMinute)
        {
            Log(session, now, "shares an address whose connections created {Count} rooms within a minute", Limits.RoomsCreatedPerAddressPerMinute);
            return OperationReply.Failure(RoomReturnCodes.RoomCreationLimited);
        }

        return null;
    }

    /// <summary>Counts a room this session created.</summary>
    public void Created(PlayerSession session)
    {
        var now = clock.NowMilliseconds;
        session.RoomsCreated.Add(now);
        createdByAddress.For(session.Address, now).Add(now);
        session.RoomOpened();
    }

    /// <summary>For the rooms of one process: the room now counts against its creator's address until <see cref="Removed"/>.</summary>
    public void Opened(PlayerSession creator) => openByAddress.AddOrUpdate(creator.Address, 1, (_, n) => n + 1);

    /// <summary>A room the session created is gone: it no longer counts against the session and its address.</summary>
    public void Removed(PlayerSession creator)
    {
        creator.RoomRemoved();
        openByAddress.AddOrUpdate(creator.Address, 0, (_, n) => Math.Max(0, n - 1));
        openByAddress.TryRemove(new KeyValuePair<string, int>(creator.Address, 0));
    }

    /// <summary>
    /// Before a join or rejoin by name or code: refused while this connection, its address or its
    /// account (its player id when it proved none) failed too often this minute.
    /// </summary>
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

        if (session.AccountId is { } account)
        {
            if (Limits.FailedJoinsPerAccountPerMinute > 0
                && failedJoinsByAccount.For(account, now).Current(now) >= Limits.FailedJoinsPerAccountPerMinute)
            {
                Log(session, now, "is an account that failed {Count} joins by name or code within a minute", Limits.FailedJoinsPerAccountPerMinute);
                return OperationReply.Failure(RoomReturnCodes.JoinAttemptsLimited);
            }
        }
        else if (Limits.FailedJoinsPerPlayerPerMinute > 0
            && failedJoinsByPlayer.For(PlayerKey(session), now).Current(now) >= Limits.FailedJoinsPerPlayerPerMinute)
        {
            Log(session, now, "is a player who failed {Count} joins by name or code within a minute", Limits.FailedJoinsPerPlayerPerMinute);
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

    /// <summary>
    /// Counts one guess by name or code that missed against the connection, its address and its
    /// account. A connection that proved no account is counted by its player id instead: a client
    /// that makes up a new id for each connection gets past that count, but not past its address's.
    /// </summary>
    public void CountMiss(PlayerSession session)
    {
        var now = clock.NowMilliseconds;
        session.FailedJoins.Add(now);
        failedJoinsByAddress.For(session.Address, now).Add(now);
        if (session.AccountId is { } account)
        {
            failedJoinsByAccount.For(account, now).Add(now);
        }
        else
        {
            failedJoinsByPlayer.For(PlayerKey(session), now).Add(now);
        }
    }

    private static string PlayerKey(PlayerSession session) => session.GameVersion + "\u001f" + session.PlayerId;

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
