using Meldhall.Engine;
using TBModel;
using TBView;

namespace TBController;

/// <summary>
/// What every mode controller offers the table. The game controller calls these slots as the player
/// acts; the single-player and multiplayer controllers fill them in. Every slot has a harmless body,
/// so a mode overrides only what it needs.
/// </summary>
public class TBGameplayController : Component
{
    protected TBCardView? openCard;
    protected TBGameController? gameController;

    /// <summary>The table's sound player (set in the scene).</summary>
    public TBAudio? Audio { get; set; }
    /// <summary>The local player's hand (set in the scene).</summary>
    public TBHand? PlayerHand { get; set; }
    /// <summary>The round's deck, set by the mode when it deals.</summary>
    public TBDeck? Deck { get; set; }
    /// <summary>How many cards each hand is dealt.</summary>
    public int CardsPerHand { get; set; }
    /// <summary>The local hand's deadwood as last shown.</summary>
    public int Deadwood { get; protected set; }

    /// <summary>The controller's own view of the open pile's top card.</summary>
    public TBCardView? OpenCard { get => openCard; set => openCard = value; }

    public TBGameController? GameController => gameController;

    /// <summary>The table's state; <see cref="TBGameState.WaitForNewGame"/> and no writes without a game controller.</summary>
    protected TBGameState GameState
    {
        get => gameController?.GameState ?? TBGameState.WaitForNewGame;
        set
        {
            if (gameController is not null) gameController.GameState = value;
        }
    }

    protected TBGameMode GameMode
    {
        get => TBGameController.GameMode;
        set => TBGameController.GameMode = value;
    }

    public virtual int PlayerCount => 0;
    public virtual TBPlayer? CurrentPlayer => null;
    public virtual TBPlayer? LocalPlayer => null;
    public virtual bool IsOffline => false;
    /// <summary>Whether a player at this table can go out (knock or gin) and be scored; the practice table cannot.</summary>
    public virtual bool CanGoOut => false;

    protected override void Awake()
    {
        Deck = null;
        gameController = null;
    }

    protected override void Start() { }

    public virtual void Initialise(TBGameController gameController) => this.gameController = gameController;
    public virtual void Reset() { }
    public virtual void RestartGame() { }
    public virtual void PlayAgain() { }
    public virtual void PrepareToQuit() { }
    public virtual void PickCardFromOpenPile() { }
    public virtual void PickCardFromDeck() { }
    public virtual void DiscardCardToOpenPile(TBCard card) { }
    public virtual void DeclareGame() { }
    public virtual void DeclareIncompleteGame() { }
    public virtual void ContinueWithoutDeclaration() { }
    public virtual void PrepareToFinish() { }
    public virtual void GameOver() { }
    public virtual void HandValueDidChange(TBHand hand) { }

    /// <summary>Shows or hides a scene element; nothing when it is missing.</summary>
    public void SetActive(Element? element, bool active) => element?.SetActive(active);

    /// <summary>Shows or hides the element that carries a component; nothing when it is missing.</summary>
    public void SetActive(Component? component, bool active)
    {
        if (component is null || component.IsDestroyed || component.Element is null) return;
        component.Element.SetActive(active);
    }

    public void PlayAudio(TBAudioType type) => Audio?.Play(type);
}
