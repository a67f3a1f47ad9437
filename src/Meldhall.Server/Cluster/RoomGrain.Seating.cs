using Meldhall.Protocol;

namespace Meldhall.Server.Cluster;

public sealed partial class RoomGrain
{
    public async Task<GrainReply> Create(GrainCaller caller, NewRoom settings)
    {
        if (Room.Exists)
        {
            // Names are 128 random bits drawn by the node: this does not happen by chance.
            return GrainReply.From(OperationReply.Failure(RoomReturnCodes.InternalServerError, "Room name drawn twice"));
        }

        stored.State = new RoomGrainState
        {
            Exists = true,
            MaxPlayers = settings.MaxPlayers,
            IsOpen = settings.IsOpen,
            IsVisible = settings.IsVisible,
            EmptyRoomTtl = settings.EmptyRoomTtl,
            PlayerTtl = settings.PlayerTtl,
            Properties = settings.Properties,
            Code = settings.Code,
        };

        // The creator takes the first seat before the room is listed, so nobody can get in ahead
        // of it: the directory only hears of the room once this call has seated the creator.
        var seat = NewSeat(caller);
        Room.Sequence = await Directory.NextSequence();
        log.LogInformation("Room {Room} ({Version}) created by player {Player}", Name, GameVersion, caller.PlayerId);
        return await EnterAsync(seat, created: true);
    }

    public async Task<GrainReply> Join(GrainCaller caller)
    {
        if (!Room.Exists)
        {
            return GrainReply.Failure(RoomReturnCodes.RoomMissing);
        }

        var held = FindSeat(caller.PlayerId);
        if (held is not null)
        {
            return GrainReply.Failure(held.IsActive ? RoomReturnCodes.AlreadyActiveInRoom : RoomReturnCodes.InactiveSeatHeld);
        }

        if (!Room.IsOpen)
        {
            return GrainReply.Failure(RoomReturnCodes.RoomClosed);
        }

        if (!HasFreeSeat)
        {
            return GrainReply.Failure(RoomReturnCodes.RoomFull);
        }

        return await EnterAsync(NewSeat(caller), created: false);
    }

    public async Task<GrainReply> JoinRandom(GrainCaller caller, byte[]? filter)
    {
        var expected = filter is null ? null : PropertyTableCodec.Decode(filter);
        if (!Room.Exists || !Room.IsOpen || !Room.IsVisible || !HasFreeSeat || FindSeat(caller.PlayerId) is not null
            || !Rooms.PropertyFilter.Matches(StoredTable.Decode(Room.Properties), expected))
        {
            return GrainReply.Failure(RoomReturnCodes.NoRandomRoomFound);
        }

        return await EnterAsync(NewSeat(caller), created: false);
    }

    public async Task<GrainReply> Rejoin(GrainCaller caller, string? rejoinSecret, long lastEventSequence)
    {
        if (!Room.Exists)
        {
            return GrainReply.Failure(RoomReturnCodes.RoomMissing);
        }

        var seat = FindSeat(caller.PlayerId);
        if (seat is null)
        {
            return GrainReply.Failure(RoomReturnCodes.SeatNotFound);
        }

        // Every member sees which seats exist and who holds them; only the seat's own
        // connections were ever given its secret.
        if (!Rooms.Seat.SecretsMatch(rejoinSecret, seat.RejoinSecret))
        {
            log.LogWarning("Rejoin of seat {Actor} in room {Room} refused: the rejoin secret does not match", seat.ActorNumber, Name);
            return GrainReply.Failure(RoomReturnCodes.RejoinRefused);
        }

        if (seat.IsActive)
        {
            // The player's earlier connection still holds the seat: its node has not noticed (or
            // cannot tell, having died) that it is gone. The newer connection wins.
            var replaced = seat.ConnectionId!;
            await SendAsync(seat, c => c.OnDisconnecting(DisconnectCauses.DisconnectByServerLogic));
            seat.ConnectionId = caller.ConnectionId;
            await stored.WriteStateAsync();
            await SendAsync(seat, c => c.OnJoinedRoom(Snapshot(seat, false)));
            await HandMissedEventsAsync(seat, lastEventSequence);
            return new GrainReply { ReturnCode = RoomReturnCodes.Ok, ReplacedConnectionId = replaced };
        }

        DisarmExpiry(seat);
        seat.ConnectionId = caller.ConnectionId;
        var reply = await EnterAsync(seat, created: false);
        await HandMissedEventsAsync(seat, lastEventSequence);
        return reply;
    }

    public async Task<GrainReply> Leave(string connectionId, bool becomeInactive)
    {
        var seat = Member(connectionId);
        if (seat is null)
        {
            return GrainReply.NotInRoom;
        }

        await DetachAsync(seat, keepInactive: becomeInactive && Room.PlayerTtl > 0);
        return GrainReply.Ok;
    }

    public async Task Disconnected(string connectionId)
    {
        var seat = Member(connectionId);
        if (seat is not null)
        {
            // A dropped connection is not a decision to leave: keep the seat when the room allows it.
            await DetachAsync(seat, keepInactive: Room.PlayerTtl > 0);
        }
    }

    public async Task ExpireSeat(int actorNumber, int drop)
    {
        var seat = Room.Seats.Find(s => s.ActorNumber == actorNumber);
        if (!Room.Exists || seat is null || seat.IsActive || seat.DropCount != drop)
        {
            return;
        }

        DisarmExpiry(seat);
        Room.Seats.Remove(seat);
        Room.Kept.Remove(seat.ActorNumber);
        await SendToMembersAsync(null, c => c.OnPlayerLeft(seat.ActorNumber, false));
        await WhenEmptyAsync();
        await SaveIfExistsAsync();
    }

