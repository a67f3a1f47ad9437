using Meldhall.Engine;
using Meldhall.Protocol;
using TBController;
using TBNetwork;
using TBUtilities;
using TBView;

namespace TBModel;

/// <summary>
/// The computer player in a seat of a multiplayer table. It plays the way a remote person's client
/// plays: it sends the same game events and reacts to everybody else's, and its card decisions are
/// its meld plan (<see cref="TBMeldPlan"/>). It acts only on the room's master client; every event it
/// sends goes to the other clients and, straight away, to the table on this client.
/// </summary>
/// <remarks>
/// Its card views are never shown: they live under a hidden container of their own, in deal order,
/// so a dealt view's place under the container is its deal position, which the plan's groups order
/// their cards by. The routines (turn, declaration, next-round announcement, chat answer) may run
/// side by side; the flags keep each of them from starting twice.
/// </remarks>
public partial class TBOfflinePlayer : Component
{
    public const string ContainerNamePrefix = "OP-";
    public const string DeckCardName = "DeckCard";
    public const string DeclareHandLog = "DeclareHand: ";
    public const string CardSetLogSeparator = " -- ";
    public const string InvalidInputWarning = "Invalid input";

    /// <summary>The most deadwood a declaration reports.</summary>
    public const int MaximumPoints = 80;

    private WeakReference<ITBOfflinePlayerListener>? listener;
    private readonly TBMeldPlan plan = new();

    protected Element? parent;
    protected bool declaredHand;
    protected bool hasWon;
    protected bool canUpdate = true;
    protected bool firstTurn = true;
    protected bool canStartRound = true;

    /// <summary>The seat; its identifier names the computer player in every event.</summary>
    public TBPlayer? Player { get; set; }

    /// <summary>The session layer it sends through.</summary>
    public TBNetworkController? NetworkController { get; set; }

    /// <summary>The table that registered as listener, while it lives.</summary>
    public ITBOfflinePlayerListener? MultiplayerController
    {
        get
        {
            if (listener is null || !listener.TryGetTarget(out var alive)) return null;
            return alive is Component { IsDestroyed: true } ? null : alive;
        }
    }

    /// <summary>Whether this client is the room's master client, the only one on which the computer player acts.</summary>
    public bool IsMasterClient => Alive(NetworkController) && NetworkController!.IsMasterClient;

    /// <summary>The meld plan: loose cards, jokers, groups and needed cards.</summary>
    public TBMeldPlan Plan => plan;

    /// <summary>The hidden container of this computer player's card views, once the first card of a round was dealt.</summary>
    public Element? Container => parent;

    public bool DeclaredHand => declaredHand;
    public bool HasWon => hasWon;
    /// <summary>No turn is running: a turn may start.</summary>
    public bool CanUpdate => canUpdate;
    /// <summary>No card was discarded since the round started, so the up-card may still be passed.</summary>
    public bool FirstTurn => firstTurn;
    public bool CanStartRound => canStartRound;

    /// <summary>The deadwood target the plan declares against.</summary>
    public static int DeadwoodTarget => TBRemoteSettings.Settings.OfflinePlayerDeadwoodTarget.ValueOrDefault;

    /// <summary>Keeps a weak reference to the table; none is ignored.</summary>
    public void RegisterListener(ITBOfflinePlayerListener? controller)
    {
        if (controller is not null) listener = new WeakReference<ITBOfflinePlayerListener>(controller);
    }

    // ---- the deal and the plan ----

    /// <summary>Takes one dealt card view into the hidden container, after the ones dealt before it.</summary>
    public void DealCard(TBCardView? view)
    {
        if (!Alive(Player) || view?.Element is null || view.IsDestroyed) return;
        if (parent is null || parent.IsDestroyed)
        {
            parent = new Element(ContainerNamePrefix + Player!.Name);
            // A view dealt as a root has no parent to share: the container then hangs off the seat.
            parent.SetParent(view.Element.Parent ?? Element);
            parent.SetActive(false);
        }
        view.Element.SetParent(parent);
        plan.Deal(view);
        seat.Dealt(view.Card);
    }

    /// <summary>Builds the plan from the dealt views; once per round, after the deal and the first up-card.</summary>
    public void SortCards()
    {
        // The hard computer makes no plan: it sees the first up-card come out instead.
        if (hard is not null) seat.FirstUpCard(MultiplayerController?.OpenCard?.Card, StockLeft);
        else plan.SortCards();
    }

