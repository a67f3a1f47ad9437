using Meldhall.Engine;
using Meldhall.Protocol;
using TBUtilities;

namespace TBNetwork;

public partial class TBNetworkController
{
    public const string Authenticated = "Proved the signed-in account to the room server at ";
    public const string AuthenticationRefused = "The room server refused the sign-in's session token; playing on without it: ";

    /// <summary>
    /// Connects to the room server with this game's version; <see cref="INetworkDelegate.OnNetworkReady"/>
    /// follows, or <see cref="INetworkDelegate.OnNetworkDisconnected"/> when the server cannot be
    /// reached. Nothing when connected (always so offline) or already connecting.
    /// </summary>
    public void Connect()
    {
        if (IsConnected || connecting)
        {
            return;
        }

        StartConnection(rejoinRoomName: null);
    }

    /// <summary>True when connected; otherwise connects again (same player) and tells whether that started.</summary>
    public bool Reconnect()
    {
        if (IsConnected)
        {
            return true;
        }

        if (connecting)
        {
            return false;
        }

        NextServer();
        return StartConnection(rejoinRoomName: null);
    }

    // A node of a cluster that was lost may be dead for good: each reconnect tries the next one
    // given. Any node serves any room, so moving on costs nothing when the old one was fine.
    private void NextServer() => connectionTurn++;

    /// <summary>
    /// Connects again and takes back this client's seat in the last room it was in. The outcome is
    /// <see cref="INetworkDelegate.OnNetworkJoinedRoom"/> or <see cref="INetworkDelegate.OnNetworkJoinRoomFailed"/>
    /// (or a disconnect when the server is not there). False when there is no room to go back to
    /// or a connection stands or is being made.
    /// </summary>
    public bool ReconnectAndRejoin()
    {
        if (offlineMode || IsConnected || connecting || string.IsNullOrEmpty(lastEnteredRoomName))
        {
            return false;
        }

        NextServer();
        return StartConnection(rejoinRoomName: lastEnteredRoomName);
    }

    /// <summary>When connected: disconnects and drops the listener, so no further callback reaches it.</summary>
    public void Disconnect()
    {
        if (!IsConnected && !connecting)
        {
            return;
        }

        listener = null;
        if (offlineMode)
        {
            offlineMode = false;
            LeaveLocally();
            return;
        }

        DropConnection(disconnect: true);
        LeaveLocally();
    }

    /// <summary>
    /// Hands everything queued to the transport. Every operation is written to the connection as it
    /// is called, and a disconnect waits for what was written, so there is never anything queued here.
    /// </summary>
    public void SendAllOutgoingCommands()
    {
    }

    private Uri ResolveServerAddress()
    {
        if (ServerAddress is not null)
        {
            return ServerAddress;
        }

        if (Host is { } host && host.Services.TryGet<RoomServerSettings>(out var settings))
        {
            return settings.AddressFor(connectionTurn);
        }

        return RoomServerSettings.FromText(TBNetworkUtilities.ServerURL)?.Address ?? RoomServerSettings.DefaultAddress;
    }

    private bool StartConnection(string? rejoinRoomName)
    {
        var host = Host;
        if (host is null || IsDestroyed)
        {
            return false;
        }

        var address = ResolveServerAddress();
        IRoomConnection made;
        try
        {
            var factory = host.Services.TryGet<IRoomConnectionFactory>(out var registeredFactory)
                ? registeredFactory
                : SignalRRoomConnectionFactory.Shared;
            made = factory.Create(address, host.Post);
        }
        catch (Exception error)
        {
            // A connection that cannot even be made is a failed connect like any other.
            Diagnostic(LogLevel.Warning, ConnectFailed + address + " " + error.Message);
            host.Post(() => Notify(l => l.OnNetworkDisconnected(DisconnectCausePrefix + DisconnectCauses.ExceptionOnConnect)));
            return true;
        }

        connection = made;
        connecting = true;
        made.Listener = new ConnectionListener(this, made);
        OnLoop(made.ConnectAsync(GameVersion.Current, PlayerId),
            error => new ConnectReply(RoomReturnCodes.InternalServerError, error.Message, PlayerId, 0),
            reply => OnConnectReply(made, reply, rejoinRoomName));
        return true;
    }

    private void OnConnectReply(IRoomConnection made, ConnectReply reply, string? rejoinRoomName)
    {
        if (connection != made)
        {
            // Disconnected (or replaced) while the handshake ran.
            _ = made.DisposeAsync().AsTask();
            return;
        }

        connecting = false;
        if (!reply.IsOk || !made.IsConnected)
        {
            Diagnostic(LogLevel.Warning, ConnectFailed + made.Address + " " + reply.Message);
            DropConnection(disconnect: false);
            Notify(l => l.OnNetworkDisconnected(DisconnectCausePrefix + DisconnectCauses.ExceptionOnConnect));
            return;
        }

        Diagnostic(LogLevel.Info, Connected + made.Address);

        // Signed in, the connection proves its account first, so that the server's limits follow
        // the account and not a player id any client can make up. A refusal changes nothing else.
        if (SessionToken() is { } token)
        {
            OnLoop(made.AuthenticateAsync(token), answer =>
            {
                if (answer.IsOk)
                {
                    Diagnostic(LogLevel.Info, Authenticated + made.Address);
                }
                else
                {
                    Diagnostic(LogLevel.Warning, AuthenticationRefused + answer.ReturnCode + " " + answer.Message);
                }
            });
        }

        // A new connection starts blank on the server: what this player is called and carries
        // goes along again, ahead of any room it enters.
        if (nickname.Length > 0)
        {
            Send(made.SetNicknameAsync(nickname), nameof(IRoomHub.SetNickname));
        }

        if (localProperties.Count > 0)
        {
            Send(made.SetPlayerPropertiesAsync(localProperties.Clone()), nameof(IRoomHub.SetPlayerProperties));
        }

        if (rejoinRoomName is not null)
        {
            Enter(made.RejoinRoomAsync(rejoinRoomName, RejoinSecretFor(rejoinRoomName), LastEventSequenceFor(rejoinRoomName)), creating: false);
            return;
        }

        Notify(l => l.OnNetworkReady());
    }

