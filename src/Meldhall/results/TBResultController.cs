using System.Collections;
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using TBModel;
using TBUtilities;
using TBView;
using EngineText = Meldhall.Engine.UI.Text;

namespace TBController;

/// <summary>
/// The result sequence of a round that ended by a knock or a gin: lays out the declarer's melds and
/// deadwood, then the other side's, lays off what fits, scores the round with its bonus, and either
/// counts down to the next round or ends the game with its payout. The rules of scoring are
/// <see cref="TBScoring"/>; this component only adds the order, the waits and the moves.
/// </summary>
/// <remarks>
/// The component sits on the results panel itself, so showing and hiding the panel is showing and
/// hiding this element; a hidden panel stops the sequence with it.
/// </remarks>
public class TBResultController : Component
{
    /// <summary>
    /// Durations are in seconds. ComputeScore waits out the same constants it gives the badges as
    /// AnimationDuration, so a changed value keeps movement and wait in step.
    /// </summary>
    public const float kCardAnimationDuration = 0.12f;
    public const float kScoreAnimationDuration = 0.2f;
    public const float kPointsAnimationDuration = 0.5f;
    /// <summary>
    /// A laid-off card makes two moves: this one onto the declarer's meld, then the slightly
    /// shorter one below into the layoff row.
    /// </summary>
    public const float kLayoffAnimationDuration = 0.24f;
    public const float kLayoffSlotAnimationDuration = 0.22f;
    public const float kRoundPointsAnimationDuration = 0.3f;
    /// <summary>How long an effect plays; it credits its bonus during this time.</summary>
    public const float kEffectDuration = 2f;
    /// <summary>
    /// Separates the two sides, and also stands in for the layoff when no card can be laid off.
    /// </summary>
    public const float kDisplayPause = 0.5f;
    public const int CountdownSeconds = 3;

    public const string DisplayResultsTrigger = "DisplayResults";
    public const string GameOverTrigger = "GameOver";
    public const string ComputeScoreError = "ComputeScore error";
    public const string RoundWordsLog = "Round: ";

    // ---- views, set in the scene ----
    public Animator? TransitionAnimator;
    /// <summary>
    /// Plays the bonus effects and the game-over animation alike. Its TBResultUtilities gets this
    /// component as delegate so that animation events can call back.
    /// </summary>
    public Animator? EffectAnimator;
    public Element? CardTemplate;
    /// <summary>
    /// The panel's own seats, filled by copying the table's seats, which are kept in gamePlayer and
    /// gameOpponent. Credits are written to both.
    /// </summary>
    public TBPlayer? Player;
    public TBPlayer? Opponent;
    public Element? PlayerHandPlaceholder;
    public Element? OpponentCardTransform;
    /// <summary>
    /// The length of each slot list limits how many cards its row can show. Card views only fly
    /// into a slot; what stays on screen afterwards is the slot showing the card itself.
    /// </summary>
    public List<TBResultCardView> PlayerMeld = new();
    public List<TBResultCardView> OpponentMeld = new();
    public List<TBResultCardView> PlayerDeadwood = new();
    public List<TBResultCardView> OpponentDeadwood = new();
    public List<TBResultCardView> LayoffMeld = new();
    public Element? PlayerDeadwoodScoreTransform;
    public Element? OpponentDeadwoodScoreTransform;
    public Element? LayoffScoreTransform;
    public Element? PlayerScoreTransform;
    public Element? OpponentScoreTransform;
    public EngineText? LayoffText;
    public EngineText? NoLayoffText;
    public EngineText? CountdownTimer;
    public Element? GOPanel;
    public TBPlayer? GOPlayer;
    public TBPlayer? GOOpponent;
    public TBNumberView? GOReward;
    public TBNumberView? GOPoints;
    public TBNumberView? GOTotal;
    public EngineText? GOTimer;
    public Element? GOHomeButton;
    public Element? GOShareButton;
    public Element? GOPlayAgainButton;
    public EngineText? GOPlayerScore;
    public EngineText? GOOpponentScore;
    /// <summary>Says the game was won because the opponent left.</summary>
    public EngineText? GOLeftNote;
    public Element? GOTitleWin;
    public Element? GOTitleLost;
    public Element? QuitButton;
    /// <summary>The round told in words, under the rows.</summary>
    public EngineText? SummaryText;
    /// <summary>Ends the wait after a round; shown only while the results wait for the player.</summary>
    public Element? ContinueButton;

    // ---- run-time state ----
    private TBResultScoreView? playerDeadwoodScoreView;
    private TBResultScoreView? opponentDeadwoodScoreView;
    private TBResultScoreView? layoffScoreView;
    /// <summary>
    /// True once all three badges are found, which ends the search in FindBadges.
    /// </summary>
    private bool badgesFound;

    private TBHand? playerHand;
    private TBPlayer? gamePlayer;
    private TBPlayer? gameOpponent;
    private TBResultState state = TBResultState.Waiting;
    private List<TBCardView> cards = new();
    private Element? handCopy;
    private List<TBCardGroup> opponentGroups = new();
    private List<TBCardGroup> playerGroups = new();
    private List<TBCardView> opponentCardViews = new();
    private List<TBCardView> playerDeadwoodCards = new();
    private List<TBCardView> opponentDeadwoodCards = new();
    private Dictionary<TBCardView, (TBResultCardView? Deadwood, TBResultCardView? Meld)> layoffViews = new();
    private bool displayPlayerCards = true;
    private bool displayOpponentCards = true;
    private int playerScore;
    private int opponentScore;
    private int playerCardCount;
    private int opponentCardCount;
    private int declaredPlayerIdentifier = -1;
    private bool hasWon;
    private bool canStartNewGame;
    private WeakReference<TBGameController>? gameDelegate;
    private Routine? driver;
    private TBResultEffect pendingEffect;
    private bool pendingCredited;
    private bool gameOverPointsStarted;
    private readonly Dictionary<TBCardView, TBCardGroup> layoffMelds = new();
    private readonly List<TBLayoff> laidOff = new();
    private bool waitingForPlayer;
    private bool continueRequested;
    private bool gameEnded;
    private bool opponentLeft;
    private bool wonByLeaver;

    // ---- what tests and other parts read ----
    public TBResultState State => state;
    public int PlayerScore => playerScore;
    public int OpponentScore => opponentScore;
    public int PlayerCardCount => playerCardCount;
    public int OpponentCardCount => opponentCardCount;
    public int DeclaredPlayerIdentifier => declaredPlayerIdentifier;
    public bool HasWon => hasWon;
    public bool CanStartNewGame => canStartNewGame;

    /// <summary>Whether this game has been decided (won or lost); a new round never follows.</summary>
    public bool HasGameEnded => gameEnded;

