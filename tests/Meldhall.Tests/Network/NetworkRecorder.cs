/*
 * Turns the callbacks of a session layer and its turn timer into small records, kept in one list
 * in order of arrival. NetworkClient registers the same instance for both roles, so network and
 * turn callbacks share that order. Tests run frames first and then query the list by record type,
 * or clear it to look at a later stretch alone.
 */
using Meldhall.Protocol;
using TBNetwork;

namespace Meldhall.Tests.Network;

/// <summary>
/// Records have value equality, so tests can compare a recorded call with a freshly built one.
/// Ready has no fields, so any two are equal.
/// </summary>
public sealed record Ready;
public sealed record Disconnected(string Error);
public sealed record PlayerConnected(int Identifier, bool IsMasterClient);
public sealed record PlayerDisconnected(int Identifier);
public sealed record MasterSwitched(int Identifier);
public sealed record CreatedRoom(string RoomName, int Identifier);
public sealed record JoinedRoom(string RoomName, int Identifier, PropertyTable Properties);
public sealed record CreateRoomFailed(string RoomName, short ReturnCode, string Message);
public sealed record JoinRoomFailed(string RoomName, short ReturnCode, string Message);
/// <summary>
/// Content is compared with its own Equals, so arrays match by reference; null content matches
/// null.
/// </summary>
public sealed record EventReceived(byte Code, object? Content, int SenderId);

/// <summary>A turn callback with this client's server clock at the moment it came.</summary>
public sealed record TurnBegan(int Turn, long ServerTime);
public sealed record TurnTimeEnded(int Turn, long ServerTime);

/// <summary>The session layer's listener in tests: files every call, in order.</summary>
public sealed class NetworkRecorder(Func<long> serverTime) : INetworkDelegate, ITBTurnManagerCallbacks
{
    private readonly List<object> calls = [];

    /// <summary>
    /// A live view and not a copy: it grows with later calls and Clear empties it.
    /// </summary>
    public IReadOnlyList<object> Calls => calls;

    /// <summary>
    /// Evaluated anew on each enumeration. Use ToList for a fixed snapshot, since a call recorded
    /// during enumeration makes the list's enumerator throw.
    /// </summary>
    public IEnumerable<T> All<T>() => calls.OfType<T>();

    /// <summary>
    /// Null when no call of this type has been recorded.
    /// </summary>
    public T? Last<T>() where T : class => calls.OfType<T>().LastOrDefault();

    /// <summary>
    /// Without a match, one call of the type is enough.
    /// </summary>
    public bool Has<T>(Func<T, bool>? match = null) => calls.OfType<T>().Any(c => match?.Invoke(c) ?? true);

    public void Clear() => calls.Clear();

    public void OnNetworkReady() => calls.Add(new Ready());
    public void OnNetworkDisconnected(string error) => calls.Add(new Disconnected(error));
    public void OnNetworkPlayerConnected(int playerIdentifier, bool isMasterClient) => calls.Add(new PlayerConnected(playerIdentifier, isMasterClient));
    public void OnNetworkPlayerDisconnected(int otherPlayerIdentifier) => calls.Add(new PlayerDisconnected(otherPlayerIdentifier));
    public void OnNetworkMasterClientSwitched(int newMasterClientIdentifier) => calls.Add(new MasterSwitched(newMasterClientIdentifier));
    public void OnNetworkCreatedRoom(string roomName, int playerIdentifier) => calls.Add(new CreatedRoom(roomName, playerIdentifier));
    public void OnNetworkEvent(byte eventCode, object? content, int senderId) => calls.Add(new EventReceived(eventCode, content, senderId));
    public void OnNetworkJoinedRoom(string roomName, int playerIdentifier, PropertyTable customrProperties) =>
        calls.Add(new JoinedRoom(roomName, playerIdentifier, customrProperties));
    public void OnNetworkCreateRoomFailed(string roomName, short returnCode, string message) => calls.Add(new CreateRoomFailed(roomName, returnCode, message));
    public void OnNetworkJoinRoomFailed(string roomName, short returnCode, string message) => calls.Add(new JoinRoomFailed(roomName, returnCode, message));

    /// <summary>
    /// The clock is read while the callback runs; reading it when a test inspects the record would
    /// give a later time.
    /// </summary>
    public void OnTurnBegins(int turn) => calls.Add(new TurnBegan(turn, serverTime()));
    /// <summary>
    /// This callback and the two move callbacks leave no record, so an empty Calls says nothing
    /// about them.
    /// </summary>
    public void OnTurnCompleted(int turn) { }
    public void OnPlayerMove(int player, int turn, object? move) { }
    public void OnPlayerFinished(int player, int turn, object? move) { }
    public void OnTurnTimeEnds(int turn) => calls.Add(new TurnTimeEnded(turn, serverTime()));
}
