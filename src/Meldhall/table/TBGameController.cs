using System.Collections;
using System.Numerics;
using Meldhall.Engine;
using TBModel;
using TBUtilities;
using TBView;

namespace TBController;

/// <summary>
/// The table's single entry point for the player's actions. It picks the mode controller for the
/// match, keeps the open pile and the current selection, shows the action buttons, and turns every
/// button press into the same steps: check that the action is allowed, move the card views, tell the
/// hand, tell the mode controller.
/// </summary>
public partial class TBGameController : Component
{
    public const int CardsPerHand = 10;
    public const string GameTitle = "Meldhall";
    /// <summary>Where share texts send people to get the game.</summary>
    public const string ShareURL = "https://meldhall.example/download";
    /// <summary>The picture shown with a Facebook link share.</summary>
    public const string SharePictureURL = "https://meldhall.example/share.png";
    public const string ShareChooserTitle = "Share Via";
    public const string ShareMimeType = "text/plain";
    /// <summary>The analytics event of leaving the table.</summary>
    public const string QuitGameEvent = TBAnalytics.LeftTable;
    public const string FailedToInstantiateCard = "Failed to instantiate card";
    public const float FirstCardMovementTime = 0.5f;
    public const float DiscardMovementTime = 0.2f;
    public const float ButtonPanelMovementTime = 0.2f;
    public const float DeclareDelay = 0.5f;
    public const string GinLabel = "Gin";
    public const string StockSpentText = "Only two cards are left in the stock: AGAIN deals a new hand";
    public const string KnockForLabel = "Knock for ";

    // ---- scene references ----
    public Element? CardTemplate;
    public Element? CardParent;
    public Element? DeckButton;
    public Element? OpenPileButton;
    public Element? QuitPanel;
    public Element? QuitButton;
    public TBButtonBubble? ButtonBubble;
    public Element? GroupCardsButton;
    public Element? DiscardButton;
    public Element? FinishButton;
    /// <summary>The finish button's label, which says what going out gives.</summary>
    public Meldhall.Engine.UI.Text? FinishButtonText;
    public Element? DealButton;
    /// <summary>The short on-screen notice that a share text is ready on the clipboard.</summary>
    public TBShareNotice? ShareNotice;

    private TBGameplayController? gameplayController;
    private List<TBCardView> selectedCards = new();
    private Stack<TBCardView> openStack = new();

    public bool CanDrawCard { get; set; } = true;
    public bool CanDrawCardFromDeck { get; set; }
    public TBHand? PlayerHand;
    public DateTime StartTime { get; set; }

    public TBGameplayController? GameplayController => gameplayController;
    public IReadOnlyList<TBCardView> SelectedCards => selectedCards;
    public int OpenPileCount => openStack.Count;
    /// <summary>The top of the open pile without taking it.</summary>
    public TBCardView? PeekOpenCard => openStack.Count > 0 ? openStack.Peek() : null;
    /// <summary>The open pile's views, top first, without taking any.</summary>
    public IEnumerable<TBCardView> OpenPile => openStack;

    public TBPlayer? LocalPlayer => gameplayController?.LocalPlayer;
    public TBDeck? Deck => gameplayController?.Deck;
    public Element? DeckPlaceholder => DeckButton;
    public Element? OpenPilePlaceholder => OpenPileButton;

    /// <summary>Reading pops the top view off the open pile (none when empty); writing pushes one.</summary>
    public TBCardView? TopOpenCard
    {
        get => openStack.Count > 0 ? openStack.Pop() : null;
        set { if (value is not null) openStack.Push(value); }
    }

    // ================= 1. start-up =================

    protected override void Awake()
    {
        TBCard.LoadSprites();
        StartTime = Time.UtcNow;
    }