    /// <summary>The signed-in player's session token, or null when nobody is signed in on this host.</summary>
    private string? SessionToken() =>
        Host is { } host && host.Services.TryGet<ISignIn>(out var signIn) && signIn.Current is { Token.Length: > 0 } identity
            ? identity.Token
            : null;

    /// <summary>Forgets the current connection; its late callbacks are ignored.</summary>
    private void DropConnection(bool disconnect)
    {
        var old = connection;
        connection = null;
        connecting = false;
        if (old is null)
        {
            return;
        }

        old.Listener = null;
        _ = Close(old, disconnect);

        static async Task Close(IRoomConnection closing, bool disconnect)
        {
            try
            {
                if (disconnect)
                {
                    await closing.DisconnectAsync().ConfigureAwait(false);
                }

                await closing.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Closing is best effort; the server notices a dead connection by itself.
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="then"/> on the game loop once <paramref name="task"/> is done; a task that
    /// failed is turned into a value by <paramref name="onError"/>, so nothing throws into the game.
    /// </summary>
    private void OnLoop<T>(Task<T> task, Func<Exception, T> onError, Action<T> then)
    {
        var host = Host;
        if (host is null)
        {
            return;
        }

        task.ContinueWith(done =>
        {
            var value = done.IsCompletedSuccessfully
                ? done.Result
                : onError(done.Exception?.GetBaseException() ?? new OperationCanceledException());
            host.Post(() =>
            {
                if (!IsDestroyed)
                {
                    then(value);
                }
            });
        }, TaskScheduler.Default);
    }

    private void OnLoop(Task<OperationReply> task, Action<OperationReply> then) =>
        OnLoop(task, error => OperationReply.Failure(RoomReturnCodes.InternalServerError, error.Message), then);

    /// <summary>Sends an operation whose only interesting outcome is a refusal, which is logged.</summary>
    private void Send(Task<OperationReply> task, string operation) => OnLoop(task, reply =>
    {
        if (!reply.IsOk)
        {
            Diagnostic(LogLevel.Warning, OperationFailed + operation + ": " + reply.ReturnCode + " " + reply.Message);
        }
    });

    /// <summary>The server's callbacks for one connection; those of a connection that was dropped are ignored.</summary>
    private sealed class ConnectionListener(TBNetworkController owner, IRoomConnection from) : IRoomConnectionListener
    {
        private bool Current => owner.connection == from && !owner.IsDestroyed;

        public void OnJoinedRoom(RoomSnapshot snapshot)
        {
            if (Current)
            {
                owner.JoinedRoom(snapshot);
            }
        }

        public void OnPlayerEntered(RoomMemberInfo member)
        {
            if (Current)
            {
                owner.PlayerEntered(member);
            }
        }

        public void OnPlayerLeft(int actorNumber, bool isInactive)
        {
            if (Current)
            {
                owner.PlayerLeft(actorNumber, isInactive);
            }
        }

        public void OnMasterClientSwitched(int masterActorNumber)
        {
            if (Current)
            {
                owner.MasterClientSwitched(masterActorNumber);
            }
        }

        public void OnEvent(RoomEvent roomEvent)
        {
            if (Current)
            {
                owner.EventArrived(roomEvent);
            }
        }

        public void OnRoomPropertiesChanged(int senderActorNumber, byte[] changes, long serverTime)
        {
            if (Current)
            {
                owner.RoomPropertiesChanged(changes);
            }
        }

        public void OnPlayerPropertiesChanged(int actorNumber, byte[] changes)
        {
            if (Current)
            {
                owner.PlayerPropertiesChanged(actorNumber, changes);
            }
        }

        public void OnPlayerNicknameChanged(int actorNumber, string nickname)
        {
            if (Current && owner.room?.Find(actorNumber) is { } member)
            {
                member.Nickname = nickname;
            }
        }

        public void OnRoomSettingsChanged(RoomSettings settings)
        {
            if (Current && owner.room is not null)
            {
                owner.room.Settings = settings;
            }
        }

        public void OnDisconnected(string cause)
        {
            if (Current)
            {
                owner.ConnectionLost(cause);
            }
        }
    }

    private void ConnectionLost(string cause)
    {
        Diagnostic(LogLevel.Warning, ConnectionLostText + cause);
        DropConnection(disconnect: false);
        LeaveLocally();
        Notify(l => l.OnNetworkDisconnected(DisconnectCausePrefix + cause));
    }
}
