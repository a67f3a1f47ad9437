namespace Meldhall.Protocol;

/// <summary>
/// What a client asks of the room server (hub methods at <see cref="RoomHubRoutes.Rooms"/>,
/// called by name). The server handles one client's calls one after another in the order
/// sent, so events and property changes from one client keep their order even when the
/// client does not wait for each answer.
/// </summary>
/// <remarks>
/// Entering a room (create, join, rejoin) answers with an <see cref="OperationReply"/>; on
/// success the room itself comes as <see cref="IRoomClient.OnJoinedRoom"/>, which the server
/// sends before any other callback of that room and before the reply.
/// </remarks>
public interface IRoomHub
{
    /// <summary>
    /// First call of every connection. Rooms are kept apart per <paramref name="gameVersion"/>.
    /// An empty <paramref name="playerId"/> gets a generated one. Everything else answers
    /// <see cref="RoomReturnCodes.OperationNotAllowedInCurrentState"/> until this succeeds.
    /// </summary>
    Task<ConnectReply> Connect(string gameVersion, string playerId);

    /// <summary>
    /// Proves which account this connection plays for, with the session token the sign-in gave
    /// (called once, after <see cref="Connect"/>). The limits that follow a player, such as failed
    /// joins, then count against the account instead of the player id the client chose. A token
    /// the server does not accept answers <see cref="RoomReturnCodes.SessionTokenRefused"/> and
    /// changes nothing; a second call after one succeeded answers
    /// <see cref="RoomReturnCodes.OperationNotAllowedInCurrentState"/>.
    /// </summary>
    Task<OperationReply> Authenticate(string sessionToken);

    /// <summary>
    /// The server clock in milliseconds since the server started: monotonic, shared by every
    /// client of the server. Room callbacks carry the same clock.
    /// </summary>
    Task<long> GetServerTime();

    /// <summary>Sets the nickname; inside a room the other members are told.</summary>
    Task<OperationReply> SetNickname(string nickname);

    /// <summary>
    /// Merges encoded properties into this player's custom properties (keys present replaced,
    /// others kept). Outside a room they are kept and travel with the next entry; inside a room
    /// every member, the sender included, gets <see cref="IRoomClient.OnPlayerPropertiesChanged"/>.
    /// </summary>
    Task<OperationReply> SetPlayerProperties(byte[] properties);

    /// <summary>
    /// Creates a room and enters it as its first member and master. The server names the room, with
    /// a name nobody can guess (<see cref="RoomSnapshot.Name"/>); an invisible room also gets a
    /// private code of <see cref="RoomCodes.Digits"/> digits (<see cref="RoomSnapshot.Code"/>) that a
    /// friend joins it by. Whether anybody else's room exists never changes the answer.
    /// </summary>
    Task<OperationReply> CreateRoom(RoomOptions options);

    /// <summary>Enters an existing room by name.</summary>
    Task<OperationReply> JoinRoom(string roomName);

    /// <summary>
    /// Enters the room that holds this private code. A code that finds no room counts as a failed
    /// join, against this connection, its address and its account (or, for a connection that did
    /// not <see cref="Authenticate"/>, its player id) alike.
    /// </summary>
    Task<OperationReply> JoinRoomByCode(string code);

    /// <summary>
    /// Enters the oldest open, visible room with a free seat whose properties hold every entry of
    /// <paramref name="expectedProperties"/> (encoded; null matches any room).
    /// </summary>
    Task<OperationReply> JoinRandomRoom(byte[]? expectedProperties);

    /// <summary>
    /// Takes back this player's seat (same actor number and properties) in the named room. The
    /// player id alone proves nothing, since every member sees which seats exist: the caller must
    /// hand back the <see cref="RoomSnapshot.RejoinSecret"/> its seat was given, or it is refused
    /// with <see cref="RoomReturnCodes.RejoinRefused"/>. After the room, the seat is handed the
    /// events for it after <paramref name="lastEventSequence"/> (the highest <see cref="RoomEvent.Sequence"/>
    /// the client had) that the room still keeps: those its connection may never have had.
    /// </summary>
    Task<OperationReply> RejoinRoom(string roomName, string rejoinSecret, long lastEventSequence);

    /// <summary>
    /// Leaves the current room. With <paramref name="becomeInactive"/> the seat is kept for a
    /// rejoin when the room's player time to live allows it.
    /// </summary>
    Task<OperationReply> LeaveRoom(bool becomeInactive);

    /// <summary>Merges encoded properties into the room's properties; every member, the sender included, is told.</summary>
    Task<OperationReply> SetRoomProperties(byte[] properties);

    /// <summary>Changes seats, flags or times to live of the current room; every member is told.</summary>
    Task<OperationReply> UpdateRoom(RoomUpdate update);

    /// <summary>
    /// Relays an event within the sender's room, reliably and in the order this client sent it.
    /// <paramref name="content"/> is an encoded table (or null for none); <paramref name="targetActors"/>
    /// is used with <see cref="EventReceivers.Actors"/> only.
    /// </summary>
    Task<OperationReply> RaiseEvent(byte code, byte[]? content, EventReceivers receivers, int[]? targetActors);
}
