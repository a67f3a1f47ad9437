using Meldhall.Protocol;
using TBNetwork;

namespace Meldhall.Tests.Network;

/// <summary>
/// A connection with no server behind it: it answers every operation with success (or what a
/// test sets) and lets a test play the server's callbacks, delivered through the game loop the
/// way the real connection delivers them.
/// </summary>
public sealed class ScriptedRoomConnection(Uri address, Action<Action> toGameLoop) : IRoomConnection
{
    private bool connected;

    public IRoomConnectionListener? Listener { get; set; }

    public Uri Address { get; } = address;

    public bool IsConnected => connected;

    public long ServerTime { get; set; } = 1000;

    public ConnectReply ConnectAnswer { get; set; } = new(RoomReturnCodes.Ok, "Ok", "scripted", 1000);

    public List<string> Operations { get; } = [];

    public bool Disconnected { get; private set; }

    /// <summary>Plays a server callback; it reaches the listener on the game loop, as the real one does.</summary>
    public void Server(Action<IRoomConnectionListener> callback) => toGameLoop(() =>
    {
        if (Listener is { } listener)
        {
            callback(listener);
        }
    });

    public Task<ConnectReply> ConnectAsync(string gameVersion, string playerId)
    {
        Operations.Add("Connect " + gameVersion);
        connected = ConnectAnswer.IsOk;
        return Task.FromResult(ConnectAnswer);
    }

    public Task DisconnectAsync()
    {
        Disconnected = true;
        connected = false;
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // The token is a secret: the script records only that one was shown.
    public Task<OperationReply> AuthenticateAsync(string sessionToken) => Op("Authenticate");
    public Task<OperationReply> SetNicknameAsync(string nickname) => Op("SetNickname " + nickname);
    public Task<OperationReply> SetPlayerPropertiesAsync(PropertyTable changes) => Op("SetPlayerProperties " + string.Join(",", changes.Keys));
    public Task<OperationReply> CreateRoomAsync(RoomOptions options) => Op($"CreateRoom seats={options.MaxPlayers} open={options.IsOpen} visible={options.IsVisible} empty={options.EmptyRoomTtl} players={options.PlayerTtl}");
    public Task<OperationReply> JoinRoomAsync(string roomName) => Op("JoinRoom " + roomName);
    public Task<OperationReply> JoinRandomRoomAsync(PropertyTable? expectedProperties) => Op("JoinRandomRoom");
    public Task<OperationReply> JoinRoomByCodeAsync(string code) => Op("JoinRoomByCode " + code);
    public Task<OperationReply> RejoinRoomAsync(string roomName, string rejoinSecret, long lastEventSequence) =>
        Op("RejoinRoom " + roomName + (lastEventSequence > 0 ? " after " + lastEventSequence : ""));
    public Task<OperationReply> LeaveRoomAsync(bool becomeInactive) => Op("LeaveRoom " + becomeInactive);
    public Task<OperationReply> SetRoomPropertiesAsync(PropertyTable changes) => Op("SetRoomProperties");
    public Task<OperationReply> UpdateRoomAsync(RoomUpdate update) =>
        Op($"UpdateRoom seats={update.MaxPlayers} open={update.IsOpen} visible={update.IsVisible} empty={update.EmptyRoomTtl} players={update.PlayerTtl}");
    public Task<OperationReply> RaiseEventAsync(byte code, PropertyTable? content, EventReceivers receivers, int[]? targetActors) =>
        Op($"RaiseEvent {code} {receivers}");

    private Task<OperationReply> Op(string what)
    {
        Operations.Add(what);
        return Task.FromResult(OperationReply.Success);
    }
}

/// <summary>Hands out scripted connections and keeps them for the test.</summary>
public sealed class ScriptedConnectionFactory : IRoomConnectionFactory
{
    public List<ScriptedRoomConnection> Made { get; } = [];

    /// <summary>
    /// Lets a test supply a connection prepared in advance, for example with another ConnectAnswer.
    /// When it is unset or returns null, Create builds a plain one.
    /// </summary>
    public Func<Uri, Action<Action>, ScriptedRoomConnection>? Make { get; set; }

    public IRoomConnection Create(Uri address, Action<Action> toGameLoop)
    {
        var connection = Make?.Invoke(address, toGameLoop) ?? new ScriptedRoomConnection(address, toGameLoop);
        Made.Add(connection);
        return connection;
    }
}
