using Meldhall.Protocol;

namespace TBNetwork;

/// <summary>
/// The session layer's one line to a room server: the operations of the room hub and, through
/// <see cref="Listener"/>, what the server tells this client. Implementations deliver every
/// listener call on the game loop, in the order the server sent them, and never throw from an
/// operation: a call that cannot be made completes with a failure reply instead.
/// </summary>
/// <remarks>
/// Operations are sent in the order they are called and the server answers them in that order,
/// so a caller may fire several (nickname, properties, create) without waiting for each reply.
/// Completed tasks may finish on any thread; callers that touch the game move back to the loop
/// themselves.
/// </remarks>
public interface IRoomConnection : IAsyncDisposable
{
    /// <summary>Receives the server's callbacks on the game loop; null drops them.</summary>
    IRoomConnectionListener? Listener { get; set; }

    /// <summary>Whether the server accepted <see cref="ConnectAsync"/> and the connection still stands.</summary>
    bool IsConnected { get; }

    /// <summary>Where this connection goes, for logs.</summary>
    Uri Address { get; }

    /// <summary>
    /// This connection's estimate of the server clock now, in milliseconds since the server
    /// started; 0 before it connected. Every client of one server gets nearly the same value at
    /// the same moment, which is what keeps the shared turn timer in step.
    /// </summary>
    long ServerTime { get; }

    /// <summary>
    /// Opens the connection and announces the game version and player. A server that is not
    /// there completes with a failure reply (never an exception); the listener then hears
    /// nothing, because there was no connection to lose.
    /// </summary>
    Task<ConnectReply> ConnectAsync(string gameVersion, string playerId);

    /// <summary>
    /// Closes the connection after what was already sent has gone out. The listener hears
    /// <see cref="IRoomConnectionListener.OnDisconnected"/> with <see cref="DisconnectCauses.DisconnectByClientLogic"/>.
    /// </summary>
    Task DisconnectAsync();

    /// <summary>
    /// Proves the signed-in account to the server with the sign-in's session token, right after
    /// <see cref="ConnectAsync"/>. A refused token answers <see cref="RoomReturnCodes.SessionTokenRefused"/>
    /// and the connection goes on unproved.
    /// </summary>
    Task<OperationReply> AuthenticateAsync(string sessionToken);

    Task<OperationReply> SetNicknameAsync(string nickname);

    Task<OperationReply> SetPlayerPropertiesAsync(PropertyTable changes);

    /// <summary>Creates a room the server names; an invisible room also gets a private code (<see cref="RoomSnapshot.Code"/>).</summary>
    Task<OperationReply> CreateRoomAsync(RoomOptions options);

    Task<OperationReply> JoinRoomAsync(string roomName);

    /// <summary>Enters the room that holds a private code.</summary>
    Task<OperationReply> JoinRoomByCodeAsync(string code);

    Task<OperationReply> JoinRandomRoomAsync(PropertyTable? expectedProperties);

    /// <summary>
    /// Takes back a seat; <paramref name="rejoinSecret"/> is the one the seat's <see cref="RoomSnapshot"/> carried,
    /// <paramref name="lastEventSequence"/> the highest <see cref="RoomEvent.Sequence"/> this client had of the room.
    /// </summary>
    Task<OperationReply> RejoinRoomAsync(string roomName, string rejoinSecret, long lastEventSequence);

    Task<OperationReply> LeaveRoomAsync(bool becomeInactive);

    Task<OperationReply> SetRoomPropertiesAsync(PropertyTable changes);

    Task<OperationReply> UpdateRoomAsync(RoomUpdate update);

    Task<OperationReply> RaiseEventAsync(byte code, PropertyTable? content, EventReceivers receivers, int[]? targetActors);
}
