using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Protocol;
using TBModel;
using TBNetwork;
using TBUtilities;
using TBView;
using EngineText = Meldhall.Engine.UI.Text;
using InputField = Meldhall.Engine.UI.InputField;

namespace TBController;

/// <summary>
/// The mode controller of every table that is not the practice table: random and private online
/// matches and the match against the computer. It finds or creates the room, seats players as they
/// come (and a computer player when nobody comes), runs the rounds from the master's shuffle to the
/// readiness handshake, and keeps every client's table in step through the game events.
/// </summary>
/// <remarks>
/// Nothing here trusts a peer: every event goes through the common receiving steps, and an event
/// that arrives in a state where it makes no sense is logged and dropped, so play goes on.
/// </remarks>
public partial class TBMultiplayerController : TBGameplayController, INetworkDelegate, ITBTurnManagerCallbacks
{
    public const string GuestNamePrefix = "Guest";
    public const string SystemPlayerName = "System";
    public const int FirstOfflinePlayerIdentifier = 101;
    // A declaration is taken, and the deadwood shown, against the hand's own knock limit.
    public const int KnockLimit = TBHand.DeadwoodTarget;
    public const int DeadwoodDenominator = TBHand.DeadwoodTarget;
    public const int LeaverHandValue = 80;
    public const float TimerWarningSeconds = 5f;

    // ---- texts the player sees ----
    public const string WaitingForFriendsText = "Waiting for Friends . . .";
    public const string WaitingForGameText = "Waiting for game to start . . .";
    public const string FindingPlayersText = "Finding Players . . .";
    public const string EmptyCodeText = "-----";
    public const string DisplayStartGameParameter = "DisplayStartGame";

    /// <summary>The lines a player can say with one tap; the computer player answers greetings.</summary>
    public static readonly IReadOnlyList<string> QuickChatLines = ["Hello!", "Good luck!", "Nice move!", "Well played!", "Thanks!"];

    // ---- state ----
    protected byte networkOperationFailureCount;
    protected int currentPlayerIdentifier;
    protected int maximumPlayersPerGame = 2;
    protected string activeRoomName = "";
    protected bool shouldRejoinRoom;
    protected int declaredPlayerIdentifier;
    protected int firstTurnPlayerID = -1;
    protected readonly TBSeatMap players = new();
    protected readonly List<TBPlayer> playerList = new();
    protected readonly List<TBPlayer?> playerDisplayOrder = new();
    protected readonly List<string[]?> results = new();
    protected TBPlayer? localPlayer;
    protected readonly List<TBDeclaredCoinsView> declaredCoinViews = new();
    protected readonly Dictionary<int, TBComputerSeat> offlinePlayers = new();
    protected readonly Dictionary<int, string[]> playerCards = new();
    protected readonly List<int> offlinePlayerProfileIndices = new();
    protected TBCard? cardToDrop;
    protected bool canPassTurn = true;
    protected bool turnTimeEndsCallbackProcessed;
    protected TBNRoomOptions roomOptions = new();
    private bool sceneBuilt;
    private TBGameMode matchMode = TBGameMode.Multiplayer;

    // ---- scene references (all optional) ----
    public TBNetworkController? networkController;
    public List<Element> playerLocations = new();
    public Element? PlayerTemplate;
    public Element? LocalPlayerTemplate;
    public List<Element> declaredCoinLocations = new();
    public Element? DeclaredCoinTemplate;
    public TBResultController? ResultController;

    // table
    public Element? GamePanel;
    public Element? UIPanel;
    public Element? DeckObject;
    public Element? DeckBacklogObject;
    public Element? OpenPileObject;
    public Element? ChatButton;
    public InputField? ChatInput;
    /// <summary>What the chat button opens: the quick lines and, where allowed, <see cref="ChatInput"/>.</summary>
    public Element? ChatPanel;
    public Element? QuitButton;
    public Element? QuitRoundButton;
    public Element? WaitForGamePanel;
    public EngineText? DeadwoodText;
    /// <summary>The seats' common container, where other players' card flights are drawn.</summary>
    public Element? PlayersContainer;

