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
/// </summary>
public sealed partial class RoomGrain(
    [PersistentState("room", ClusterSetup.StorageName)] IPersistentState<RoomGrainState> stored,
    IHubContext<RoomHub, IRoomClient> hub,
    ServerClock clock,
    RoomQuotas quotas,
    ILogger<RoomGrain> log)
    : Grain, IRoomGrain
{
    // Timers live with the activation; an activation on another node arms them again from the state.
    private readonly Dictionary<int, ITimer> expiryTimers = [];
    private ITimer? emptyRoomTimer;

    private RoomGrainState Room => stored.State;

    private string Name => RoomKeys.Split(this.GetPrimaryKeyString()).Name;

    private string GameVersion => RoomKeys.Split(this.GetPrimaryKeyString()).GameVersion;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (Room.Exists)
        {
            // Came back after a node died or the room was put to rest: the times to live start
            // again in full, which never cuts a dropped player's time short.
            foreach (var seat in Room.Seats.Where(s => !s.IsActive))
            {
                ArmExpiry(seat);
            }

            ArmEmptyTimerIfEmpty();
        }

        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        foreach (var timer in expiryTimers.Values)
        {
            timer.Dispose();
        }

        emptyRoomTimer?.Dispose();
        return Task.CompletedTask;
    }

    public Task<bool> Seats(string connectionId) => Task.FromResult(Room.Exists && BoundSeat(connectionId) is not null);

    private SeatState? BoundSeat(string connectionId) => Room.Seats.Find(s => s.ConnectionId == connectionId);

    private SeatState? FindSeat(string playerId) => Room.Seats.Find(s => s.PlayerId == playerId);

    private bool HasFreeSeat => Room.MaxPlayers == 0 || Room.Seats.Count < Room.MaxPlayers;

    private RoomSettings Settings => new(Room.MaxPlayers, Room.IsOpen, Room.IsVisible, Room.EmptyRoomTtl, Room.PlayerTtl);

    private static RoomMemberInfo Info(SeatState seat, SeatState? viewer) =>
        new(seat.ActorNumber, viewer == seat ? seat.PlayerId : string.Empty, seat.Nickname, seat.Properties, !seat.IsActive);

    private RoomSnapshot Snapshot(SeatState seat, bool created) => new(
        Name, seat.ActorNumber, created, Settings, Room.Properties, Room.MasterActorNumber,
        Room.Seats.Select(s => Info(s, seat)).ToArray(), clock.NowMilliseconds, seat.RejoinSecret);

    private DirectoryEntry Listing() => new()
    {
        TakesRandomJoins = Room.IsOpen && Room.IsVisible && HasFreeSeat,
        Properties = Room.Properties,
    };

    private IRoomDirectoryGrain Directory => GrainFactory.GetGrain<IRoomDirectoryGrain>(GameVersion);

    private IRoomGrain Self => this.AsReference<IRoomGrain>();

    /// <summary>Stores the room and tells the directory what a random join would now find.</summary>
    private async Task SaveAsync()
    {
        await stored.WriteStateAsync();
        await Directory.Update(Name, Listing());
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
