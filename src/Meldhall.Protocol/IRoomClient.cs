namespace Meldhall.Protocol;

/// <summary>
/// What the room server calls on a client (handlers registered by these method names). A
/// client gets callbacks of one room only, and in the order the room's changes happened.
/// </summary>
public interface IRoomClient
{
    /// <summary>This client entered a room (created, joined or rejoined it).</summary>
    Task OnJoinedRoom(RoomSnapshot room);

    /// <summary>Another player entered the room, or came back to its inactive seat.</summary>
    Task OnPlayerEntered(RoomMemberInfo member);

    /// <summary>
    /// Another player left. <paramref name="isInactive"/>: it dropped out and keeps its seat
    /// for now; a later call with false follows when the seat is given up or expires.
    /// </summary>
    Task OnPlayerLeft(int actorNumber, bool isInactive);

    /// <summary>The room's master client changed.</summary>
    Task OnMasterClientSwitched(int masterActorNumber);

    /// <summary>An event of a member of this room.</summary>
    Task OnEvent(RoomEvent roomEvent);

    /// <summary>Room properties changed; <paramref name="changes"/> holds only the keys that were set.</summary>
    Task OnRoomPropertiesChanged(int senderActorNumber, byte[] changes, long serverTime);

    /// <summary>A member's properties changed; <paramref name="changes"/> holds only the keys that were set.</summary>
    Task OnPlayerPropertiesChanged(int actorNumber, byte[] changes);

    /// <summary>A member's nickname changed.</summary>
    Task OnPlayerNicknameChanged(int actorNumber, string nickname);

    /// <summary>The room's seats, flags or times to live changed.</summary>
    Task OnRoomSettingsChanged(RoomSettings settings);

    /// <summary>The server is about to close this connection, with a <see cref="DisconnectCauses"/> name.</summary>
    Task OnDisconnecting(string cause);
}
