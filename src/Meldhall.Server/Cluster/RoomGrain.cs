using Meldhall.Protocol;
using Meldhall.Server.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Meldhall.Server.Cluster;

/// <summary>
/// A room as a grain: seats and actor numbers, the master client, properties, times to live and
/// the ordered relay. Callbacks go to each member's own connection through the hub context; in a
/// cluster the SignalR Redis backplane carries them to whichever node holds that connection, and
/// since every callback of a room leaves from its one activation, members hear them in one order.
/// The state is written on every change, so a room comes back on another node when its node dies.
/// A room starts on the node of the connection that created it, where its first member is.
/// While all its members are connected to that node and nothing about the room is changing, the
/// node relays their events itself from the members the grain shows it (<see cref="RoomRelays"/>).
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
public sealed partial class RoomGrain(
    [PersistentState("room", ClusterSetup.StorageName)] IPersistentState<RoomGrainState> stored,
    IHubContext<RoomHub, IRoomClient> hub,
    ServerClock clock,
    RoomQuotas quotas,
    RoomRelays relays,
    SessionRegistry sessions,
    BackplaneHealth backplane,
    ILogger<RoomGrain> log)
    : Grain, IRoomGrain, IIncomingGrainCallFilter
{
    // Timers live with the activation; an activation on another node arms them again from the state.
    private readonly Dictionary<int, ITimer> expiryTimers = [];
    private ITimer? emptyRoomTimer;

    // What the directory was last told of this room; null until this activation told it anything.
    private DirectoryEntry? listed;

    // Seats whose connection was bound before this activation: it may have died with the node
    // that held the room. Until the connection shows it is alive by calling, the node-local relay
    // stays shut, so every event comes here and is kept for it.
    private readonly HashSet<int> unconfirmed = [];

    // How long and how many events a seat's are kept: as long as a node's death takes to be
    // noticed and its players to come back, and a bounded number.
    private static readonly TimeSpan KeepFor = TimeSpan.FromSeconds(30);

    private const int MaxKeptEvents = 512;

    // The sequence of this activation's events: above every earlier activation's.
    private long nextSequence;

    private RoomGrainState Room => stored.State;

    private string Key => this.GetPrimaryKeyString();

    private string Name => RoomKeys.Split(this.GetPrimaryKeyString()).Name;

    private string GameVersion => RoomKeys.Split(this.GetPrimaryKeyString()).GameVersion;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (Room.Exists)
        {
            // Came back after a node died or the room was put to rest: the times to live start
            // again in full, which never cuts a dropped player's time short.
            var nodeDied = !Room.PutToRest;

            // Cleared at once, so that a death of this activation's node is known for one; and a
            // new epoch, so this activation's events follow every earlier one's.
            Room.PutToRest = false;
            Room.EventEpoch++;
            await stored.WriteStateAsync(cancellationToken);

            foreach (var seat in Room.Seats)
            {
                if (!seat.IsActive)
                {
                    ArmExpiry(seat);
                }
                else if (nodeDied)
                {
                    unconfirmed.Add(seat.ActorNumber);
                }
            }

            ArmEmptyTimerIfEmpty();
        }
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        relays.Remove(Key);
        foreach (var timer in expiryTimers.Values)
        {
            timer.Dispose();
        }

        emptyRoomTimer?.Dispose();
        if (Room.Exists)
        {
            Room.PutToRest = true;
            await stored.WriteStateAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Every call that may change the room or send its callbacks runs with the node's relay of
    /// the room shut: events raised meanwhile come here and wait their turn behind the call, as
    /// they always would, so every member hears the room's changes and events in one order. After
    /// the call the relay opens again on the members as they are then.
    /// </summary>
    public async Task Invoke(IIncomingGrainCallContext context)
    {
        if (context.InterfaceMethod.Name is nameof(Seats) or nameof(Exists))
        {
            await context.Invoke();
            return;
        }

        relays.Shut(Key);
        try
        {
            await context.Invoke();
        }
        catch (Orleans.Storage.InconsistentStateException)
        {
            // A write Redis took though the answer never came (it went away meanwhile): this
            // activation's copy is behind the stored one. The next call finds the room afresh.
            DeactivateOnIdle();
            throw;
        }
        finally
        {
            OpenRelay();
        }
    }

    /// <summary>
    /// Shows this node's relay the active members, when it may relay for them: all are connected
    /// to this node (one elsewhere is reached through the cluster, which the room keeps in order
    /// itself), and none may have died with another node, since the room keeps events for those.
    /// </summary>
    private void OpenRelay()
    {
        if (!Room.Exists || unconfirmed.Count > 0)
        {
            return;
        }

        var members = new List<RelayTarget>(Room.Seats.Count);
        foreach (var seat in Room.Seats)
        {
            if (seat.ConnectionId is not { } id)
            {
                continue;
            }

            if (sessions.Find(id) is null)
            {
                return;
            }

            members.Add(new RelayTarget(seat.ActorNumber, id, hub.Clients.Client(id)));
        }

        relays.Show(Key, [.. members]);
    }

    public Task<bool> Seats(string connectionId) => Task.FromResult(Member(connectionId) is not null);

    public Task<bool> Exists() => Task.FromResult(Room.Exists);

    private SeatState? BoundSeat(string connectionId) => Room.Seats.Find(s => s.ConnectionId == connectionId);

    /// <summary>The seat of the calling connection, or null; a call proves the connection lives.</summary>
    private SeatState? Member(string connectionId)
    {
        var seat = Room.Exists ? BoundSeat(connectionId) : null;
        if (seat is not null)
        {
            unconfirmed.Remove(seat.ActorNumber);
        }

        return seat;
    }

    /// <summary>The next event's place in the room's sequence.</summary>
    private long NextSequence()
    {
        if (nextSequence == 0)
        {
            nextSequence = Room.EventEpoch << 32;
        }

        return ++nextSequence;
    }

    /// <summary>Keeps an event for a seat in the state (written by the caller): the latest ones, for a while.</summary>
    private void KeepForRejoin(SeatState seat, RoomEvent roomEvent)
    {
        if (!Room.Kept.TryGetValue(seat.ActorNumber, out var list))
        {
            Room.Kept[seat.ActorNumber] = list = [];
        }

        var oldest = roomEvent.ServerTime - (long)KeepFor.TotalMilliseconds;
        var stale = list.FindIndex(e => e.ServerTime >= oldest);
        list.RemoveRange(0, stale < 0 ? list.Count : stale);
        if (list.Count >= MaxKeptEvents)
        {
            list.RemoveRange(0, list.Count - MaxKeptEvents + 1);
        }

        list.Add(new KeptEvent
        {
            Code = roomEvent.Code,
            Content = roomEvent.Content,
            SenderActorNumber = roomEvent.SenderActorNumber,
            ServerTime = roomEvent.ServerTime,
            Sequence = roomEvent.Sequence,
        });
    }

    /// <summary>After a rejoin: the kept events after the last one the client had, in order.</summary>
    private async Task HandMissedEventsAsync(SeatState seat, long lastEventSequence)
    {
        unconfirmed.Remove(seat.ActorNumber);
        if (!Room.Kept.TryGetValue(seat.ActorNumber, out var list))
        {
            return;
        }

        foreach (var kept in list.ToArray())
        {
            if (kept.Sequence > lastEventSequence)
            {
                var roomEvent = new RoomEvent(kept.Code, kept.Content, kept.SenderActorNumber, kept.ServerTime, kept.Sequence);
                await SendAsync(seat, c => c.OnEvent(roomEvent));
            }
        }
    }

    private SeatState? FindSeat(string playerId) => Room.Seats.Find(s => s.PlayerId == playerId);

    private bool HasFreeSeat => Room.MaxPlayers == 0 || Room.Seats.Count < Room.MaxPlayers;

    private RoomSettings Settings => new(Room.MaxPlayers, Room.IsOpen, Room.IsVisible, Room.EmptyRoomTtl, Room.PlayerTtl);

    private static RoomMemberInfo Info(SeatState seat, SeatState? viewer) =>
        new(seat.ActorNumber, viewer == seat ? seat.PlayerId : string.Empty, seat.Nickname, seat.Properties, !seat.IsActive);

    private RoomSnapshot Snapshot(SeatState seat, bool created) => new(
        Name, seat.ActorNumber, created, Settings, Room.Properties, Room.MasterActorNumber,
        Room.Seats.Select(s => Info(s, seat)).ToArray(), clock.NowMilliseconds, seat.RejoinSecret,
        Room.Code is { } code ? RoomCodes.Format(code) : string.Empty);

    private DirectoryEntry Listing() => new()
    {
        Sequence = Room.Sequence,
        TakesRandomJoins = Room.Exists && Room.IsOpen && Room.IsVisible && HasFreeSeat,
        Properties = Room.Properties,
    };

    private IRoomDirectoryGrain Directory => GrainFactory.GetGrain<IRoomDirectoryGrain>(GameVersion);

    private IRoomGrain Self => this.AsReference<IRoomGrain>();

    /// <summary>Stores the room and tells the directory when what a random join would find changed.</summary>
    private async Task SaveAsync()
    {
        await stored.WriteStateAsync();
        var listing = Listing();
        if (listed is { } last && last.TakesRandomJoins == listing.TakesRandomJoins
            && (!listing.TakesRandomJoins || ReferenceEquals(last.Properties, listing.Properties)))
        {
            return;
        }

        await Directory.Update(Name, listing);
        listed = listing;
    }

    private async Task SendAsync(SeatState seat, Func<IRoomClient, Task> call)
    {
        if (seat.ConnectionId is { } id)
        {
            await Guarded(seat, () => call(hub.Clients.Client(id)));
        }
    }

    /// <summary>Sends to every active member but <paramref name="except"/>, in seat order.</summary>
    private async Task SendToMembersAsync(SeatState? except, Func<IRoomClient, Task> call)
    {
        foreach (var seat in Room.Seats.ToArray())
        {
            if (seat != except && seat.IsActive)
            {
                await SendAsync(seat, call);
            }
        }
    }

    /// <summary>
    /// Sends as <see cref="Guarded"/> does, and answers false when the send could not reach the
    /// member's node because the backplane is away (a broken connection is the member's own loss).
    /// </summary>
    private async Task<bool> Delivered(SeatState seat, Func<Task> send)
    {
        try
        {
            await send();
            return true;
        }
        catch (Exception error) when (StorageFaults.IsUnavailable(error))
        {
            log.LogWarning("An event for connection {Connection} could not reach its node: {Error}", seat.ConnectionId, error.GetBaseException().Message);
            return false;
        }
        catch (Exception error)
        {
            log.LogWarning(error, "Sending a room callback to connection {Connection} failed", seat.ConnectionId);
            return true;
        }
    }

    // A connection that broke while being written to is about to be disconnected; that must not
    // undo the room change the others have already been told about.
    private async Task Guarded(SeatState seat, Func<Task> send)
    {
        try
        {
            await send();
        }
        catch (Exception error)
        {
            log.LogWarning(error, "Sending a room callback to connection {Connection} failed", seat.ConnectionId);
        }
    }
}
