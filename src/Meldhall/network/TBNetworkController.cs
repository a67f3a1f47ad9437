using Meldhall.Engine;
using Meldhall.Protocol;
using TBUtilities;

namespace TBNetwork;

/// <summary>
/// The session layer: the one place that talks to the room server. It connects, creates, joins,
/// rejoins and leaves rooms, keeps the player's nickname and custom properties, sends events,
/// knows the master client, runs the shared turn timer, and plays all of it without any server in
/// offline mode. The server's callbacks become the calls of <see cref="INetworkDelegate"/> on one
/// weakly held listener.
/// </summary>
/// <remarks>
/// Everything runs on the game loop: the connection queues its callbacks onto the loop, and the
/// answers of operations are moved back onto it before they are looked at. Nothing here throws
/// into the game; a server that is not there or a connection that breaks is reported through
/// <see cref="INetworkDelegate.OnNetworkDisconnected"/>.
/// </remarks>
public partial class TBNetworkController : Component
{
    public const string DisconnectCausePrefix = "Cause: ";
    public const string InvalidCreateRoomInput = "Invalid input for CreateRom";
    public const string InvalidJoinRoomInput = "Invalid input for JoinRoom";
    public const string OfflineWhileConnected = "OfflineMode can not be switched on while connected to the room server";
    public const string ConnectFailed = "Connecting to the room server failed: ";
    public const string Connected = "Connected to the room server at ";
    public const string ConnectionLostText = "Room server connection lost: ";
    public const string OperationFailed = "Room server refused ";
    public const string MalformedTable = "Dropped a malformed property table from the room server: ";
    public const string ContentNotATable = "Event content must be a property table or null; not sent: ";
    public const string GroupsNotSupported = "Interest groups other than 0 are not supported; not sent: ";

    /// <summary>How long the connection is kept while the app is in the background, unless set.</summary>
    public const float DefaultBackgroundTimeout = 60f;

    // An offline room has one member, and the package's first member is actor 1.
    private const int OfflineActorNumber = 1;

    private TBTurnManager? turnManager;
    private WeakReference<INetworkDelegate>? listener;
    private IRoomConnection? connection;
    private bool connecting;
    private bool offlineMode;
    private bool registered;
    private TBNetworkRoom? room;
    private string nickname = "";
    private PropertyTable localProperties = new();
    private string lastEnteredRoomName = "";

    // What proves to the server that the seat in the last room is this client's; the server gives
    // it to nobody else. Kept as long as that room is the one to go back to, across reconnects.
    private string lastRejoinSecret = "";

    // The highest sequence of the room's events this client had: handed back at a rejoin, and an
    // event handed over again then is not applied twice.
    private long lastEventSequence;

    // How many times this controller reconnected; picks which of the given servers it tries.
    private int connectionTurn;
    private float backgroundTimeout = DefaultBackgroundTimeout;
    private LogLevel effectiveLogLevel = LogLevel.Info;

    /// <summary>The shared turn timer, once <see cref="AddTurnManager"/> made it.</summary>
    public TBTurnManager? TurnManager => turnManager;

    /// <summary>The room name last asked for by <see cref="CreateRoom"/> or <see cref="JoinRoom"/>; empty for a random join.</summary>
    public string RoomName { get; private set; } = "";

    /// <summary>Which of the session layer's own diagnostics reach the log; set in the scene, applied when the component is created.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Who this client is to the server. Kept across reconnects, so that a player who dropped
    /// out finds its seat again.
    /// </summary>
    public string PlayerId { get; set; } = Guid.NewGuid().ToString("N");

    /// <summary>The room server; when null, the host's <see cref="RoomServerSettings"/> or the game's server setting.</summary>
    public Uri? ServerAddress { get; set; }

    // ---------------- state ----------------

    /// <summary>Connected to the room server; always true in offline mode.</summary>
    public bool IsConnected => offlineMode || (connection is not null && !connecting && connection.IsConnected);

    /// <summary>Whether this client is the room's master client. Offline, always.</summary>
    public bool IsMasterClient =>
        offlineMode || (IsConnected && room is not null && room.MasterActorNumber == room.OwnActorNumber);

    /// <summary>The room's master client; −1 outside a room.</summary>
    public int MasterClientIdentifier => IsConnected && room is not null ? room.MasterActorNumber : -1;

    /// <summary>Members in the room (those who dropped out and may come back not counted); outside a room 1 offline, 0 online.</summary>
    public int PlayersCount =>
        IsConnected && room is not null ? room.ActiveMembers.Count() : offlineMode ? 1 : 0;

    /// <summary>This client's actor number in the room; −1 outside a room.</summary>
    public int PlayerIdentifier => IsConnected && room is not null ? room.OwnActorNumber : -1;

