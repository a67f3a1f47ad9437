using System.Collections.Concurrent;
using System.Net;
using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Meldhall.Server.Rooms;

/// <summary>
/// The rules of rooms: who may enter, seats and actor numbers, the master client, the times
/// to live, property merges and the relay of events. Every change of a room happens while
/// its gate is held, and the callbacks it causes are sent (and awaited) before the gate is
/// released, so each member sees the room's changes in one order and a sender's events in
/// the order it sent them. Callbacks go to each member's own connection, so what one room
/// costs does not depend on how many other connections the server holds.
/// </summary>
public sealed partial class RoomService(
    IRoomStore store,
    SessionRegistry sessions,
    ServerClock clock,
    RoomQuotas quotas,
    RoomCodeBook codes,
    IHubContext<RoomHub, IRoomClient> hub,
    ILogger<RoomService> log) : IRoomOperations
{
    public const int MaxNameLength = 128;
    public const int MaxGameVersionLength = 32;

    private static readonly OperationReply NotConnected =
        OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Connect first");

    private static readonly OperationReply NotInRoom =
        OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Not in a room");

    private static readonly OperationReply AlreadyInRoom =
        OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Already in a room; leave it first");

    // Connections that have not called Connect yet, each with the timer that closes it.
    private readonly ConcurrentDictionary<string, ITimer> handshakes = new();

    public long ServerTime => clock.NowMilliseconds;

    /// <summary>A new connection: it is closed unless it calls Connect within the setting's time.</summary>
    public void Opened(HubCallerContext context)
    {
        var id = context.ConnectionId;
        var seconds = quotas.Limits.ConnectTimeoutSeconds;
        handshakes[id] = clock.After(seconds * 1000, () =>
        {
            if (handshakes.TryRemove(id, out var timer))
            {
                timer.Dispose();
                log.LogInformation("Closed connection {Connection}: no Connect within {Seconds} s", id, seconds);
                context.Abort();
            }
        });
    }

    public ConnectReply Connect(HubCallerContext context, string? gameVersion, string? playerId)
    {
        if (sessions.Find(context.ConnectionId) is not null)
        {
            return new ConnectReply(RoomReturnCodes.OperationNotAllowedInCurrentState, "Already connected", string.Empty, ServerTime);
        }

        if (string.IsNullOrWhiteSpace(gameVersion) || gameVersion.Length > MaxGameVersionLength
            || (playerId?.Length ?? 0) > MaxNameLength)
        {
            return new ConnectReply(RoomReturnCodes.InvalidArguments, "Invalid game version or player id", string.Empty, ServerTime);
        }

        EndHandshake(context.ConnectionId);
        var id = string.IsNullOrEmpty(playerId) ? Guid.NewGuid().ToString("N") : playerId;
        sessions.TryAdd(new PlayerSession(context, gameVersion, id, AddressOf(context)));
        log.LogDebug("Connection {Connection} is player {Player} of game version {Version}", context.ConnectionId, id, gameVersion);
        return new ConnectReply(RoomReturnCodes.Ok, RoomReturnCodes.Describe(RoomReturnCodes.Ok), id, ServerTime);
    }

    public async Task DisconnectedAsync(string connectionId)
    {
        EndHandshake(connectionId);
        var session = sessions.Remove(connectionId);
        var room = session?.Room;
        if (room is null)
        {
            return;
        }

        await room.Gate.WaitAsync();
        try
        {
            var seat = room.BoundSeat(connectionId);
            if (seat is not null)
            {
                // A dropped connection is not a decision to leave: keep the seat when the room allows it.
                await DetachAsync(room, seat, keepInactive: room.PlayerTtl > 0);
            }
        }
        finally
        {
            room.Gate.Release();
        }
    }

    public async Task<OperationReply> SetNicknameAsync(string connectionId, string? nickname)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        if (nickname is null || nickname.Length > MaxNameLength)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Invalid nickname");
        }

        session.Nickname = nickname;
        if (session.Room is null)
        {
            return OperationReply.Success;
        }

        return await InCurrentRoomAsync(session, allowOutside: true, async (room, seat) =>
        {
            seat.Nickname = nickname;
            await SendToMembersAsync(room, except: seat, c => c.OnPlayerNicknameChanged(seat.ActorNumber, nickname));
            return OperationReply.Success;
        });
    }

    public async Task<OperationReply> SetPlayerPropertiesAsync(string connectionId, byte[]? encoded)
    {
        var session = sessions.Find(connectionId);
        if (session is null)
        {
            return NotConnected;
        }

        if (!TryDecode(encoded, out var changes) || changes is null)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Properties are not a valid property table");
        }

        var limit = quotas.Limits.MaxPlayerPropertiesBytes;
        if (TryMerge(session.Properties, changes, limit, out var mergedOwn) is { } tooLarge)
        {
            return tooLarge;
        }

        if (session.Room is null)
        {
            session.Properties = mergedOwn;
            return OperationReply.Success;
        }

        return await InCurrentRoomAsync(session, allowOutside: true, async (room, seat) =>
        {
            if (TryMerge(seat.Properties, changes, limit, out var mergedSeat) is { } seatTooLarge)
            {
                return seatTooLarge;
            }

            session.Properties = mergedOwn;
            seat.Properties = mergedSeat;
            await SendToMembersAsync(room, except: null, c => c.OnPlayerPropertiesChanged(seat.ActorNumber, encoded!));
            return OperationReply.Success;
        }, outside: () =>
        {
            session.Properties = mergedOwn;
            return OperationReply.Success;
        });
    }

    private void EndHandshake(string connectionId)
    {
        if (handshakes.TryRemove(connectionId, out var timer))
        {
            timer.Dispose();
        }
    }

    private static string AddressOf(HubCallerContext context)
    {
        var address = context.GetHttpContext()?.Connection.RemoteIpAddress;
        if (address is null)
        {
            return "unknown";
        }

        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}