    protected override void OnEnable()
    {
        EventManager.StartListening(TBAdController.InterstitialDidCloseEvent, InterstitialDidClose);
        TBEvents<TBCardView>.AddListener(TBCardView.DidSelectEvent, CardDidSelect);
        TBEvents<TBCardView>.AddListener(TBCardView.DidDeselectEvent, CardDidDeselect);
        TBEvents<TBHand>.AddListener(TBHand.ValueDidChange, HandValueDidChange);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(TBAdController.InterstitialDidCloseEvent, InterstitialDidClose);
        TBEvents<TBCardView>.RemoveListener(TBCardView.DidSelectEvent, CardDidSelect);
        TBEvents<TBCardView>.RemoveListener(TBCardView.DidDeselectEvent, CardDidDeselect);
        TBEvents<TBHand>.RemoveListener(TBHand.ValueDidChange, HandValueDidChange);
    }

    protected override void Start()
    {
        CanDrawCard = true;
        CanDrawCardFromDeck = false;
        var type = ModeControllerType(GameMode);
        var found = Host?.Scenes.FindObjectsOfType<TBGameplayController>()
            .FirstOrDefault(c => type.IsInstanceOfType(c) && c.IsActiveAndEnabled);
        if (found is null)
        {
            Log.Error("TBGameController: no active " + type.Name + " found in the scene");
            return;
        }
        gameplayController = found;
        found.Initialise(this);
    }

    /// <summary>
    /// The mode controller's type for a mode: the practice table for <see cref="TBGameMode.SinglePlayer"/>
    /// and any unknown value, the multiplayer controller for the four match modes.
    /// </summary>
    public static Type ModeControllerType(TBGameMode mode) =>
        mode is < TBGameMode.Multiplayer or > TBGameMode.Offline ? typeof(TBSingleplayerController) : typeof(TBMultiplayerController);

    // ================= 2. the first up-card =================

    public IEnumerator RevealJoker()
    {
        var deck = Deck;
        if (DeckButton is null || OpenPileButton is null || deck is null) yield break;
        var card = deck.DealCard();
        var view = InstantiateCard(PositionIn(DeckButton, CardParent), card);
        if (view is null)
        {
            Log.Warning(FailedToInstantiateCard);
            yield break;
        }
        view.Element.Name = "FirstCard";
        view.AnimationDuration = FirstCardMovementTime;
        ReparentKeepingPlace(view.Element, OpenPileButton);
        view.Move(Vector2.Zero, 0, null);
        view.Reveal(true, FirstCardMovementTime);
        view.PlayAudio(0);
        openStack.Push(view);

        var hidden = InstantiateCard(Vector2.Zero, card);
        if (hidden is not null)
        {
            hidden.Element.Name = "FirstOpenCard";
            hidden.Element.SetActive(false);
        }
        if (gameplayController is not null) gameplayController.OpenCard = hidden;
    }

    // ================= 3-5. selection and buttons =================

    private void CardDidSelect(TBCardView view)
    {
        if (view is null || selectedCards.Contains(view)) return;
        selectedCards.Add(view);
        UpdateButtons();
    }

    private void CardDidDeselect(TBCardView view)
    {
        if (view is null || !selectedCards.Remove(view)) return;
        UpdateButtons();
    }

    private void HandValueDidChange(TBHand hand) => gameplayController?.HandValueDidChange(hand);

    private void InterstitialDidClose()
    {
        if (GameState == TBGameState.PlayAgain) Reset();
    }