    /// <summary>
    /// Get: a copy of the local player's custom properties (null when not connected). Set: merged
    /// into them (keys present replaced, others kept) and sent; null is ignored.
    /// </summary>
    public PropertyTable? PlayerProperties
    {
        get => IsConnected ? localProperties.Clone() : null;
        set
        {
            if (value is null)
            {
                return;
            }

            MergeLocalProperties(value);
        }
    }

    /// <summary>Play without any server: connected at once, rooms made locally, always the master, alone in the room.</summary>
    public bool OfflineMode
    {
        get => offlineMode;
        set
        {
            if (value == offlineMode)
            {
                return;
            }

            if (value)
            {
                if (connection is not null)
                {
                    Log.Warning(OfflineWhileConnected);
                    return;
                }

                offlineMode = true;
                LeaveLocally();
                Notify(l => l.OnNetworkReady());
            }
            else
            {
                offlineMode = false;
                LeaveLocally();
            }
        }
    }

    /// <summary>
    /// Seconds the connection is kept while the app is in the background; values of 1 or less
    /// are ignored. A desktop window keeps running when it loses focus, so nothing here ever
    /// counts against it.
    /// </summary>
    public float BackgroundTimeout
    {
        get => backgroundTimeout;
        set
        {
            if (value > 1f)
            {
                backgroundTimeout = value;
            }
        }
    }

    /// <summary>The server connected to (one server is one region); empty when not connected online.</summary>
    public string CloudRegion => !offlineMode && IsConnected ? connection!.Address.Authority : "";

    /// <summary>The game version this client announces; clients of other versions never meet.</summary>
    public string AppVersion => GameVersion.Current;

    /// <summary>
    /// Reliable commands resent by the transport. Our transport runs over one TCP stream, which
    /// does its own resending below us, so the session layer never resends anything.
    /// </summary>
    public int ResentReliableCommands => 0;

    internal bool IsInRoom => IsConnected && room is not null;

    internal TBNetworkRoom? CurrentRoom => room;

    /// <summary>The server clock in milliseconds (offline: this host's real time), which the turn timer runs on.</summary>
    internal long ServerTime =>
        offlineMode ? (long)((Host?.RealTime ?? 0) * 1000) : connection?.ServerTime ?? 0;

    // ---------------- life cycle ----------------

    protected override void Awake() => effectiveLogLevel = LogLevel;

    protected override void OnEnable()
    {
        registered = true;
        Screen.KeepAwake = true;
    }

    protected override void OnDisable()
    {
        registered = false;
        Screen.KeepAwake = false;
    }

    protected override void Update() => turnManager?.Tick();

    protected override void OnDestroy()
    {
        // The table is gone: so is its connection. What was sent still goes out first.
        listener = null;
        DropConnection(disconnect: true);
        room = null;
    }

    // ---------------- listener and turn timer ----------------

    /// <summary>A non-null listener replaces the current one; it is held weakly. Null is ignored.</summary>
    public void RegisterListener(INetworkDelegate? newListener)
    {
        if (newListener is not null)
        {
            listener = new WeakReference<INetworkDelegate>(newListener);
        }
    }

    /// <summary>Creates the turn timer once, with its listener and the turn duration of the remote settings.</summary>
    public void AddTurnManager(ITBTurnManagerCallbacks? turnManagerDelegate)
    {
        if (turnManager is not null)
        {
            return;
        }

        turnManager = new TBTurnManager(this)
        {
            TurnDuration = TBRemoteSettings.Settings.PlayerTurnDuration.ValueOrDefault,
        };
        if (turnManagerDelegate is not null)
        {
            turnManager.TurnManagerListener = turnManagerDelegate;
        }

        if (room is not null)
        {
            turnManager.Load(room.Properties);
        }
    }

    private bool TryGetListener(out INetworkDelegate alive)
    {
        alive = null!;
        if (listener is null || !listener.TryGetTarget(out var target))
        {
            return false;
        }

        // A component that was destroyed is gone for the game even while the object lives on.
        if (target is Component { IsDestroyed: true })
        {
            return false;
        }

        alive = target;
        return true;
    }

    /// <summary>Passes a callback to the listener when callbacks are taken (the component is enabled) and the listener is alive.</summary>
    private void Notify(Action<INetworkDelegate> call)
    {
        if (registered && !IsDestroyed && TryGetListener(out var alive))
        {
            call(alive);
        }
    }

    private void Diagnostic(LogLevel level, string message)
    {
        if (level < effectiveLogLevel)
        {
            return;
        }

        switch (level)
        {
            case LogLevel.Error:
                Log.Error(message);
                break;
            case LogLevel.Warning:
                Log.Warning(message);
                break;
            default:
                Log.Info(message);
                break;
        }
    }
}
