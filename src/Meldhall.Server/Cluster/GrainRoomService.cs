using System.Collections.Concurrent;
using Meldhall.Protocol;
using Meldhall.Server.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Meldhall.Server.Cluster;

/// <summary>
/// The room operations of one node when rooms are grains. What belongs to a connection stays on
/// its node (the session, the handshake, the limits per connection and address, which room it is
/// in); what belongs to a room is asked of the room's grain, wherever the cluster keeps it.
/// </summary>
public sealed class GrainRoomService(
    RoomService connections,
    SessionRegistry sessions,
    RoomQuotas quotas,
    RoomRelays relays,
    IGrainFactory grains,
    ILogger<GrainRoomService> log) : IRoomOperations
{
    private static readonly TimeSpan NodeLossPatience = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(250);

    private static readonly OperationReply NotConnected =
        OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Connect first");

    private static readonly OperationReply AlreadyInRoom =
        OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState, "Already in a room; leave it first");

    // The room grain each connection entered last: a hint, checked by the grain, since a rejoin
    // on another connection may have taken the seat over.
    private readonly ConcurrentDictionary<string, string> roomOf = new();

    // Rooms each connection created that may still exist, for its limit of open rooms.
    private readonly ConcurrentDictionary<string, List<string>> createdBy = new();

    // The same per client address, kept past its connections: rooms outlive the connection that made them.
    private readonly ConcurrentDictionary<string, List<string>> createdFrom = new();

    public long ServerTime => connections.ServerTime;

    public void Opened(HubCallerContext context) => connections.Opened(context);

    public ConnectReply Connect(HubCallerContext context, string? gameVersion, string? playerId) =>
        connections.Connect(context, gameVersion, playerId);

    public async Task DisconnectedAsync(string connectionId)
    {
        createdBy.TryRemove(connectionId, out _);
        await connections.DisconnectedAsync(connectionId);
        if (roomOf.TryRemove(connectionId, out var key))
        {
            await Ask(async () => { await Room(key).Disconnected(connectionId); return true; });
        }
    }

    public async Task<OperationReply> SetNicknameAsync(string connectionId, string? nickname)
    {
        if (sessions.Find(connectionId) is not { } session)
        {
            return NotConnected;
        }

        if (nickname is null || nickname.Length > RoomService.MaxNameLength)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Invalid nickname");
        }

        session.Nickname = nickname;
        if (roomOf.TryGetValue(connectionId, out var key))
        {
            Outside(connectionId, await Ask(() => Room(key).SetNickname(connectionId, nickname)));
        }

        return OperationReply.Success;
    }

    public async Task<OperationReply> SetPlayerPropertiesAsync(string connectionId, byte[]? encoded)
    {
        if (sessions.Find(connectionId) is not { } session)
        {
            return NotConnected;
        }

        if (!RoomService.TryDecode(encoded, out var changes) || changes is null)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Properties are not a valid property table");
        }

        if (RoomService.TryMerge(session.Properties, changes, quotas.Limits.MaxPlayerPropertiesBytes, out var mergedOwn) is { } tooLarge)
        {
            return tooLarge;
        }

        if (roomOf.TryGetValue(connectionId, out var key))
        {
            var reply = await Ask(() => Room(key).SetPlayerProperties(connectionId, encoded!));
            if (!Outside(connectionId, reply) && reply.ReturnCode != RoomReturnCodes.Ok)
            {
                return reply.ToOperationReply();
            }
        }

        session.Properties = mergedOwn;
        return OperationReply.Success;
    }

    public async Task<OperationReply> CreateRoomAsync(string connectionId, RoomOptions? options)
    {
        if (sessions.Find(connectionId) is not { } session)
        {
            return NotConnected;
        }

        return await IsInRoomAsync(session) ? AlreadyInRoom : await CreateAsync(session, options);
    }

    public Task<OperationReply> JoinRoomAsync(string connectionId, string? roomName) =>
        EnterNamedRoomAsync(connectionId, roomName, (session, name) => EnterAsync(session, name, r => r.Join(Caller(session))));

    public async Task<OperationReply> JoinRoomByCodeAsync(string connectionId, string? code)
    {
        if (RoomCodes.Parse(code) is not { } number)
        {
            return sessions.Find(connectionId) is null ? NotConnected
                : OperationReply.Failure(RoomReturnCodes.InvalidArguments, "A private code is " + RoomCodes.Digits + " digits");
        }

        // The lookup and the join count as one: a code that finds no room is one failed join.
        return await EnterNamedRoomAsync(connectionId, code, async (session, _) =>
            await Ask(() => Codes(session.GameVersion).Find(number)) is { } name
                ? await EnterAsync(session, name, r => r.Join(Caller(session)))
                : OperationReply.Failure(RoomReturnCodes.RoomMissing));
    }

    public Task<OperationReply> RejoinRoomAsync(string connectionId, string? roomName, string? rejoinSecret, long lastEventSequence) =>
        EnterNamedRoomAsync(connectionId, roomName, async (session, name) =>
        {
            var key = RoomKeys.Of(session.GameVersion, name);
            var reply = await Ask(() => Room(key).Rejoin(Caller(session), rejoinSecret, lastEventSequence));
            if (reply.ReturnCode == RoomReturnCodes.Ok)
            {
                roomOf[connectionId] = key;
                if (reply.ReplacedConnectionId is { } replaced && sessions.Find(replaced) is { } old)
                {
                    // The seat's earlier connection is on this node: it has been told, now it is closed.
                    roomOf.TryRemove(replaced, out _);
                    old.Context.Abort();
                }
            }

            return reply.ToOperationReply();
        });

    public async Task<OperationReply> JoinRandomRoomAsync(string connectionId, byte[]? expectedProperties)
    {
        if (sessions.Find(connectionId) is not { } session)
        {
            return NotConnected;
        }

        if (expectedProperties is not null && !RoomService.TryDecode(expectedProperties, out _))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "The filter is not a valid property table");
        }

        if (await IsInRoomAsync(session))
        {
            return AlreadyInRoom;
        }

        // The directory names the candidates, oldest first; each room checks again as it is entered.
        var candidates = await Ask(() => grains.GetGrain<IRoomDirectoryGrain>(session.GameVersion).Candidates(expectedProperties));
        foreach (var name in candidates)
        {
            var reply = await EnterAsync(session, name, r => r.JoinRandom(Caller(session), expectedProperties));
            if (reply.IsOk)
            {
                return reply;
            }
        }

        return OperationReply.Failure(RoomReturnCodes.NoRandomRoomFound);
    }

    public async Task<OperationReply> LeaveRoomAsync(string connectionId, bool becomeInactive)
    {
        if (sessions.Find(connectionId) is null)
        {
            return NotConnected;
        }

        if (!roomOf.TryRemove(connectionId, out var key))
        {
            return GrainReply.NotInRoom.ToOperationReply();
        }

        return (await Ask(() => Room(key).Leave(connectionId, becomeInactive))).ToOperationReply();
    }

    public Task<OperationReply> SetRoomPropertiesAsync(string connectionId, byte[]? encoded)
    {
        if (!RoomService.TryDecode(encoded, out var changes) || changes is null)
        {
            return Task.FromResult(sessions.Find(connectionId) is null ? NotConnected
                : OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Properties are not a valid property table"));
        }

        return InRoomAsync(connectionId, room => room.SetRoomProperties(connectionId, encoded!));
    }

    public Task<OperationReply> UpdateRoomAsync(string connectionId, RoomUpdate? update)
    {
        if (update is null || update.EmptyRoomTtl < 0 || update.PlayerTtl < 0)
        {
            return Task.FromResult(sessions.Find(connectionId) is null ? NotConnected
                : OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Invalid room update"));
        }

        var change = new RoomChange
        {
            MaxPlayers = update.MaxPlayers,
            IsOpen = update.IsOpen,
            IsVisible = update.IsVisible,
            EmptyRoomTtl = update.EmptyRoomTtl,
            PlayerTtl = update.PlayerTtl,
        };
        return InRoomAsync(connectionId, room => room.Update(connectionId, change));
    }

    public async Task<OperationReply> RaiseEventAsync(string connectionId, byte code, byte[]? content, EventReceivers receivers, int[]? targetActors)
    {
        if (sessions.Find(connectionId) is not { } session)
        {
            return NotConnected;
        }

        content ??= RoomService.EncodedNull;
        if (connections.RefuseEvent(session, content, receivers) is { } refused)
        {
            return refused;
        }

        // A round start goes to the grain, which alone knows the master and logs a refusal.
        if (code != MasterClientRules.StartGameEvent && roomOf.TryGetValue(connectionId, out var key)
            && relays.TryRelay(key, connectionId, code, content, receivers, targetActors, connections.ServerTime, out var writing))
        {
            // The sender hears back once its event is out, so a sender cannot run ahead of its room.
            await writing.WaitAsync(connections);
            return OperationReply.Success;
        }

        // Numbered once, so a call tried again after a node died carries the same number.
        var call = ++session.EventCalls;
        return await InRoomAsync(connectionId, room => room.RaiseEvent(connectionId, call, code, content, (byte)receivers, targetActors));
    }

    private IRoomGrain Room(string key) => grains.GetGrain<IRoomGrain>(key);

    private IRoomCodeGrain Codes(string gameVersion) => grains.GetGrain<IRoomCodeGrain>(gameVersion);

    /// <summary>
    /// A call to a grain, tried again while the node that held it is dead but not yet declared so:
    /// the call never reached a room then, and once the cluster gives up on that node the room
    /// comes back on a living one from its stored state.
    /// </summary>
    private static async Task<T> Ask<T>(Func<Task<T>> call)
    {
        var deadline = DateTime.UtcNow + NodeLossPatience;
        while (true)
        {
            try
            {
                return await call();
            }
            catch (Exception error) when (error is SiloUnavailableException or OrleansMessageRejectionException && DateTime.UtcNow < deadline)
            {
                await Task.Delay(RetryDelay);
            }
        }
    }

    private static GrainCaller Caller(PlayerSession session) => new()
    {
        ConnectionId = session.ConnectionId,
        PlayerId = session.PlayerId,
        Nickname = session.Nickname,
        Properties = PropertyTableCodec.Encode(session.Properties),
    };

    /// <summary>Whether the grain answered that the connection holds no seat; then the hint is dropped.</summary>
    private bool Outside(string connectionId, GrainReply reply)
    {
        if (reply.NotMember)
        {
            roomOf.TryRemove(connectionId, out _);
        }

        return reply.NotMember;
    }

    private async Task<OperationReply> InRoomAsync(string connectionId, Func<IRoomGrain, Task<GrainReply>> call)
    {
        if (sessions.Find(connectionId) is null)
        {
            return NotConnected;
        }

        if (!roomOf.TryGetValue(connectionId, out var key))
        {
            return GrainReply.NotInRoom.ToOperationReply();
        }

        var reply = await Ask(() => call(Room(key)));
        Outside(connectionId, reply);
        return reply.ToOperationReply();
    }

    private async Task<bool> IsInRoomAsync(PlayerSession session)
    {
        if (!roomOf.TryGetValue(session.ConnectionId, out var key))
        {
            return false;
        }

        if (await Ask(() => Room(key).Seats(session.ConnectionId)))
        {
            return true;
        }

        roomOf.TryRemove(session.ConnectionId, out _);
        return false;
    }

    /// <summary>Enters the named room of the session's version through <paramref name="enter"/>; on success the connection is in it.</summary>
    private async Task<OperationReply> EnterAsync(PlayerSession session, string name, Func<IRoomGrain, Task<GrainReply>> enter)
    {
        var key = RoomKeys.Of(session.GameVersion, name);
        var reply = await Ask(() => enter(Room(key)));
        if (reply.ReturnCode == RoomReturnCodes.Ok)
        {
            roomOf[session.ConnectionId] = key;
        }

        return reply.ToOperationReply();
    }

    /// <summary>
    /// The checks every entry into a room by its name shares: a connected session, a name, not
    /// being in a room already and not having failed too often, since a failure tells a guesser
    /// whether a room exists; then <paramref name="enter"/> does the entering.
    /// </summary>
    private async Task<OperationReply> EnterNamedRoomAsync(string connectionId, string? roomName,
        Func<PlayerSession, string, Task<OperationReply>> enter)
    {
        if (sessions.Find(connectionId) is not { } session)
        {
            return NotConnected;
        }

        if (string.IsNullOrEmpty(roomName))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "A room name is needed");
        }

        if (await IsInRoomAsync(session))
        {
            return AlreadyInRoom;
        }

        if (quotas.RefuseJoinByName(session) is { } refused)
        {
            return refused;
        }

        var reply = await enter(session, roomName);
        quotas.JoinAnswered(session, reply);
        return reply;
    }

    private async Task<OperationReply> CreateAsync(PlayerSession session, RoomOptions? options)
    {
        if (options is null || options.EmptyRoomTtl < 0 || options.PlayerTtl < 0)
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Invalid room options");
        }

        PropertyTable? properties = null;
        if (options.CustomProperties is not null && !RoomService.TryDecode(options.CustomProperties, out properties))
        {
            return OperationReply.Failure(RoomReturnCodes.InvalidArguments, "Room properties are not a valid property table");
        }

        if (options.CustomProperties?.Length > quotas.Limits.MaxRoomPropertiesBytes)
        {
            return OperationReply.Failure(RoomReturnCodes.PropertiesTooLarge, $"Room properties are larger than {quotas.Limits.MaxRoomPropertiesBytes} bytes");
        }

        await ForgetRemovedRoomsAsync(session);
        var fromAddress = createdFrom.GetOrAdd(session.Address, _ => []);
        if (quotas.RefuseCreate(session, await StillOpenAsync(session.GameVersion, fromAddress, quotas.Limits.OpenRoomsPerAddress)) is { } refused)
        {
            return refused;
        }

        // The server names every room, so no answer here depends on anybody else's room.
        var name = RoomNames.New();
        int? code = null;
        if (!options.IsVisible)
        {
            code = await Ask(() => Codes(session.GameVersion).Claim(name));
            if (code is null)
            {
                return OperationReply.Failure(RoomReturnCodes.NoRoomCodeFree);
            }
        }

        var settings = new NewRoom
        {
            MaxPlayers = options.MaxPlayers,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            EmptyRoomTtl = quotas.TimeToLive(options.EmptyRoomTtl),
            PlayerTtl = quotas.TimeToLive(options.PlayerTtl),
            Properties = PropertyTableCodec.Encode(properties ?? new PropertyTable()),
            Code = code,
        };
        var reply = await EnterAsync(session, name, r => r.Create(Caller(session), settings));
        if (!reply.IsOk)
        {
            if (code is { } claimed)
            {
                await Ask(async () => { await Codes(session.GameVersion).Release(claimed, name); return true; });
            }

            return reply;
        }

        quotas.Created(session);
        var created = createdBy.GetOrAdd(session.ConnectionId, _ => []);
        lock (created)
        {
            created.Add(name);
        }

        lock (fromAddress)
        {
            fromAddress.Add(name);
        }

        return reply;
    }

    /// <summary>
    /// How many of <paramref name="names"/> still exist, once they are as many as <paramref name="limit"/>
    /// (below it the count is the list's length); the ones gone are dropped from the list.
    /// </summary>
    private async Task<int> StillOpenAsync(string gameVersion, List<string> names, int limit)
    {
        string[] known;
        lock (names)
        {
            known = [.. names];
        }

        if (limit <= 0 || known.Length < limit)
        {
            return known.Length;
        }

        var gone = new List<string>();
        foreach (var name in known)
        {
            if (!await Ask(() => Room(RoomKeys.Of(gameVersion, name)).Exists()))
            {
                gone.Add(name);
            }
        }

        lock (names)
        {
            names.RemoveAll(gone.Contains);
            return names.Count;
        }
    }

    /// <summary>
    /// A room may be removed on any node; before the limit of open rooms is checked, the rooms
    /// this connection created that no longer exist stop counting.
    /// </summary>
    private async Task ForgetRemovedRoomsAsync(PlayerSession session)
    {
        var limit = quotas.Limits.OpenRoomsPerConnection;
        if (limit <= 0 || session.OpenRooms < limit || !createdBy.TryGetValue(session.ConnectionId, out var created))
        {
            return;
        }

        string[] names;
        lock (created)
        {
            names = created.ToArray();
        }

        var gone = new List<string>();
        foreach (var name in names)
        {
            if (!await Ask(() => Room(RoomKeys.Of(session.GameVersion, name)).Exists()))
            {
                gone.Add(name);
            }
        }

        lock (created)
        {
            foreach (var name in gone)
            {
                created.Remove(name);
                session.RoomRemoved();
                log.LogDebug("Room {Room} of connection {Connection} is gone", name, session.ConnectionId);
            }
        }
    }
}