    public void UpdateButtons()
    {
        var c = selectedCards.Count;
        GroupCardsButton?.SetActive(c > 1);
        var player = LocalPlayer;
        var act = c == 1 && player is not null && player.HasTurn && PlayerHand is not null && PlayerHand.CanDiscard;
        DiscardButton?.SetActive(act);
        // Going out is offered only when it can be done with this card, and says for how much.
        var goOut = 0;
        var canGoOut = act && gameplayController is { CanGoOut: true } && PlayerHand!.CanGoOutWith(selectedCards[0], out goOut);
        FinishButton?.SetActive(canGoOut);
        if (canGoOut && FinishButtonText is not null) FinishButtonText.Content = GoOutLabel(goOut);
        var showPanel = c > 1 || act;
        SetButtonPanelShown(showPanel);
        if (showPanel && ButtonBubble is not null && ButtonBubble.Element.Parent is { } parent && c > 0)
        {
            var last = selectedCards[^1];
            var x = PositionIn(last.Element, parent).X;
            ButtonBubble.AnimationDuration = ButtonPanelMovementTime;
            ButtonBubble.Move(new Vector2(x, ButtonBubble.AnchoredPosition.Y), true);
        }
        if (DealButton is not null && DealButton.ActiveInHierarchy) SetButtonPanelShown(true);
    }

    private void SetButtonPanelShown(bool shown) => ButtonBubble?.Element.SetActive(shown);

    public void CardOrderDidChange(object? dropEvent)
    {
        // The hand forgets its selection too: a card selected before a draw must not ride along
        // into the next discard or group.
        PlayerHand?.ClearSelection();
        if (selectedCards.Count == 0) return;
        foreach (var view in selectedCards) view.IsSelected = false;
        selectedCards.Clear();
        UpdateButtons();
    }

    // ================= 6-7. drawing =================

    private bool MayDraw(TBPlayer? player) =>
        player is not null && player.HasTurn && player.CanDrawCard && !player.HasFinishedGame;

    public void PickCardFromOpenPile()
    {
        var player = LocalPlayer;
        if (openStack.Count == 0 || !MayDraw(player) || !CanDrawCard || PlayerHand is null) return;
        var view = openStack.Pop();
        PlayerHand.DealCardFromOpenPile(view);
        gameplayController?.PickCardFromOpenPile();
        player!.CanDrawCard = false;
        CardOrderDidChange(null);
    }

    public void PickCardFromDeck()
    {
        var player = LocalPlayer;
        var deck = Deck;
        if (!MayDraw(player) || !CanDrawCardFromDeck || deck is null || PlayerHand is null) return;
        // The last cards of the stock stay there: a round ends as a dead hand instead, and the
        // practice table, which has no rounds, says so rather than ignore the tap.
        if (deck.IsDead)
        {
            ShareNotice?.Show(StockSpentText);
            return;
        }
        PlayerHand.DealCardFromDeck(deck.DealCard());
        gameplayController?.PickCardFromDeck();
        player!.CanDrawCard = false;
        CardOrderDidChange(null);
    }

    // ================= 8-11. discarding, knocking, finishing =================

    public void DiscardCardToOpenPile()
    {
        var player = LocalPlayer;
        if (selectedCards.Count != 1 || player is null || !player.HasTurn || OpenPileButton is null ||
            PlayerHand is null || !PlayerHand.CanDiscard) return;
        var view = selectedCards[0];
        // The hand must agree before anything moves or is told: a card it would not let go of
        // must not reach the pile or the other table.
        if (!PlayerHand.CanDiscardSelected(view))
        {
            Log.Warning(TBHand.DiscardInvalid);
            return;
        }
        // The mode controller hears of the discard while the card is still in the hand.
        if (view.Card is { } card) gameplayController?.DiscardCardToOpenPile(card);
        view.IsSelected = false;
        selectedCards.Clear();
        UpdateButtons();
        openStack.Push(view);
        view.Element.Pivot = new Vector2(0.5f, 0.5f);
        ReparentKeepingPlace(view.Element, OpenPileButton);
        view.AnimationDuration = DiscardMovementTime;
        view.UserInteractionEnabled = false;
        PlayerHand.DiscardSelectedCard();
        view.Move(Vector2.Zero, 0, null);
    }