    // searching
    public Element? SearchPanel;
    public Animator? SearchPanelAnimator;
    public EngineText? SearchText;
    public EngineText? SearchStartGameText;
    public AudioSource? SearchAudio;

    // private match
    public Element? PMJoinPanel;
    public EngineText? PMCode;
    public Element? PMPlayButton;

    // errors
    public Element? NoNetworkPanel;
    public Element? DisconnectedPanel;
    public Element? JoinErrorPanel;
    public Element? DeclareErrorPanel;

    // turn and declaration
    public Element? PassButton;
    public Element? KnockButton;
    public EngineText? KnockButtonText;
    public Element? GinButton;
    public Element? DeclareButton;
    public Element? DeclareDialog;
    public EngineText? DeclareDialogTitle;
    public Element? DeclareWaitDialog;
    public Element? DeclareWaitOthersDialog;
    public Element? FinishConfirmationPanel;
    public Element? RivalPassedPanel;
    public Element? RivalKnockedPanel;
    public TBButtonBubble? ButtonBubble;
    public AudioSource? TimerAudio;

    // coins
    public TBNumberView? AccumulatedCoins;
    public TBDeclaredCoinsView? AccumulatedCoinView;
    public TBDeclaredCoinsView? DroppedCoinsView;

    // quit panel
    public EngineText? QuitPanelDescription;
    public EngineText? QuitPanelPrivateGameNotes;
    public Element? ButtonQuitText;
    public Element? ButtonGiveUpText;

    /// <summary>
    /// Makes the computer player's brain for a seat; null leaves the seat without one (it is seated,
    /// counted and shown, but never moves). The table sets it when the scene is built.
    /// </summary>
    public Func<TBPlayer, TBNetworkController?, TBMultiplayerController, ITBComputerPlayer?>? ComputerPlayerFactory;

    // ---- derived values ----
    public override int PlayerCount => players.Count;
    public override TBPlayer? CurrentPlayer => players.Get(currentPlayerIdentifier);
    public override TBPlayer? LocalPlayer => localPlayer;
    public override bool IsOffline => networkController?.OfflineMode ?? false;

    public int CurrentPlayerIdentifier => currentPlayerIdentifier;
    public int DeclaredPlayerIdentifier => declaredPlayerIdentifier;
    public int FirstTurnPlayerIdentifier => firstTurnPlayerID;
    public int MaximumPlayersPerGame { get => maximumPlayersPerGame; set => maximumPlayersPerGame = Math.Max(2, value); }
    public string ActiveRoomName => activeRoomName;
    public bool CanPassTurn => canPassTurn;
    public IReadOnlyList<TBPlayer> PlayerList => playerList;
    public IReadOnlyList<TBPlayer?> PlayerDisplayOrder => playerDisplayOrder;
    public IReadOnlyList<string[]?> Results => results;
    public IReadOnlyDictionary<int, string[]> PlayerCards => playerCards;
    public IReadOnlyCollection<int> OfflinePlayerIdentifiers => offlinePlayers.Keys;
    public IReadOnlyList<TBDeclaredCoinsView> DeclaredCoinViews => declaredCoinViews;
    public TBGameState State => GameState;
    public bool SceneBuilt { get => sceneBuilt; set => sceneBuilt = value; }

    /// <summary>The seat filed under an identifier, placeholders included.</summary>
    public TBPlayer? Seat(int identifier) => players.Get(identifier);

    /// <summary>All seats in the order they were filled.</summary>
    public IEnumerable<TBPlayer> Seats => players.Values;

    /// <summary>
    /// The mode of this table's match, taken from the match settings when the table starts. Each
    /// table keeps its own, so a table never changes its kind of match because another one in the
    /// same process did; a change made here is written back to the match settings.
    /// </summary>
    protected new TBGameMode GameMode
    {
        get => matchMode;
        set
        {
            matchMode = value;
            TBGameController.GameMode = value;
        }
    }