    /// <summary>Whether an offered card fits the plan; when it does, it is in the plan now.</summary>
    public bool CanUseCard(TBCardView? view) => plan.CanUseCard(view);

    /// <summary>Whether the hand is ready to declare; <paramref name="canUseCard"/>: it holds one drawn card more than it was dealt.</summary>
    public bool ValidateHand(bool canUseCard) => plan.ValidateHand(canUseCard, DeadwoodTarget);

    /// <summary>The computer player's hand as card-set strings, as sent with every discard.</summary>
    public List<string> GetCardProperties() => hard is not null ? HardCardSet() : plan.CardSet();

    // ---- events ----

    /// <summary>Reacts to a game event of the table; the content counts only when it is a property table.</summary>
    public void OnNetworkEvent(byte eventCode, object? content, int senderId)
    {
        if (!Alive(Player) || !Alive(NetworkController)) return;
        var table = content as PropertyTable;
        if (hard is not null) WatchTable((TBMultiplayerController.TBEvent)eventCode, table, senderId);

        switch ((TBMultiplayerController.TBEvent)eventCode)
        {
            case TBMultiplayerController.TBEvent.StartGame:
                firstTurn = true;
                break;

            case TBMultiplayerController.TBEvent.PlayerTurnStarted:
                if (table is null || !table.ContainsKey(TBMultiplayerController.KeyPlayerIdentifer) || !canUpdate) return;
                if (!TBMultiplayerController.TryReadPlayerIdentifier(eventCode, table, out var identifier)) return;
                if (identifier != Player!.Identifier) return;
                if (hard is null)
                {
                    BeginTurnTimer(identifier);
                    StartRoutine(GameUpdate());
                    break;
                }
                // Taken before the timer starts: a table that catches up with the timer announces
                // the same turn again from inside it, and that must find the turn running.
                canUpdate = false;
                BeginTurnTimer(identifier);
                StartRoutine(HardUpdate());
                break;

            case TBMultiplayerController.TBEvent.PlayerDealtCard:
                firstTurn = false;
                break;

            case TBMultiplayerController.TBEvent.PlayerDeclaredHand:
                StartRoutine(hard is not null ? HardDeclare() : DeclareHand(0));
                break;

            case TBMultiplayerController.TBEvent.PlayerComment:
                if (senderId == Player!.Identifier || !IsMasterClient) return;
                if (table is null || !table.ContainsKey(TBMultiplayerController.KeyPlayerComment)) return;
                if (!TBMultiplayerController.TryReadComment(table, out var comment)) return;
                if (comment.Comment.Length > 0) ProcessUserMessage(comment.Comment, senderId);
                break;

            case TBMultiplayerController.TBEvent.PlayerWaitingForNextRound:
                StartRoutine(RestartGame());
                break;
        }
    }

    /// <summary>
    /// Starts the shared turn timer for the computer player, or for nobody when that is refused.
    /// Only the master's copy does it: a silent copy elsewhere would be refused and then hand the
    /// running turn to nobody.
    /// </summary>
    private void BeginTurnTimer(int identifier)
    {
        if (!IsMasterClient || NetworkController!.TurnManager is not { } turns) return;
        if (!turns.BeginTurn(identifier)) turns.BeginTurn(-1);
    }

    /// <summary>
    /// Sends one of the computer player's events: to the other clients, then straight to the table
    /// here, as if it had come from <paramref name="localSender"/> (the computer player unless told).
    /// Nothing on a client that is not the master.
    /// </summary>
    protected void Send(TBMultiplayerController.TBEvent code, PropertyTable? content, int? localSender = null)
    {
        if (!IsMasterClient || !Alive(Player)) return;
        NetworkController!.BroadcastEvent((byte)code, content, excludeSender: true);
        MultiplayerController?.OnNetworkEvent((byte)code, content, localSender ?? Player!.Identifier);
    }

    // ---- a new round ----

    /// <summary>Clears the computer player for a new round: views, plan and flags.</summary>
    public void Reset()
    {
        // A routine of the last round must not act on the next one.
        StopAllRoutines();
        if (parent is not null)
        {
            Element.Destroy(parent);
            parent = null;
        }
        plan.Clear();
        seat.NewRound();
        declarerMelds = null;
        canStartRound = true;
        declaredHand = false;
        hasWon = false;
        canUpdate = true;
        firstTurn = true;
    }

    private static bool Alive(Component? component) => component is not null && !component.IsDestroyed;
}