    /// <summary>Whether the game was won because the opponent left the table.</summary>
    public bool WonByLeaver => wonByLeaver;
    /// <summary>The effect chosen in the last score step (None when there was none).</summary>
    public TBResultEffect LastEffect { get; private set; }
    public IReadOnlyList<TBCardView> Cards => cards;
    public IReadOnlyList<TBCardGroup> OpponentGroups => opponentGroups;
    public IReadOnlyList<TBCardView> PlayerDeadwoodCards => playerDeadwoodCards;
    public IReadOnlyList<TBCardView> OpponentDeadwoodCards => opponentDeadwoodCards;
    /// <summary>The cards reserved for a layoff, in the order they were reserved.</summary>
    public IReadOnlyCollection<TBCardView> LayoffCards => layoffViews.Keys;
    public Element? HandCopy => handCopy;
    /// <summary>The results are up and wait for the player (or, online, for the countdown).</summary>
    public bool IsWaitingForPlayer => waitingForPlayer;
    /// <summary>The cards laid off in the last round, each with the meld it went onto.</summary>
    public IReadOnlyList<TBLayoff> LaidOff => laidOff;
    /// <summary>
    /// Whether the wait after a round lasts until the player continues. At a table with other people
    /// the countdown is the limit, so nobody is kept waiting by a player who looks away.
    /// </summary>
    public static bool HoldsForPlayer => TBGameController.GameMode is TBGameMode.Offline or TBGameMode.SinglePlayer;
    internal bool CanCount => Element is not null && Element.ActiveInHierarchy;

    /// <summary>Shows or hides the results panel (this element).</summary>
    public bool IsShown
    {
        get => Element.ActiveSelf;
        set => Element.SetActive(value);
    }

    protected override void Awake()
    {
        FindBadges();
        if (EffectAnimator?.GetComponent<TBResultUtilities>() is { } utilities) utilities.SetDelegate(this);
    }

    protected override void Start()
    {
        // The scene sets the views after the component was added; finish the wiring now.
        FindBadges();
        if (EffectAnimator?.GetComponent<TBResultUtilities>() is { } utilities) utilities.SetDelegate(this);
    }

    /// <summary>
    /// Called from several places because the transforms may be assigned late; each call fills only
    /// what is still missing. The argument true includes inactive children, which matters because
    /// the badges are switched off between uses.
    /// </summary>
    private void FindBadges()
    {
        if (badgesFound) return;
        playerDeadwoodScoreView ??= PlayerDeadwoodScoreTransform?.GetComponentInChildren<TBResultScoreView>(true);
        opponentDeadwoodScoreView ??= OpponentDeadwoodScoreTransform?.GetComponentInChildren<TBResultScoreView>(true);
        layoffScoreView ??= LayoffScoreTransform?.GetComponentInChildren<TBResultScoreView>(true);
        badgesFound = playerDeadwoodScoreView is not null && opponentDeadwoodScoreView is not null && layoffScoreView is not null;
    }

    /// <summary>
    /// Passing null detaches the panel; a finished round then leads to the game-over panel, as
    /// there is nobody to deal the next one.
    /// </summary>
    public void SetDelegate(TBGameController? controller) =>
        gameDelegate = controller is null ? null : new WeakReference<TBGameController>(controller);

    /// <summary>The game controller while it is still a live component.</summary>
    private TBGameController? GameDelegate =>
        gameDelegate is not null && gameDelegate.TryGetTarget(out var c) && !c.IsDestroyed && c.Element is { IsDestroyed: false } ? c : null;

    /// <summary>
    /// A destroyed component can still be referenced, so a null test alone is not enough: the
    /// component and its element must both be undestroyed.
    /// </summary>
    private static bool IsAlive(Component? c) => c is not null && !c.IsDestroyed && c.Element is { IsDestroyed: false };

    // ================= A. preparing the results =================

    public virtual void DisplayResults(TBPlayer? player, TBHand? hand, TBPlayer? opponent,
        string[]? opponentCardProperties, int declaredPlayerIdentifier)
    {
        if (player is null || hand is null || opponent is null || opponentCardProperties is null || OpponentCardTransform is null)
        {
            var array = opponentCardProperties is null ? "" : "[" + string.Join(", ", opponentCardProperties) + "]";
            Log.Error("TBRC DisplayResults: Player = " + player + "; PlayerHand = " + hand + "; Opponent = " + opponent +
                      "; opponentCardProperties = " + array + "; declaredPlayerIdentifier = " + declaredPlayerIdentifier +
                      "; OpponentCardTransform = " + OpponentCardTransform);
            return;
        }

        // A decided game is paid once; only a reset starts the next one.
        if (gameEnded) return;
        StopDriver();
        IsShown = true;
        FindBadges();
        if (EffectAnimator?.GetComponent<TBResultUtilities>() is { } utilities) utilities.SetDelegate(this);
        Player?.Copy(player);
        Opponent?.Copy(opponent);
        gamePlayer = player;
        gameOpponent = opponent;
        DestroyHandCopy();
        DestroyOpponentCards();
        // A round shown without a reset in between starts from an empty panel and zero scores too.
        ClearPanel();
        playerHand = hand;

        CopyHandPanel(hand);

        playerCardCount = 0;
        opponentCardCount = 0;
        playerScore = 0;
        opponentScore = 0;
        playerDeadwoodCards.Clear();
        opponentDeadwoodCards.Clear();
        layoffViews.Clear();
        layoffMelds.Clear();
        laidOff.Clear();
        displayPlayerCards = true;
        displayOpponentCards = true;
        LastEffect = TBResultEffect.None;

        // The groups on screen are the player's own view of the hand; the round is scored on the
        // cards alone, laid down as the rules lay them (see TBScoredHands).
        var playerViews = new List<TBCardView>();
        foreach (var group in hand.CardGroups)
            for (var i = 0; i < group.CardCount; i++)
                if (group.CardAt(i) is { Card: not null } real) playerViews.Add(real);
        playerCardCount = playerViews.Count;
        var opponentViews = BuildOpponentCards(opponentCardProperties);
        LayDownHands(playerViews, opponentViews, declaredPlayerIdentifier == player.Identifier,
            declaredPlayerIdentifier == opponent.Identifier);

        if (TransitionAnimator is not null)
        {
            TransitionAnimator.Enabled = true;
            TransitionAnimator.SetTrigger(DisplayResultsTrigger);
        }

        this.declaredPlayerIdentifier = declaredPlayerIdentifier;
        state = declaredPlayerIdentifier == player.Identifier ? TBResultState.DisplayPlayerMeld : TBResultState.DisplayOpponentMeld;
        driver = StartRoutine(StateUpdate());
    }

