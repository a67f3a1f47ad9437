namespace Meldhall.Protocol;

/// <summary>
/// Every return code the room server answers with. Zero is success; small negative codes
/// are a caller's mistake (wrong state, bad arguments); codes near the top of the 16-bit
/// range are room outcomes a game is expected to handle.
/// </summary>
public static class RoomReturnCodes
{
    /// <summary>The operation succeeded.</summary>
    public const short Ok = 0;

    /// <summary>Something went wrong on the server that the caller could not have avoided.</summary>
    public const short InternalServerError = -1;

    /// <summary>
    /// Not allowed in the caller's state: an operation before <see cref="IRoomHub.Connect"/>,
    /// a second connect, entering a room while already in one, a room operation outside a room.
    /// </summary>
    public const short OperationNotAllowedInCurrentState = -3;

    /// <summary>An argument is missing, out of range, or content that is not a valid property table.</summary>
    public const short InvalidArguments = -6;

    /// <summary>Every seat of the room is taken (inactive seats count as taken).</summary>
    public const short RoomFull = 32765;

    /// <summary>The room is closed to joining.</summary>
    public const short RoomClosed = 32764;

    /// <summary>No room of that name exists (for this game version).</summary>
    public const short RoomMissing = 32758;

    /// <summary>A random join found no open, visible room with a free seat matching the filter.</summary>
    public const short NoRandomRoomFound = 32760;

    /// <summary>
    /// A plain join of a room in which this player still holds an inactive seat: the player
    /// must rejoin it (<see cref="IRoomHub.RejoinRoom"/>) instead.
    /// </summary>
    public const short InactiveSeatHeld = 32749;

    /// <summary>A rejoin of a room in which this player holds no seat (never had one, or it expired).</summary>
    public const short SeatNotFound = 32748;

    /// <summary>A plain join of a room in which this player is already an active member (from another connection).</summary>
    public const short AlreadyActiveInRoom = 32746;

    /// <summary>A rejoin whose rejoin secret is not the one the seat was given: the seat stays with its owner.</summary>
    public const short RejoinRefused = 32740;

    /// <summary>This connection created as many rooms as it may within a minute; try again later.</summary>
    public const short RoomCreationLimited = 32739;

    /// <summary>This connection already has as many rooms open as it may; leave one first.</summary>
    public const short TooManyOpenRooms = 32738;

    /// <summary>
    /// Too many joins by name or code failed within a minute, from this connection, its address or
    /// its account (its player id when it proved no account); further ones are refused until the
    /// minute is over.
    /// </summary>
    public const short JoinAttemptsLimited = 32737;

    /// <summary>This connection sends events faster than the server relays for one connection; the event was dropped.</summary>
    public const short EventRateLimited = 32736;

    /// <summary>The room's or a member's properties would grow past the server's size limit.</summary>
    public const short PropertiesTooLarge = 32735;

    /// <summary>Only the room's master client may do this (room settings, the master's properties, starting a round).</summary>
    public const short MasterClientOnly = 32734;

    /// <summary>Every private code is held by a waiting room just now; try again shortly.</summary>
    public const short NoRoomCodeFree = 32733;

    /// <summary>
    /// The rooms' storage cannot be reached just now: nothing was changed and nothing sent. Try
    /// again shortly.
    /// </summary>
    public const short RoomsUnavailable = 32732;

    /// <summary>
    /// <see cref="IRoomHub.Authenticate"/> with a session token the server does not accept (unknown,
    /// signed out, revoked or expired). The connection goes on as it was, proving no account.
    /// </summary>
    public const short SessionTokenRefused = 32719;

    /// <summary>A short fixed English text for a code, for logs and failure messages.</summary>
    public static string Describe(short code) => code switch
    {
        Ok => "Ok",
        InternalServerError => "Internal server error",
        OperationNotAllowedInCurrentState => "Operation not allowed in the current state",
        InvalidArguments => "Invalid arguments",
        RoomFull => "Room is full",
        RoomClosed => "Room is closed",
        RoomMissing => "Room does not exist",
        NoRandomRoomFound => "No match found",
        InactiveSeatHeld => "Player still holds an inactive seat in this room; rejoin it",
        SeatNotFound => "Player holds no seat in this room",
        AlreadyActiveInRoom => "Player is already active in this room",
        RejoinRefused => "The rejoin secret does not match this seat",
        RoomCreationLimited => "Too many rooms created; try again later",
        TooManyOpenRooms => "Too many rooms open at once",
        JoinAttemptsLimited => "Too many failed joins; try again later",
        EventRateLimited => "Too many events per second",
        PropertiesTooLarge => "Properties too large",
        MasterClientOnly => "Only the master client may do this",
        NoRoomCodeFree => "No private code is free; try again shortly",
        RoomsUnavailable => "The rooms cannot be reached just now; try again shortly",
        SessionTokenRefused => "The session token is not accepted",
        _ => "Unknown return code " + code,
    };
}