    public void KnockCardToOpenPile()
    {
        if (PlayerHand is null) return;
        // Going out is scored as the hand is grouped: a grouping that leaves more than the best
        // arrangement is replaced by it first.
        if (PlayerHand.CanGoOutWhenArranged(out var best) && (!PlayerHand.CanKnockAsGrouped(out var grouped) || grouped > best))
            ArrangeHand();
        if (!PlayerHand.CanKnock(out var knockCard)) return;
        var kept = selectedCards.ToList();
        selectedCards.Clear();
        GameState = TBGameState.WaitForPlayersToDeclare;
        PlayerHand.Knock();
        // From the knock on the hand is what gets declared: no key or button regroups it now.
        if (gameplayController is { CanGoOut: true }) PlayerHand.Declare();
        if (knockCard is not null && !selectedCards.Contains(knockCard)) selectedCards.Add(knockCard);
        DiscardCardToOpenPile();
        Reselect(kept, knockCard);
        Invoke(nameof(DeclareHand), DeclareDelay);
    }

    public void DiscardPickedCardToOpenPile()
    {
        var player = LocalPlayer;
        if (player is null || !player.HasTurn || PlayerHand is null) return;
        if (PlayerHand.PickedCard is null) return;
        var kept = selectedCards.ToList();
        var picked = PlayerHand.PrepareToDiscardPickedCard();
        if (picked is null) return;
        selectedCards.Clear();
        selectedCards.Add(picked);
        DiscardCardToOpenPile();
        Reselect(kept, picked);
    }

    // Gives back a selection that a forced discard set aside, through the cards themselves so the
    // hand and this list hold it alike.
    private void Reselect(List<TBCardView> kept, TBCardView? discarded)
    {
        foreach (var view in kept)
            if (view is not null && !view.IsDestroyed && view != discarded && !view.IsSelected &&
                PlayerHand is not null && PlayerHand.Cards.Contains(view))
                view.ToggleSelection(false);
    }

    /// <summary>"Gin" with no deadwood left, else "Knock for " and the deadwood.</summary>
    public static string GoOutLabel(int deadwood) => deadwood == 0 ? GinLabel : KnockForLabel + deadwood;

    /// <summary>
    /// Goes out with the selected card: the rest of the hand is grouped at its best, the card is set
    /// aside on the open pile, and the hand is declared at once (after the knock's short pause), so
    /// no step waits for a button that is not on the screen.
    /// </summary>
    public void FinishGame()
    {
        var player = LocalPlayer;
        if (player is null || !player.HasTurn || PlayerHand is null || selectedCards.Count != 1) return;
        if (gameplayController is not { CanGoOut: true } || !PlayerHand.CanGoOutWith(selectedCards[0], out _)) return;
        var card = selectedCards[0];
        if (!PlayerHand.GroupBestWithout(card)) return;
        selectedCards.Clear();
        selectedCards.Add(card);
        gameplayController.PrepareToFinish();
        PlayerHand.Declare();
        DiscardCardToOpenPile();
        SetButtonPanelShown(false);
        Invoke(nameof(DeclareHand), DeclareDelay);
    }

    // ================= 12-13. declaring and grouping =================

    public void DeclareHand()
    {
        gameplayController?.DeclareGame();
        SetButtonPanelShown(false);
    }

    public void DeclareIncompleteHand()
    {
        gameplayController?.DeclareIncompleteGame();
        SetButtonPanelShown(false);
    }

    public void ContinueWithoutDeclaration()
    {
        var player = LocalPlayer;
        if (player is null || !player.HasTurn) return;
        SetButtonPanelShown(false);
        PlayerHand?.WithdrawDeclaration();
        gameplayController?.ContinueWithoutDeclaration();
    }

    /// <summary>Regroups the hand into its best melds with the deadwood after them; the selection ends.</summary>
    public void ArrangeHand()
    {
        if (PlayerHand is null) return;
        if (PlayerHand.IsDeclared)
        {
            Log.Warning(TBHand.DeclaredRegroupRefused);
            return;
        }
        if (!PlayerHand.ArrangeBestMelds()) return;
        CardOrderDidChange(null);
        UpdateButtons();
    }

