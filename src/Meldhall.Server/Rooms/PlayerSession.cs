using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Meldhall.Server.Rooms;

/// <summary>
/// One connection after its <see cref="IRoomHub.Connect"/>. Changed only by that connection's
/// own calls, which the hub runs one at a time; which room it is in is a hint that is checked
/// against the room's seats under the room's gate, because another connection of the same
/// player may have taken the seat over.
/// </summary>
public sealed class PlayerSession(HubCallerContext context, string gameVersion, string playerId, string address)
{
    private int openRooms;

    public HubCallerContext Context { get; } = context;

    public string ConnectionId => Context.ConnectionId;

    public string GameVersion { get; } = gameVersion;

    public string PlayerId { get; } = playerId;

    /// <summary>The client's network address; limits that a new connection must not reset count per address.</summary>
    public string Address { get; } = address;

    /// <summary>
    /// The account this connection proved with a session token, or null: then only the player id
    /// the client chose stands for it, and that id proves nothing.
    /// </summary>
    public string? AccountId { get; set; }

    public string Nickname { get; set; } = string.Empty;

    /// <summary>Custom properties that travel with the next entry into a room.</summary>
    public PropertyTable Properties { get; set; } = new();

    public Room? Room { get; set; }

    public WindowCount RoomsCreated { get; } = new(RoomQuotas.MinuteMilliseconds);

    public WindowCount FailedJoins { get; } = new(RoomQuotas.MinuteMilliseconds);

    public EventBudget Events { get; } = new();

    /// <summary>Events this connection raised; only its own calls, one at a time, count them.</summary>
    public long EventCalls { get; set; }

    /// <summary>Rooms this connection created that still exist; changed when one is removed, from any thread.</summary>
    public int OpenRooms => Volatile.Read(ref openRooms);

    public void RoomOpened() => Interlocked.Increment(ref openRooms);

    public void RoomRemoved() => Interlocked.Decrement(ref openRooms);

    /// <summary>Server time of the last refusal that was logged, so a flood of refusals writes one line a second.</summary>
    public long LastLoggedRefusal { get; set; } = long.MinValue / 2;
}