    /// <summary>
    /// Clones the hand's parent panel so that the live hand stays untouched while cards fly about.
    /// With no parent or no placeholder, cards stays empty, ViewFor finds no copy and the player's
    /// slots are left blank.
    /// </summary>
    private void CopyHandPanel(TBHand hand)
    {
        cards = new List<TBCardView>();
        var panel = hand.Element.Parent;
        if (panel is null || PlayerHandPlaceholder is null) return;
        // The copy keeps its local rectangle, so it stands in the placeholder where the hand stands in its own parent.
        handCopy = Element.Instantiate(panel, PlayerHandPlaceholder);
        var copiedHand = handCopy.GetComponentInChildren<TBHand>(true);
        if (copiedHand is not null)
        {
            copiedHand.UserInteractionEnabled = false;
            if (copiedHand.Element.GetComponentInChildren<Meldhall.Engine.UI.DragReorderList>(true) is { } drag) drag.Enabled = false;
            // The card views are the children of the copied hand's row, in row order.
            var copiedRow = copiedHand.Row ?? copiedHand.Element;
            cards = copiedRow.Children.Select(c => c.GetComponent<TBCardView>()).OfType<TBCardView>().ToList();
        }
        else cards = handCopy.GetComponentsInChildren<TBCardView>(true).ToList();
        // Makes a card's place in the list equal to its Index, which DisplayResults and ViewFor
        // rely on. This needs indices that run from 0 without gaps: copies with indices 2, 0, 1
        // end up at places 0, 1, 2.
        cards = cards.OrderBy(c => c.Index).ToList();
    }

    private List<TBCardView> BuildOpponentCards(string[] opponentCardProperties)
    {
        var views = new List<TBCardView>();
        foreach (var text in opponentCardProperties)
        {
            if (string.IsNullOrEmpty(text)) continue;
            foreach (var piece in text.Split(TBCard.CardSetSeparator))
            {
                if (piece.Length == 0 || opponentCardCount >= TBScoring.MaximumOpponentCards) continue;
                var view = CreateOpponentCard(piece == TBJoker.Description ? new TBJoker() : new TBCard(piece));
                if (view is null) continue;
                opponentCardCount++;
                views.Add(view);
            }
        }
        return views;
    }

    /// <summary>
    /// Both hands laid down for scoring: the declarer's at its least deadwood, the other's at the
    /// least it keeps after laying off on those melds. Each meld is a group; each deadwood card a
    /// group of its own, in the order layoffs take them.
    /// </summary>
    private void LayDownHands(List<TBCardView> playerViews, List<TBCardView> opponentViews, bool playerDeclared, bool opponentDeclared)
    {
        static TBCard? CardOf(TBCardView v) => v.Card;
        var playerMask = TBScoredHands.MaskOf(playerViews, CardOf);
        var opponentMask = TBScoredHands.MaskOf(opponentViews, CardOf);
        TBShownHand playerShown, opponentShown;
        if (playerDeclared) (playerShown, opponentShown) = TBScoredHands.Arrange(playerMask, opponentMask);
        else if (opponentDeclared) (opponentShown, playerShown) = TBScoredHands.Arrange(opponentMask, playerMask);
        else (playerShown, opponentShown) = (TBShownHand.Best(playerMask), TBShownHand.Best(opponentMask));

        playerGroups = Groups(playerViews, playerShown, out var playerLoose);
        foreach (var real in playerLoose)
        {
            if (real.Index < 0 || real.Index >= cards.Count) continue;
            var copy = cards[real.Index];
            copy.Card = real.Card;
            playerDeadwoodCards.Add(copy);
        }
        opponentGroups = Groups(opponentViews, opponentShown, out var opponentLoose);
        opponentDeadwoodCards.AddRange(opponentLoose);
    }

    private static List<TBCardGroup> Groups(List<TBCardView> views, TBShownHand shown, out List<TBCardView> deadwood)
    {
        var (melds, loose) = TBScoredHands.Place(views, v => v.Card, shown);
        var groups = new List<TBCardGroup>();
        foreach (var meld in melds)
        {
            var group = new TBCardGroup();
            group.AddCards(meld);
            groups.Add(group);
        }
        foreach (var view in loose)
        {
            var group = new TBCardGroup();
            group.AddCard(view);
            groups.Add(group);
        }
        deadwood = loose;
        return groups;
    }

    /// <summary>
    /// The new view is entered in opponentCardViews, through which DestroyOpponentCards later
    /// removes it. Null means no view could be made, and the caller then leaves the card uncounted.
    /// </summary>
    private TBCardView? CreateOpponentCard(TBCard card)
    {
        if (CardTemplate is null || OpponentCardTransform is null) return null;
        var element = Element.Instantiate(CardTemplate, OpponentCardTransform);
        element.SetActive(true);
        element.AnchoredPosition = Vector2.Zero;
        var view = element.GetComponent<TBCardView>();
        // The clone is already in the scene, so it is destroyed here rather than left behind
        // without an entry in the list.
        if (view is null) { Element.Destroy(element); return null; }
        view.Card = card;
        view.UserInteractionEnabled = false;
        view.Reveal(false, 0);
        opponentCardViews.Add(view);
        return view;
    }

    // ================= B. the driver =================

