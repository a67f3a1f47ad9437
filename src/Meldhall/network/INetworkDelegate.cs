using Meldhall.Protocol;

namespace TBNetwork;

/// <summary>
/// What the session layer tells its one listener, the multiplayer controller. Every call comes on
/// the game loop.
/// </summary>
public interface INetworkDelegate
{
    /// <summary>The connection to the room server stands (offline mode: at once).</summary>
    void OnNetworkReady();

    /// <summary>The connection was lost or closed; <paramref name="error"/> is "Cause: " and the cause's name.</summary>
    void OnNetworkDisconnected(string error);

    /// <summary>Another player entered the room; <paramref name="isMasterClient"/> tells whether this client is the master.</summary>
    void OnNetworkPlayerConnected(int playerIdentifier, bool isMasterClient);

    /// <summary>Another player left the room.</summary>
    void OnNetworkPlayerDisconnected(int otherPlayerIdentifier);

    void OnNetworkMasterClientSwitched(int newMasterClientIdentifier);

    /// <summary>This client created a room; the identifier is this client's own.</summary>
    void OnNetworkCreatedRoom(string roomName, int playerIdentifier);

    /// <summary>An event of the room arrived, whatever its code; <paramref name="content"/> is a property table or null.</summary>
    void OnNetworkEvent(byte eventCode, object? content, int senderId);

    /// <summary>This client entered a room (also right after creating it), with the room's custom properties.</summary>
    void OnNetworkJoinedRoom(string roomName, int playerIdentifier, PropertyTable customrProperties);

    void OnNetworkCreateRoomFailed(string roomName, short returnCode, string message);

    /// <summary>Joining by name or at random failed; the room name is empty for a random join.</summary>
    void OnNetworkJoinRoomFailed(string roomName, short returnCode, string message);
}