    public void GroupSelectedCards()
    {
        if (PlayerHand is null || selectedCards.Count == 0) return;
        if (PlayerHand.IsDeclared)
        {
            Log.Warning(TBHand.DeclaredRegroupRefused);
            return;
        }
        PlayerHand.GroupSelectedCards();
        selectedCards.Clear();
        UpdateButtons();
    }

    // ================= 14-15. reset and leaving =================

    public virtual void Reset()
    {
        ClearTable();
        gameplayController?.Reset();
    }

    public void RestartGame()
    {
        ClearTable();
        gameplayController?.RestartGame();
    }

    private void ClearTable()
    {
        selectedCards.Clear();
        foreach (var view in openStack)
            if (view is not null && !view.IsDestroyed) Element.Destroy(view.Element);
        openStack.Clear();
        QuitButton?.SetActive(true);
        QuitPanel?.SetActive(false);
    }

    public void GameOver() => gameplayController?.GameOver();

    public void PlayAgain() => gameplayController?.PlayAgain();

    public virtual void QuitGame()
    {
        gameplayController?.PrepareToQuit();
        if (GameState > TBGameState.WaitForPlayers) TBAdController.Instance.DisplayInterstitial();
        TBAnalytics.LogCustomEvent(QuitGameEvent, new Dictionary<string, object?>
        {
            [TBAnalytics.KeyGameMode] = GameMode.ToString(),
            [TBAnalytics.KeyGameState] = GameState.ToString(),
        });
        Host?.Scenes.LoadScene("Menu");
    }

    /// <summary>Closing the window leaves the table as QUIT does (the stake, the room, the record), without the menu or an ad.</summary>
    protected override void OnApplicationQuit()
    {
        gameplayController?.PrepareToQuit();
        TBAnalytics.LogCustomEvent(QuitGameEvent, new Dictionary<string, object?>
        {
            [TBAnalytics.KeyGameMode] = GameMode.ToString(),
            [TBAnalytics.KeyGameState] = GameState.ToString(),
        });
    }

    /// <summary>The quit button opens the quit panel; its "no" button closes it again.</summary>
    public void ShowQuitPanel() => QuitPanel?.SetActive(true);

    public void HideQuitPanel() => QuitPanel?.SetActive(false);

    // ================= 16. card views for other parts =================

    public TBCardView? InstantiateCard(Vector2 position, TBCard? card)
    {
        if (card is null || CardTemplate is null || CardParent is null) return null;
        var element = Element.Instantiate(CardTemplate, CardParent);
        element.SetActive(true);
        element.Scale = Vector2.One;
        element.AnchorMin = element.AnchorMax = new Vector2(0.5f, 0.5f);
        element.AnchoredPosition = position;
        var view = element.GetComponent<TBCardView>();
        if (view is null)
        {
            Element.Destroy(element);
            return null;
        }
        view.Card = card;
        return view;
    }

    // ================= helpers =================

    /// <summary>Where <paramref name="source"/>'s pivot appears, as an anchored position of a centred child of <paramref name="space"/>.</summary>
    public static Vector2 PositionIn(Element source, Element? space)
    {
        if (space is null) return source.AnchoredPosition;
        if (!Matrix3x2.Invert(space.WorldMatrix, out var inverse)) return source.AnchoredPosition;
        return Vector2.Transform(source.WorldPosition, inverse) - space.LocalRect.Center;
    }

    /// <summary>Moves an element under a new parent with centred anchors, keeping its place on screen.</summary>
    public static void ReparentKeepingPlace(Element element, Element parent)
    {
        var world = element.WorldPosition;
        element.SetParent(parent);
        element.AnchorMin = element.AnchorMax = new Vector2(0.5f, 0.5f);
        element.Scale = Vector2.One;
        element.WorldPosition = world;
    }
}