    public async Task RemoveIfStillEmpty(int emptyCount)
    {
        if (Room.Exists && Room.Seats.Count == 0 && Room.EmptyCount == emptyCount)
        {
            await RemoveAsync();
        }
    }

    private SeatState NewSeat(GrainCaller caller)
    {
        var seat = new SeatState
        {
            ActorNumber = ++Room.LastActorNumber,
            PlayerId = caller.PlayerId,
            RejoinSecret = Rooms.Seat.NewRejoinSecret(),
            Nickname = caller.Nickname,
            Properties = caller.Properties,
            ConnectionId = caller.ConnectionId,
        };
        Room.Seats.Add(seat);
        return seat;
    }

    /// <summary>Finishes an entry: the seat is already bound to the caller's connection.</summary>
    private async Task<GrainReply> EnterAsync(SeatState seat, bool created)
    {
        Room.EmptyCount++;
        emptyRoomTimer?.Dispose();
        emptyRoomTimer = null;
        if (Room.MasterActorNumber == 0)
        {
            Room.MasterActorNumber = seat.ActorNumber;
        }

        // Stored before anyone hears of the entry, so a member never sees a seat a restart would lose.
        await SaveAsync();
        await SendAsync(seat, c => c.OnJoinedRoom(Snapshot(seat, created)));
        var member = Info(seat, viewer: null);
        await SendToMembersAsync(seat, c => c.OnPlayerEntered(member));
        return GrainReply.Ok;
    }

    /// <summary>Takes a player out of its seat: keeps the seat inactive or gives it up.</summary>
    private async Task DetachAsync(SeatState seat, bool keepInactive)
    {
        seat.ConnectionId = null;
        if (keepInactive)
        {
            seat.DropCount++;
            ArmExpiry(seat);
        }
        else
        {
            Room.Seats.Remove(seat);
            Room.Kept.Remove(seat.ActorNumber);
        }

        await SendToMembersAsync(null, c => c.OnPlayerLeft(seat.ActorNumber, keepInactive));

        if (Room.MasterActorNumber == seat.ActorNumber)
        {
            // The next master is the active member that has been in the room longest.
            var next = Room.Seats.Find(s => s.IsActive);
            Room.MasterActorNumber = next?.ActorNumber ?? 0;
            if (next is not null)
            {
                await SendToMembersAsync(null, c => c.OnMasterClientSwitched(next.ActorNumber));
            }
        }

        await WhenEmptyAsync();
        await SaveIfExistsAsync();
    }

    private async Task SaveIfExistsAsync()
    {
        if (Room.Exists)
        {
            await SaveAsync();
        }
    }

    /// <summary>Once the last seat is gone, the room is removed after its empty-room time to live.</summary>
    private async Task WhenEmptyAsync()
    {
        if (Room.Seats.Count > 0)
        {
            return;
        }

        if (Room.EmptyRoomTtl <= 0)
        {
            await RemoveAsync();
            return;
        }

        Room.EmptyCount++;
        ArmEmptyTimerIfEmpty();
    }

    private async Task RemoveAsync()
    {
        emptyRoomTimer?.Dispose();
        emptyRoomTimer = null;
        await ReleaseCodeAsync();
        await Directory.Remove(Name);
        listed = null;
        await stored.ClearStateAsync();
        stored.State = new RoomGrainState();
        log.LogInformation("Room {Room} ({Version}) removed", Name, GameVersion);
        DeactivateOnIdle();
    }

    /// <summary>The room's private code is free for another room.</summary>
    private async Task ReleaseCodeAsync()
    {
        if (Room.Code is { } code)
        {
            await GrainFactory.GetGrain<IRoomCodeGrain>(GameVersion).Release(code, Name);
            Room.Code = null;
        }
    }

    private void ArmExpiry(SeatState seat)
    {
        DisarmExpiry(seat);
        var (actor, drop, self) = (seat.ActorNumber, seat.DropCount, Self);
        // Through the grain's own reference, so the expiry runs as a call of its own, in turn.
        expiryTimers[actor] = clock.After(Room.PlayerTtl, () => _ = self.ExpireSeat(actor, drop));
        KeepActiveFor(Room.PlayerTtl);
    }

    private void DisarmExpiry(SeatState seat)
    {
        if (expiryTimers.Remove(seat.ActorNumber, out var timer))
        {
            timer.Dispose();
        }
    }

    private void ArmEmptyTimerIfEmpty()
    {
        if (Room.Seats.Count > 0 || Room.EmptyRoomTtl <= 0)
        {
            return;
        }

        emptyRoomTimer?.Dispose();
        var (empty, self) = (Room.EmptyCount, Self);
        emptyRoomTimer = clock.After(Room.EmptyRoomTtl, () => _ = self.RemoveIfStillEmpty(empty));
        KeepActiveFor(Room.EmptyRoomTtl);
    }

    // An idle activation would be collected with its timers, and nothing would wake the room to
    // run them out; a live connection's calls keep it active otherwise.
    private void KeepActiveFor(int milliseconds) => DelayDeactivation(TimeSpan.FromMilliseconds(milliseconds) + TimeSpan.FromMinutes(1));
}
