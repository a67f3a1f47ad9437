namespace Meldhall.Protocol;

/// <summary>Everything a client learns on entering a room.</summary>
/// <param name="Name">The room's name.</param>
/// <param name="ActorNumber">This client's actor number in the room.</param>
/// <param name="Created">True when this entry created the room.</param>
/// <param name="Settings">Seats, flags and times to live.</param>
/// <param name="Properties">Encoded room custom properties.</param>
/// <param name="MasterActorNumber">The master client's actor number.</param>
/// <param name="Members">Every seat, this client's too, active or inactive, by actor number.</param>
/// <param name="ServerTime">The server clock when the snapshot was taken, in milliseconds.</param>
/// <param name="RejoinSecret">
/// What proves this client owns its seat when it comes back with <see cref="IRoomHub.RejoinRoom"/>.
/// Only the seat's own connection ever gets it; it stays the same for the seat's whole life, so a
/// client keeps it for as long as the room may keep the seat.
/// </param>
/// <param name="Code">The room's private code (<see cref="RoomCodes"/>) while it holds one; empty otherwise.</param>
public sealed record RoomSnapshot(
    string Name,
    int ActorNumber,
    bool Created,
    RoomSettings Settings,
    byte[] Properties,
    int MasterActorNumber,
    RoomMemberInfo[] Members,
    long ServerTime,
    string RejoinSecret,
    string Code = "");