    public TBGameMode MatchMode => matchMode;

    protected bool IsPrivateMatch => TBGameController.IsPrivateMode(GameMode);

    protected bool IsMasterClient => networkController?.IsMasterClient ?? false;

    protected int LocalIdentifier => localPlayer?.Identifier ?? 0;

    /// <summary>People in the room plus the computer players run at this table.</summary>
    protected int NetworkPlayerCount => (networkController?.PlayersCount ?? 0) + offlinePlayers.Count;

    protected double SecondsSinceStart =>
        gameController is null ? 0 : (Time.UtcNow - gameController.StartTime).TotalSeconds;

    protected void RestartClock()
    {
        if (gameController is not null) gameController.StartTime = Time.UtcNow;
    }

    protected override void Awake()
    {
        base.Awake();
        CardsPerHand = TBGameController.CardsPerHand;
    }

    // ================= set-up =================

    public override void Initialise(TBGameController gameController)
    {
        if (gameController is null) return;
        base.Initialise(gameController);
        matchMode = TBGameController.GameMode;
        SetActive(UIPanel, true);
        SetActive(GamePanel, false);
        InitializePlayer();

        if (networkController is not null)
            networkController.BackgroundTimeout = GameMode == TBGameMode.Private ? Setting.NetworkTimeoutInLobby : Setting.NetworkTimeout;
        if (GameMode == TBGameMode.Offline) maximumPlayersPerGame = 2;

        GameState = TBGameState.EnterRoom;
        if (IsPrivateMatch && SearchText is not null) SearchText.Content = WaitingForFriendsText;
        SetActive(SearchPanel, true);
        StartSearchAudio();

        if (networkController is not null)
        {
            networkController.AddTurnManager(this);
            networkController.RegisterListener(this);
            networkController.OfflineMode = GameMode == TBGameMode.Offline;
            networkController.Connect();
        }

        StartRoutine(GameUpdate());
        TBAdController.Instance.SetBannerVisible(false);
    }

    /// <summary>A new seat from the template at the next anchor; none when either is missing.</summary>
    protected TBPlayer? AddPlayer(string? name, bool local)
    {
        var index = players.Count;
        var anchor = index < playerLocations.Count ? playerLocations[index] : null;
        var template = local ? LocalPlayerTemplate : PlayerTemplate;
        if (anchor is null || template is null) return null;
        // Drawn whether or not it is needed, so a stored name does not move the seeded game's later draws.
        var guest = GuestName();
        if (string.IsNullOrEmpty(name)) name = guest;
        var element = Element.Instantiate(template, anchor);
        element.SetActive(true);
        element.AnchoredPosition = Vector2.Zero;
        element.Scale = Vector2.One;
        var seat = element.GetComponent<TBPlayer>() ?? element.GetComponentInChildren<TBPlayer>(true);
        if (seat is null)
        {
            Element.Destroy(element);
            return null;
        }
        seat.Name = name;
        return seat;
    }

    protected static string GuestName() => GuestNamePrefix + GameRandom.Range(1000, 10000);

    protected void InitializePlayer()
    {
        var seat = AddPlayer(TBPreferences.Name, true);
        if (seat is not null)
        {
            seat.Identifier = players.Count;
            players.Add(seat.Identifier, seat);
            seat.IsNameVisible = true;
            playerDisplayOrder.Add(seat);
            localPlayer = seat;
            seat.Coins = TBPlayerWallet.Standard.Cash;
            seat.AvatarIndex = TBPreferences.AvatarIndex;
            if (TBPlatformServices.SignIn.IsLoggedIn && TBPlatformServices.SignedIn is { } identity)
                seat.FacebookIdentifier = identity.UserId;
        }

        for (var i = 1; i < maximumPlayersPerGame; i++)
        {
            var placeholder = AddPlayer("", false);
            if (placeholder is null) continue;
            placeholder.Identifier = -i;
            players.Add(-i, placeholder);
            placeholder.IsSearching = true;
            playerDisplayOrder.Add(placeholder);
        }
    }

