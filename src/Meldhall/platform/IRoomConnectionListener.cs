using Meldhall.Protocol;

namespace TBNetwork;

/// <summary>
/// What the room server tells a client, already on the game loop. Encoded tables arrive as the
/// server sent them; the receiver decodes them, so one malformed table costs one callback and
/// not the connection.
/// </summary>
public interface IRoomConnectionListener
{
    /// <summary>This client entered a room; comes before the reply of the operation that entered it.</summary>
    void OnJoinedRoom(RoomSnapshot room);

    void OnPlayerEntered(RoomMemberInfo member);

    void OnPlayerLeft(int actorNumber, bool isInactive);

    void OnMasterClientSwitched(int masterActorNumber);

    void OnEvent(RoomEvent roomEvent);

    void OnRoomPropertiesChanged(int senderActorNumber, byte[] changes, long serverTime);

    void OnPlayerPropertiesChanged(int actorNumber, byte[] changes);

    void OnPlayerNicknameChanged(int actorNumber, string nickname);

    void OnRoomSettingsChanged(RoomSettings settings);

    /// <summary>The connection ended, with a <see cref="DisconnectCauses"/> name. Comes once per connection that stood.</summary>
    void OnDisconnected(string cause);
}