    private IEnumerator StateUpdate()
    {
        while (true)
        {
            switch (state)
            {
                case TBResultState.DisplayPlayerMeld:
                    while (TransitionAnimator is not null && IsAlive(TransitionAnimator) && TransitionAnimator.Enabled) yield return null;
                    yield return DisplayMeld(PlayerMeld, PlayerGroups, false);
                    state = TBResultState.DisplayPlayerDeadwood;
                    displayPlayerCards = false;
                    break;
                case TBResultState.DisplayPlayerDeadwood:
                    yield return DisplayDeadwood(PlayerDeadwood, PlayerGroups, false);
                    if (displayOpponentCards)
                    {
                        yield return new WaitSeconds(TBGameSettings.Paced(kDisplayPause));
                        state = TBResultState.DisplayOpponentMeld;
                    }
                    else AfterDisplay();
                    break;
                case TBResultState.DisplayOpponentMeld:
                    while (TransitionAnimator is not null && IsAlive(TransitionAnimator) && TransitionAnimator.Enabled) yield return null;
                    yield return DisplayMeld(OpponentMeld, opponentGroups, true);
                    state = TBResultState.DisplayOpponentDeadwood;
                    displayOpponentCards = false;
                    break;
                case TBResultState.DisplayOpponentDeadwood:
                    yield return DisplayDeadwood(OpponentDeadwood, opponentGroups, true);
                    if (displayPlayerCards)
                    {
                        yield return new WaitSeconds(TBGameSettings.Paced(kDisplayPause));
                        state = TBResultState.DisplayPlayerMeld;
                    }
                    else AfterDisplay();
                    break;
                case TBResultState.LayoffCards:
                    if (CanLayoff()) yield return DisplayLayoff();
                    else
                    {
                        SetShown(NoLayoffText, playerScore == 0 || opponentScore == 0);
                        yield return new WaitSeconds(TBGameSettings.Paced(kDisplayPause));
                    }
                    state = TBResultState.ComputeScore;
                    break;
                case TBResultState.ComputeScore:
                    yield return ComputeScore();
                    break;
                case TBResultState.StartNextRound:
                    SetShown(LayoffText, false);
                    yield return WaitForPlayer();
                    if (opponentLeft)
                    {
                        CountdownTimer?.Element.Parent?.SetActive(false);
                        WinByLeaver();
                    }
                    else if (GameDelegate is { } game)
                    {
                        state = TBResultState.Waiting;
                        game.RestartGame();
                        IsShown = false;
                    }
                    else state = TBResultState.GameOver;
                    break;
                case TBResultState.PlayerWon:
                case TBResultState.PlayerLost:
                    // The last round's words stay up until the player has read them.
                    if (HoldsForPlayer && ContinueButton is not null) yield return WaitForPlayer();
                    hasWon = state == TBResultState.PlayerWon;
                    gameEnded = true;
                    TBPreferences.GameDidFinish(hasWon);
                    var isPrivate = TBGameController.IsPrivateMode(TBGameController.GameMode);
                    TBLeaderboards.Shared.RewardPointsForEvent(hasWon
                        ? isPrivate ? TBLEvents.PrivateGameWon : TBLEvents.GameWon
                        : isPrivate ? TBLEvents.PrivateGameLost : TBLEvents.GameLost);
                    state = TBResultState.GameOver;
                    break;
                case TBResultState.GameOver:
                    GameDelegate?.GameOver();
                    DisplayGameOverPanel(hasWon);
                    state = TBResultState.Waiting;
                    break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// The wait after a round: until the player continues, or online through the countdown, which
    /// the player may cut short. Without a continue button the countdown alone runs, as it always did.
    /// </summary>
    private IEnumerator WaitForPlayer()
    {
        // Cleared before the wait opens, so that a press from an earlier wait cannot end this one.
        continueRequested = false;
        waitingForPlayer = true;
        var holds = HoldsForPlayer && ContinueButton is not null;
        ContinueButton?.SetActive(true);
        var countdown = CountdownTimer?.Element.Parent;
        if (holds)
        {
            countdown?.SetActive(false);
            while (!continueRequested && !opponentLeft) yield return null;
        }
        else if (CountdownTimer is not null && countdown is not null)
        {
            countdown.SetActive(true);
            // Shows 3, 2, 1 for about a second each. A press or a departure ends the current
            // second and the loop together.
            for (var n = CountdownSeconds; n >= 1 && !continueRequested && !opponentLeft; n--)
            {
                CountdownTimer.Content = n.ToString();
                // The small tolerance in the test below keeps a clock that falls short by rounding
                // from costing another frame.
                var until = Time.Now + 1;
                while (Time.Now < until - 1e-6 && !continueRequested && !opponentLeft) yield return null;
            }
        }
        waitingForPlayer = false;
        ContinueButton?.SetActive(false);
    }

    /// <summary>The player is done reading: the next round (or the end of the game) comes now.</summary>
    public void Continue()
    {
        if (waitingForPlayer) continueRequested = true;
    }

    private IReadOnlyList<TBCardGroup> PlayerGroups => playerGroups;

    /// <summary>
    /// Decides, once both sides are laid out, whether the round is scored. It asks the table's
    /// seats, and it asks the local player's first, so a player who gave up loses even if the
    /// opponent is unavailable as well.
    /// </summary>
    private void AfterDisplay()
    {
        if (IsAlive(gamePlayer) && !gamePlayer!.IsAvailable)
        {
            // The local player gave the round up: it is not scored and the game is lost.
            state = TBResultState.PlayerLost;
            return;
        }

        // A round finished before the opponent left is scored like any other.
        if (!IsAlive(gameOpponent) || gameOpponent!.IsAvailable || opponentLeft)
        {
            state = TBResultState.LayoffCards;
            return;
        }
        // The opponent left: the round is not scored and the local player wins the game.
        gameOpponent.Score = 0;
        if (Opponent is not null) Opponent.Score = 0;
        WinByLeaver();
    }

    /// <summary>
    /// The opponent left after the round was decided. The round (shown now, or still to be
    /// handed over when <paramref name="resultsPending"/>) is scored as usual; a game that would
    /// then go on is the stayer's instead of a next round. After the hand-over to the next round,
    /// the panel comes back with <paramref name="player"/> and <paramref name="opponent"/> to end
    /// the game at once. Nothing once the game is decided.
    /// </summary>
    public void OpponentLeft(TBPlayer? player, TBPlayer? opponent, bool resultsPending)
    {
        if (gameEnded || opponentLeft) return;
        opponentLeft = true;
        // With results still to come or a sequence under way the flag is enough, because the
        // sequence reads it in its waits and after scoring. Only an idle panel has to be brought
        // back here.
        if (resultsPending || state != TBResultState.Waiting) return;
        if (!IsAlive(player)) return;
        StopDriver();
        IsShown = true;
        ClearPanel();
        if (TransitionAnimator is not null) TransitionAnimator.Enabled = false;
        gamePlayer = player;
        // A destroyed seat is stored as null, and the panel then keeps the opponent it showed
        // last.
        gameOpponent = IsAlive(opponent) ? opponent : null;
        Player?.Copy(player);
        if (gameOpponent is not null) Opponent?.Copy(gameOpponent);
        WinByLeaver();
        // The state is already PlayerWon, so the new sequence goes on to book the win without
        // laying out cards or scoring.
        driver = StartRoutine(StateUpdate());
    }

    /// <summary>Nobody to play the next round with: the game is the stayer's, and the panel says why.</summary>
    private void WinByLeaver()
    {
        wonByLeaver = true;
        if (Opponent is not null) Opponent.IsAvailable = false;
        state = TBResultState.PlayerWon;
    }

    /// <summary>Cards are laid off only after a knock, when some card fits a meld.</summary>
    public bool CanLayoff() => TBScoring.CanLayoff(playerScore, opponentScore, layoffViews.Count);

    // ================= C. a side's melds =================

    private IEnumerator DisplayMeld(List<TBResultCardView> meld, IReadOnlyList<TBCardGroup> groups, bool isOpponent)
    {
        // Leaving here also means that no layoff is reserved and the other side's deadwood list
        // stays uncut.
        if (meld.Count == 0 || groups.Count == 0) yield break;
        var melds = groups.Where(g => g.IsValid).ToList();

        // Only the declarer's melds take layoffs, from the other side's deadwood.
        var sideIdentifier = (isOpponent ? Opponent : Player)?.Identifier;
        List<TBCardView>? otherDeadwood = sideIdentifier == declaredPlayerIdentifier
            ? (isOpponent ? playerDeadwoodCards : opponentDeadwoodCards)
            : null;
        var candidates = new List<TBCardView>();
        if (otherDeadwood is not null)
        {
            // Shortens the field's own list, not a copy. DisplayLayoff later walks that list,
            // while DisplayDeadwood works from the groups and so still shows and counts the cards
            // removed here.
            var fitting = TBScoring.FittingCandidates(otherDeadwood.ToList(), melds, Fits);
            otherDeadwood.RemoveAll(c => !fitting.Contains(c));
            candidates.AddRange(otherDeadwood);
        }

        // The row is measured with the layoff candidates included, so their reserved cells are
        // planned for before the first card moves.
        var k = TBScoring.MeldRowCells(melds.Select(m => (int)m.CardCount), candidates.Count);
        var row = TBScoring.Row(TBScoring.MeldColumns, k, meld.Count);
        for (var i = 0; i < meld.Count; i++)
        {
            meld[i].IsVisible = false;
            meld[i].SetAlpha(1);
            meld[i].IsActive = i < row.ActiveSlots;
        }

        var slot = row.FirstCell;
        foreach (var group in melds)
        {
            // Leaves one blank cell in front of a meld unless it starts at cell 0. Starting at 0
            // with melds of 3 and 4 cards and no layoffs, the first takes cells 0 to 2, cell 3
            // stays blank and the second takes 4 to 7.
            if (slot > 0 && slot < meld.Count) slot++;
            group.SortCards(TBCGSort.ByRank);
            var groupCards = Enumerable.Range(0, group.CardCount).Select(group.CardAt).OfType<TBCardView>().ToList();
            foreach (var real in groupCards)
            {
                if (slot >= meld.Count) break;
                var view = ViewFor(real, isOpponent);
                // The cell is used up before the view is tested, so a card without a view leaves a
                // blank and the cards after it keep their places.
                var target = meld[slot++];
                target.IsActive = true;
                if (view is null) continue;
                yield return MoveIntoSlot(view, target, kCardAnimationDuration);
            }

            // Each meld takes its share of layoffs: the first candidates that keep it a meld.
            var laidOn = 0;
            foreach (var candidate in candidates.ToList())
            {
                if (laidOn >= TBScoring.LayoffsPerMeld) break;
                if (!Fits(group, candidate)) continue;
                laidOn++;
                if (slot < meld.Count)
                {
                    // The reserved cell stays inactive until DisplayLayoff switches it on. The
                    // deadwood half of the entry is null for now, because the other side has not
                    // been laid out yet.
                    var reserved = meld[slot++];
                    reserved.IsActive = false;
                    reserved.SetAlpha(0.85f);
                    layoffViews[candidate] = (null, reserved);
                    layoffMelds[candidate] = group;
                }
                // Removed so that the card is not offered to a second meld; the loop walks a copy
                // of the list to allow this.
                candidates.Remove(candidate);
            }
        }
    }

    /// <summary>Whether a card would keep a meld a meld: tried in the group and taken out again.</summary>
    private static bool Fits(TBCardGroup meld, TBCardView card)
    {
        // IsValid judges a whole group, so the card has to be in it for a moment. It must come out
        // again, or later tries, the summary and the layoff record would read a changed meld.
        meld.AddCard(card);
        var valid = meld.IsValid;
        meld.RemoveCard(card);
        return valid;
    }

    /// <summary>
    /// The opponent's groups already hold the panel's views. The player's groups hold the live
    /// hand's views, which stay at the table, so the copy with the same Index is returned, or null
    /// if there is none.
    /// </summary>
    private TBCardView? ViewFor(TBCardView real, bool isOpponent)
    {
        if (isOpponent) return real;
        if (real.Index < 0 || real.Index >= cards.Count) return null;
        var copy = cards[real.Index];
        copy.Card = real.Card;
        return copy;
    }

    /// <summary>
    /// Flies the view into the slot, lets the slot show the card in its place and sends the hidden
    /// view home, where DisplayLayoff can pick it up again. Its parent, sibling index, anchors,
    /// position and scale are saved first, because the move changes them.
    /// </summary>
    private IEnumerator MoveIntoSlot(TBCardView view, TBResultCardView slot, float duration)
    {
        var slotElement = slot.Transform;
        if (slotElement is null) yield break;
        var home = view.Element.Parent;
        var homeIndex = view.Element.SiblingIndex;
        var homePosition = view.Element.AnchoredPosition;
        var homeAnchorMin = view.Element.AnchorMin;
        var homeAnchorMax = view.Element.AnchorMax;
        var homeScale = view.Element.Scale;
        view.AnimationDuration = duration;
        Reparent(view.Element, slotElement);
        view.Element.SetActive(true);
        view.PlayAudio(0);
        var done = false;
        view.Move(Vector2.Zero, Vector2.One, 0, () => done = true);
        // Waiting for done alone could hang the sequence, since a view that is destroyed or hidden
        // on the way may never finish its move. A view that is not active to begin with is not
        // waited for.
        if (view.Element.ActiveInHierarchy) yield return new WaitUntil(() => done || !IsAlive(view) || !view.Element.ActiveInHierarchy);
        // Filled even if the view was destroyed on the way, so the card still appears in its slot.
        slot.SetCard(view.Card);
        slot.IsVisible = true;
        if (!IsAlive(view)) yield break;
        view.Element.SetActive(false);
        if (home is not null && !home.IsDestroyed)
        {
            view.Element.SetParent(home, homeIndex);
            view.Element.AnchorMin = homeAnchorMin;
            view.Element.AnchorMax = homeAnchorMax;
            view.Element.AnchoredPosition = homePosition;
            view.Element.Scale = homeScale;
        }
    }

    /// <summary>Moves an element under a new parent, centred anchors, keeping its place on screen.</summary>
    private static void Reparent(Element element, Element parent)
    {
        // World values are read before the parent changes and written back after it. The local
        // scale is the world scale divided by the parent's: 1.5 under a parent at 0.5 gives 3. An
        // axis on which the parent's scale is zero gets 1 instead of a division by zero.
        var world = element.WorldPosition;
        var worldScale = element.WorldScale;
        element.SetParent(parent);
        element.AnchorMin = element.AnchorMax = new Vector2(0.5f, 0.5f);
        element.WorldPosition = world;
        var parentScale = parent.WorldScale;
        element.Scale = new Vector2(parentScale.X == 0 ? 1 : worldScale.X / parentScale.X, parentScale.Y == 0 ? 1 : worldScale.Y / parentScale.Y);
    }

    // ================= D. a side's deadwood =================

    private IEnumerator DisplayDeadwood(List<TBResultCardView> deadwood, IReadOnlyList<TBCardGroup> groups, bool isOpponent)
    {
        if (deadwood.Count == 0 || groups.Count == 0) yield break;
        var nonMelds = groups.Where(g => !g.IsValid).ToList();
        // With no invalid group this is 0, the loop below does nothing and the side's score stays
        // 0.
        var k = nonMelds.Sum(g => (int)g.CardCount);
        var row = TBScoring.Row(TBScoring.DeadwoodColumns, k, deadwood.Count);
        for (var i = 0; i < deadwood.Count; i++)
        {
            deadwood[i].IsVisible = false;
            deadwood[i].IsActive = i < row.ActiveSlots;
        }
        var sideDeclared = (isOpponent ? Opponent : Player)?.Identifier == declaredPlayerIdentifier;
        var slot = row.FirstCell;
        foreach (var group in nonMelds)
        {
            var groupCards = Enumerable.Range(0, group.CardCount).Select(group.CardAt).OfType<TBCardView>().ToList();
            foreach (var real in groupCards)
            {
                if (slot >= deadwood.Count) break;
                var view = ViewFor(real, isOpponent);
                var target = deadwood[slot++];
                target.IsActive = true;
                if (view is null || target.Transform is null) continue;
                // The score grows with each card that gets a slot: values of 10, 5 and 3 give 18.
                if (isOpponent) opponentScore += view.Card?.Value ?? 0;
                else playerScore += view.Card?.Value ?? 0;
                yield return MoveIntoSlot(view, target, kCardAnimationDuration);
                // Completes the entry DisplayMeld began with the slot the card now lies in. The
                // declarer's own deadwood is not laid off, so it is not looked up.
                if (!sideDeclared && layoffViews.TryGetValue(view, out var entry))
                    layoffViews[view] = (target, entry.Meld);
            }
        }
    }

    // ================= E. laying off =================

    private IEnumerator DisplayLayoff()
    {
        var playerDeclared = Player?.Identifier == declaredPlayerIdentifier;
        var list = playerDeclared ? opponentDeadwoodCards : playerDeadwoodCards;
        if (list.Count == 0 || LayoffMeld.Count == 0) yield break;
        var row = TBScoring.Row(LayoffMeld.Count, layoffViews.Count, LayoffMeld.Count);
        for (var i = 0; i < LayoffMeld.Count; i++)
        {
            LayoffMeld[i].IsVisible = false;
            LayoffMeld[i].IsActive = i < row.ActiveSlots;
        }
        var next = row.FirstCell;
        foreach (var view in list.ToList())
        {
            if (next >= LayoffMeld.Count) break;
            if (!layoffViews.TryGetValue(view, out var entry) || entry.Deadwood is null || entry.Meld is null) continue;
            if (!IsAlive(view)) continue;
            var home = view.Element.Parent;
            var homeIndex = view.Element.SiblingIndex;
            if (entry.Deadwood.Transform is { } deadwoodSlot)
            {
                view.Element.SetParent(deadwoodSlot);
                view.Element.AnchorMin = view.Element.AnchorMax = new Vector2(0.5f, 0.5f);
                view.Element.AnchoredPosition = Vector2.Zero;
                view.Element.Scale = Vector2.One;
            }
            view.Element.SetActive(true);
            var value = view.Card?.Value ?? 0;
            if (playerDeclared) opponentScore -= value; else playerScore -= value;
            if (view.Card is { } laid && layoffMelds.TryGetValue(view, out var onto)) laidOff.Add(new TBLayoff(laid, CardsOf(onto).OrderBy(c => c.Rank).ToList()));
            view.AnimationDuration = kLayoffAnimationDuration;
            entry.Deadwood.IsActive = false;
            entry.Meld.IsActive = true;
            entry.Meld.IsVisible = false;
            yield return PerspectiveInto(view, entry.Meld);
            yield return new WaitSeconds(TBGameSettings.Moved(0.1f));
            var layoffSlot = LayoffMeld[next++];
            view.AnimationDuration = kLayoffSlotAnimationDuration;
            if (layoffSlot.Transform is not null) yield return PerspectiveInto(view, layoffSlot);
            if (!IsAlive(view)) continue;
            view.Element.SetActive(false);
            if (home is not null && !home.IsDestroyed) view.Element.SetParent(home, homeIndex);
        }
    }

    /// <summary>
    /// Works like MoveIntoSlot but leaves the view in the slot, so that DisplayLayoff can send it
    /// on from the meld to the layoff row and take it home itself.
    /// </summary>
    private IEnumerator PerspectiveInto(TBCardView view, TBResultCardView slot)
    {
        if (slot.Transform is null || !IsAlive(view)) yield break;
        Reparent(view.Element, slot.Transform);
        view.PlayAudio(0);
        var done = false;
        view.PerspectiveMove(Vector2.Zero, 3f, 0, () => done = true);
        if (view.Element.ActiveInHierarchy) yield return new WaitUntil(() => done || !IsAlive(view) || !view.Element.ActiveInHierarchy);
        slot.SetCard(view.Card);
        slot.IsVisible = true;
    }

    // ================= F. the score =================

    private IEnumerator ComputeScore()
    {
        FindBadges();
        if (PlayerDeadwoodScoreTransform is null || OpponentDeadwoodScoreTransform is null || LayoffScoreTransform is null ||
            PlayerScoreTransform is null || OpponentScoreTransform is null ||
            playerDeadwoodScoreView is null || opponentDeadwoodScoreView is null || layoffScoreView is null ||
            Player is null || Opponent is null)
        {
            state = TBResultState.StartNextRound;
            Log.Error(ComputeScoreError);
            yield break;
        }

        var playerDeclared = Player.Identifier == declaredPlayerIdentifier;
        var result = TBScoring.ScoreRound(playerScore, opponentScore, playerDeclared, playerCardCount, opponentCardCount);

        playerDeadwoodScoreView.Score = playerScore;
        opponentDeadwoodScoreView.Score = opponentScore;
        Element pointsTarget;
        if (opponentScore < playerScore)
        {
            layoffScoreView.Score = playerScore - opponentScore;
            layoffScoreView.Color = TBResultScoreColor.Red;
            pointsTarget = OpponentScoreTransform;
        }
        else
        {
            layoffScoreView.Score = opponentScore - playerScore;
            layoffScoreView.Color = TBResultScoreColor.Green;
            pointsTarget = PlayerScoreTransform;
        }

        // The two deadwood badges pop up, meet over the layoff row, and the difference flies to the winner.
        var badges = new[] { playerDeadwoodScoreView, opponentDeadwoodScoreView };
        foreach (var badge in badges)
        {
            badge.AnimationDuration = kScoreAnimationDuration;
            badge.Element.Scale = new Vector2(0.1f, 0.1f);
            badge.IsActive = true;
            badge.Move(badge.Element.AnchoredPosition - new Vector2(200, 0), 1f);
        }
        yield return new WaitSeconds(TBGameSettings.Moved(kScoreAnimationDuration));
        foreach (var badge in badges)
        {
            var centre = CentreOf(LayoffScoreTransform, badge.Element.Parent);
            badge.Move(centre, 1f);
        }
        yield return new WaitSeconds(TBGameSettings.Moved(kScoreAnimationDuration));
        foreach (var badge in badges)
        {
            badge.IsActive = false;
            badge.Element.AnchoredPosition = Vector2.Zero;
            badge.Element.Scale = Vector2.One;
        }
        layoffScoreView.AnimationDuration = kRoundPointsAnimationDuration;
        Reparent(layoffScoreView.Element, pointsTarget);
        layoffScoreView.IsActive = true;
        yield return new WaitSeconds(TBGameSettings.Moved(kRoundPointsAnimationDuration));
        layoffScoreView.Move(Vector2.Zero, 1f);
        yield return new WaitSeconds(TBGameSettings.Moved(kRoundPointsAnimationDuration));

        if (result.OpponentPoints > 0) CreditOpponent(result.OpponentPoints);
        else CreditPlayer(result.PlayerPoints);
        layoffScoreView.IsActive = false;
        layoffScoreView.Element.SetParent(LayoffScoreTransform);
        layoffScoreView.Element.AnchorMin = layoffScoreView.Element.AnchorMax = new Vector2(0.5f, 0.5f);
        layoffScoreView.Element.AnchoredPosition = Vector2.Zero;
        layoffScoreView.Element.Scale = Vector2.One;

        LastEffect = result.Effect;
        if (EffectAnimator is not null && TBScoring.EffectTrigger(result.Effect) is { } trigger)
        {
            pendingEffect = result.Effect;
            pendingCredited = false;
            EffectAnimator.Enabled = true;
            EffectAnimator.SetTrigger(trigger);
            yield return new WaitSeconds(TBGameSettings.Paced(kEffectDuration));
            // An effect whose animation never called back still pays its bonus, exactly once.
            if (!pendingCredited) CreditFromEffect(pendingEffect);
            pendingEffect = TBResultEffect.None;
        }

        var words = Summary(result, playerDeclared);
        if (SummaryText is not null) SummaryText.Content = words;
        Log.Info(RoundWordsLog + words.Replace('\n', ' '));

        state = TBResultState.StartNextRound;
        if (IsAlive(gamePlayer) && IsAlive(gameOpponent))
        {
            var outcome = TBScoring.GameOutcome(gamePlayer!.Score, gameOpponent!.Score, TBGameController.TargetScore);
            if (outcome != TBGameOutcome.Continue)
                state = outcome == TBGameOutcome.PlayerLost ? TBResultState.PlayerLost : TBResultState.PlayerWon;
        }

        // The score decides first: an opponent whose table ended the game leaves the room for that
        // reason. Only a game that would go on is the stayer's because the opponent left.
        if (state == TBResultState.StartNextRound && opponentLeft) WinByLeaver();
    }

    /// <summary>The round in words, from the counted scores and the shown cards.</summary>
    private string Summary(TBRoundResult result, bool playerDeclared)
    {
        var opponentName = string.IsNullOrWhiteSpace(Opponent?.Name) ? "Your rival" : Opponent!.Name;
        var player = Side("You", true, PlayerGroups);
        var opponent = Side(opponentName, false, opponentGroups);
        return TBRoundSummary.Describe(player, opponent, playerDeclared, laidOff, result,
            Player?.Score ?? 0, Opponent?.Score ?? 0, TBGameController.TargetScore);
    }

    /// <summary>
    /// Layoffs do not change the groups, so a laid-off card is still listed in its owner's deadwood
    /// here; laidOff tells the summary where it went.
    /// </summary>
    private static TBRoundSide Side(string name, bool isPlayer, IReadOnlyList<TBCardGroup> groups)
    {
        var melds = new List<IReadOnlyList<TBCard>>();
        var deadwood = new List<TBCard>();
        foreach (var group in groups)
        {
            var cards = CardsOf(group);
            // A meld reads in rank order, however its owner held it.
            if (group.IsValid) melds.Add(cards.OrderBy(c => c.Rank).ToList());
            else deadwood.AddRange(cards);
        }
        return new TBRoundSide(name, isPlayer, melds, deadwood);
    }

    private static List<TBCard> CardsOf(TBCardGroup group)
    {
        var cards = new List<TBCard>();
        for (var i = 0; i < group.CardCount; i++)
            if (group.CardAt(i)?.Card is { } card) cards.Add(card);
        return cards;
    }

    /// <summary>
    /// Gives the target's centre as an anchored position for a child of space. The world centre is
    /// turned into local coordinates and the parent's centre subtracted: (150, 40) with a centre of
    /// (100, 20) gives (50, 20).
    /// </summary>
    private static Vector2 CentreOf(Element target, Element? space)
    {
        if (space is null) return target.AnchoredPosition;
        // A matrix with a zero scale, for example, cannot be inverted; the target's own anchored
        // position is then used as it is.
        if (!Matrix3x2.Invert(space.WorldMatrix, out var inverse)) return target.AnchoredPosition;
        var local = Vector2.Transform(target.WorldRect.Center, inverse);
        // Anchored positions of centred children are offsets from the parent's centre.
        return local - space.LocalRect.Center;
    }

    /// <summary>Called by the effect animations through <see cref="TBResultUtilities"/>.</summary>
    internal void CreditFromEffect(TBResultEffect effect)
    {
        // This mark keeps ComputeScore from paying the same bonus again after its wait.
        if (effect == pendingEffect) pendingCredited = true;
        var (player, opponent) = TBScoring.EffectBonus(effect);
        CreditPlayer(player);
        CreditOpponent(opponent);
    }

    /// <summary>
    /// Adds to the panel's seat and copies the sum to the table's seat, so that the two agree.
    /// Amounts of zero or less are ignored, which lets callers pass both halves of a bonus without
    /// a test.
    /// </summary>
    public void CreditPlayer(int bonus)
    {
        if (bonus <= 0 || Player is null) return;
        Player.Score += bonus;
        if (IsAlive(gamePlayer)) gamePlayer!.Score = Player.Score;
    }

    public void CreditOpponent(int bonus)
    {
        if (bonus <= 0 || Opponent is null) return;
        Opponent.Score += bonus;
        if (IsAlive(gameOpponent)) gameOpponent!.Score = Opponent.Score;
    }

    // ================= H. game over =================

    private int Reward(bool won) =>
        TBScoring.GameReward(won, TBGameController.GameMode == TBGameMode.Multiplayer, TBGameController.CurrentBet);

    public void DisplayGameOverPanel(bool hasWon)
    {
        if (EffectAnimator is null) return;
        GOPanel?.SetActive(true);
        QuitButton?.SetActive(false);
        var mode = TBGameController.GameMode;
        var coins = TBScoring.GamePayout(hasWon, mode == TBGameMode.Multiplayer, TBGameController.CurrentBet, Player?.Score ?? 0);
        // The wallet is paid here in one sum; the numbers counted up afterwards do not touch it.
        TBPlayerWallet.Standard.AddCash(coins);
        if (!hasWon && mode == TBGameMode.Multiplayer) TBPlayerWallet.Standard.PayBet(1);
        GOTitleWin?.SetActive(hasWon);
        GOTitleLost?.SetActive(!hasWon);
        if (Player is not null) GOPlayer?.Copy(Player);
        if (Opponent is not null) GOOpponent?.Copy(Opponent);
        ShowFinalScores(hasWon);
        GOLeftNote?.Element.SetActive(wonByLeaver);
        GOPlayAgainButton?.SetActive(true);
        GOShareButton?.SetActive(hasWon && mode is not (TBGameMode.SinglePlayer or TBGameMode.Offline));
        // Cleared before the trigger, because the animation may start the counting and the
        // fallback below checks this flag.
        gameOverPointsStarted = false;
        EffectAnimator.Enabled = true;
        EffectAnimator.SetTrigger(GameOverTrigger);
        StartRoutine(GameOverPointsFallback());
    }

    /// <summary>Both sides' game scores as the game ended, the winner's picked out.</summary>
    private void ShowFinalScores(bool hasWon)
    {
        SetFinalScore(GOPlayerScore, Player, hasWon);
        SetFinalScore(GOOpponentScore, Opponent, !hasWon);
    }

    private static void SetFinalScore(EngineText? text, TBPlayer? seat, bool winner)
    {
        if (text is null) return;
        // A missing seat hides its text, so no score from an earlier game stays on show.
        text.Element.SetActive(seat is not null);
        if (seat is null) return;
        text.Content = FinalScoreText(seat.Score);
        text.Color = winner ? FinalScoreWinnerColor : FinalScoreColor;
    }

    /// <summary>
    /// A score of 1250 reads "1,250 points" whatever the machine's language settings are.
    /// </summary>
    public static string FinalScoreText(int score) => score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " points";

    private static readonly Meldhall.Engine.Color FinalScoreWinnerColor = Meldhall.Engine.Color.FromHex(0xF2C14E);
    private static readonly Meldhall.Engine.Color FinalScoreColor = Meldhall.Engine.Color.FromHex(0xFFFFFF, 200);

    // The counting is started by the "GameOver" animation; a panel without one still counts.
    private IEnumerator GameOverPointsFallback()
    {
        yield return new WaitSeconds(TBGameSettings.Paced(kEffectDuration));
        if (!gameOverPointsStarted) StartGameOverPoints();
    }

    internal void StartGameOverPoints()
    {
        // The animation event and the fallback may both arrive; the first one starts the counting
        // and the second does nothing.
        if (gameOverPointsStarted) return;
        gameOverPointsStarted = true;
        StartRoutine(DisplayGameOverPoints());
    }

    public IEnumerator DisplayGameOverPoints()
    {
        gameOverPointsStarted = true;
        if (Player is null) yield break;
        var reward = Reward(hasWon);
        ShowNumber(GOReward, reward);
        yield return new WaitSeconds(TBGameSettings.Moved(kPointsAnimationDuration));
        var points = Player.Score;
        ShowNumber(GOPoints, points);
        yield return new WaitSeconds(TBGameSettings.Moved(kPointsAnimationDuration));
        var total = reward + points;
        if (IsAlive(gamePlayer)) gamePlayer!.Score = total;
        ShowNumber(GOTotal, total);
    }

    private static void ShowNumber(TBNumberView? view, int value)
    {
        if (view is null) return;
        view.Element.SetActive(true);
        view.AnimationDuration = kPointsAnimationDuration;
        view.SetValue(value, value > 0);
    }

    // ================= I. the next game =================

    public void StartNextGame(int delay)
    {
        if (TBGameController.GameMode is TBGameMode.SinglePlayer or TBGameMode.Offline) return;
        canStartNewGame = true;
        StartRoutine(NextGameCountdown(delay));
    }

    private IEnumerator NextGameCountdown(int delay)
    {
        // A delay of 3 shows 3, 2, 1 and takes three seconds; with 0 or less the loop is skipped.
        while (delay >= 1)
        {
            if (GOTimer is not null) GOTimer.Content = delay.ToString();
            yield return new WaitSeconds(1);
            delay--;
        }
        // LeaveGame does not stop the countdown. It clears canStartNewGame, which is tested only
        // here at the end.
        if (GameDelegate is { } game && canStartNewGame) game.Reset();
    }

    public void LeaveGame() => canStartNewGame = false;

    // ================= reset =================

    public virtual void Reset()
    {
        StopDriver();
        StopAllRoutines();
        gamePlayer = null;
        gameOpponent = null;
        state = TBResultState.Waiting;
        displayPlayerCards = true;
        displayOpponentCards = true;
        hasWon = false;
        gameEnded = false;
        opponentLeft = false;
        wonByLeaver = false;
        canStartNewGame = false;
        playerScore = opponentScore = 0;
        playerCardCount = opponentCardCount = 0;
        pendingEffect = TBResultEffect.None;
        LastEffect = TBResultEffect.None;
        IsShown = false;
        DestroyHandCopy();
        playerHand = null;
        playerGroups = new List<TBCardGroup>();
        DestroyOpponentCards();
        playerDeadwoodCards.Clear();
        opponentDeadwoodCards.Clear();
        layoffViews.Clear();
        layoffMelds.Clear();
        laidOff.Clear();
        waitingForPlayer = false;
        ClearPanel();
    }

    /// <summary>Empties the rows and puts the panel's texts and the game-over panel back as a round starts them.</summary>
    private void ClearPanel()
    {
        foreach (var row in new[] { PlayerMeld, OpponentMeld, PlayerDeadwood, OpponentDeadwood, LayoffMeld })
            foreach (var slot in row)
            {
                slot.IsActive = false;
                slot.IsVisible = false;
            }
        SetShown(LayoffText, true);
        SetShown(NoLayoffText, false);
        CountdownTimer?.Element.Parent?.SetActive(false);
        ContinueButton?.SetActive(false);
        if (SummaryText is not null) SummaryText.Content = "";
        GOPanel?.SetActive(false);
        GOReward?.Element.SetActive(false);
        GOPoints?.Element.SetActive(false);
        GOTotal?.Element.SetActive(false);
    }

    private void StopDriver()
    {
        if (driver is not null) StopRoutine(driver);
        driver = null;
    }

    private void DestroyHandCopy()
    {
        if (handCopy is not null) Element.Destroy(handCopy);
        handCopy = null;
        // The copies are children of handCopy and go with it, so the list that points to them is
        // replaced too.
        cards = new List<TBCardView>();
    }

    private void DestroyOpponentCards()
    {
        foreach (var view in opponentCardViews)
            if (view is not null && view.Element is not null) Element.Destroy(view.Element);
        opponentCardViews.Clear();
        // The groups still hold the views destroyed above, so they are emptied before they are
        // dropped.
        foreach (var group in opponentGroups) group.ClearCards();
        opponentGroups.Clear();
    }

    private static void SetShown(Component? component, bool shown) => component?.Element.SetActive(shown);
}