    // ================= widgets =================

    public void QuitGame() => gameController?.QuitGame();

    public void StartPrivateMatch()
    {
        if (PlayerCount > 1 && GameMode == TBGameMode.Private) StartGame();
    }

    public void SharePrivateMatchCode()
    {
        if (gameController is null || !TryReadShownCode(out var code)) return;
        gameController.SharePrivateMatchCode(code, this);
    }

    /// <summary>
    /// The desktop has no social network to send app invitations through, so the invitation text
    /// goes out through the table's share operation, which is what the player can pass on.
    /// </summary>
    public void InviteFacebookFriends()
    {
        if (gameController is null || !TryReadShownCode(out var code)) return;
        gameController.SharePrivateMatchCode(code, this);
        TBLeaderboards.Shared.RewardPointsForEvent(TBLEvents.InvitedFacebookFriends);
    }

    public void ShareResults(object? sender) => gameController?.ShareResults(localPlayer?.Score ?? 0, sender);

    public void FacebookShareResults() => gameController?.FacebookShareResults(localPlayer?.Score ?? 0);

    private bool TryReadShownCode(out int code)
    {
        code = 0;
        var text = PMCode?.Content;
        return !string.IsNullOrEmpty(text) && int.TryParse(text, out code);
    }

    // ================= sounds =================

    protected void StartSearchAudio()
    {
        if (SearchAudio is null || !TBPreferences.SoundEnabled || SearchAudio.IsPlaying) return;
        SearchAudio.Play();
    }

    protected void StopSearchAudio()
    {
        if (SearchAudio is null || !TBPreferences.SoundEnabled || !SearchAudio.IsPlaying) return;
        SearchAudio.Stop();
    }

    protected void StopTimerAudio()
    {
        if (TimerAudio is not null && TimerAudio.IsPlaying) TimerAudio.Stop();
    }

    // ================= small helpers =================

    protected int DisplayIndexOf(TBPlayer? seat) => seat is null ? -1 : playerDisplayOrder.IndexOf(seat);

    protected bool IsSeated(int identifier) => identifier >= 0 && players.Get(identifier) is not null;

    /// <summary>The first placeholder key −1, −2, … that is filed, or 0 when none.</summary>
    protected int FirstPlaceholderKey()
    {
        for (var i = 1; i < Math.Max(maximumPlayersPerGame, players.Count + 1); i++)
            if (players.Get(-i) is not null) return -i;
        return 0;
    }

    protected int FirstFreePlaceholderKey()
    {
        var i = 1;
        while (players.Get(-i) is not null) i++;
        return -i;
    }

    /// <summary>Sends an event to everyone else in the room.</summary>
    protected void Broadcast(TBEvent code, PropertyTable? content) =>
        networkController?.BroadcastEvent((byte)code, content, true);

    /// <summary>Sends an event and applies it here as if it had come back.</summary>
    protected void BroadcastAndApply(TBEvent code, PropertyTable? content)
    {
        Broadcast(code, content);
        ApplyLocally(code, content);
    }

    /// <summary>The remote settings, with their compiled-in defaults when nobody configured them.</summary>
    protected static class Setting
    {
        public static float NetworkTimeout => TBRemoteSettings.Settings.NetworkTimeout.ValueOrDefault;
        public static float NetworkTimeoutInLobby => TBRemoteSettings.Settings.NetworkTimeoutInLobby.ValueOrDefault;
        public static float NetworkRoomWaitDuration => TBRemoteSettings.Settings.NetworkRoomWaitDuration.ValueOrDefault;
        public static float NetworkOfflinePlayerWaitDuration => TBRemoteSettings.Settings.NetworkOfflinePlayerWaitDuration.ValueOrDefault;
    }
}
