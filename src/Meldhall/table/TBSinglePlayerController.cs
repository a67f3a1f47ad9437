using System.Collections;
using System.Numerics;
using Meldhall.Engine;
using TBModel;
using TBUtilities;
using TBView;

namespace TBController;

/// <summary>
/// The practice table: the local player alone with thirteen cards, no opponent and no scoring. It
/// deals, shows the first up-card, writes a meld plan of the hand to the log and lets the player
/// draw and discard, with short card flights for each pick and discard.
/// </summary>
public class TBSingleplayerController : TBGameplayController
{
    public const int PracticeCardsPerHand = 13;
    public const float DealWait = 3f;
    public const float PickFlightTime = 0.5f;
    public const float DiscardFlightTime = 0.3f;
    /// <summary>
    /// Scale of a card at the player's seat: a picked card shrinks to it on the way in, and a
    /// discarded one starts at it and grows to full size.
    /// </summary>
    public const float FlightScale = 0.3f;
    public const float DestroyAfterArrival = 0.1f;
    public const int DeclaredCoinsBet = 500;
    /// <summary>
    /// Charged per badge shown. A full simulated declaration shows five, so it costs 5 x 100 = 500
    /// coins; with the 1000 of CollectedCoinsReward the player ends 500 up.
    /// </summary>
    public const int DeclaredCoinCost = 100;
    public const int CollectedCoinsReward = 1000;
    public const string UnableToLocateCoinView = "Unable to identify location for declared coin view";

    /// <summary>The simulated declaration: badge location, points, and the wait after it.</summary>
    private static readonly (int Location, int Points, float Wait)[] DeclarationSteps =
    {
        (0, 30, 2f), (1, 57, 2f), (2, 32, 2f), (3, 67, 2f), (4, 80, 1f),
    };

    // ---- set in the scene ----
    public TBPlayer? Player;
    public Element? GamePanel;
    public Element? UIPanel;
    public TBResultController? ResultController;
    /// <summary>
    /// Markers for the badges, addressed by the Location numbers 0 to 4 in DeclarationSteps. Entry
    /// 4 is also where the collected total flies to, so the full sequence needs at least five
    /// entries.
    /// </summary>
    public List<Element> declaredCoinLocations = new();
    public Element? DeclaredCoinTemplate;
    public TBNumberView? AccumulatedCoins;
    public TBDeclaredCoinsView? AccumulatedCoinView;

    private List<TBDeclaredCoinsView> declaredCoinViews = new();
    /// <summary>
    /// One planner serves every deal, so its lists carry over until ClearPlan empties them.
    /// </summary>
    private readonly ITBMeldPlanner plan = new TBSingleplayerMeldPlan();
    /// <summary>
    /// Hidden parent of the plan's card views. SortCards creates it on demand and ClearPlan drops
    /// it.
    /// </summary>
    private Element? planContainer;
    private Routine? tableRoutine;

    public override int PlayerCount => 1;
    public override TBPlayer? CurrentPlayer => Player;
    public override TBPlayer? LocalPlayer => Player;
    public override bool IsOffline => true;

    public ITBMeldPlanner Plan => plan;
    public IReadOnlyList<TBDeclaredCoinsView> DeclaredCoinViews => declaredCoinViews;

    // ================= 1. initialising =================

    public override void Initialise(TBGameController controller)
    {
        if (controller is null) return;
        base.Initialise(controller);
        declaredCoinViews = new List<TBDeclaredCoinsView>();
        CardsPerHand = PracticeCardsPerHand;
        GamePanel?.SetActive(true);
        UIPanel?.SetActive(true);
        if (Player is not null)
        {
            var name = TBPreferences.Name;
            // Drawn whether or not it is needed, so a stored name does not move the seeded deal.
            var guest = "Guest " + GameRandom.Range(1000, 10000);
            Player.Name = string.IsNullOrEmpty(name) ? guest : name;
            Player.Identifier = 1;
            Player.AvatarIndex = TBPreferences.AvatarIndex;
            if (TBPlatformServices.SignIn.IsLoggedIn && TBPlatformServices.SignedIn is { } identity) Player.FacebookIdentifier = identity.UserId;
        }
        GameState = TBGameState.StartGame;
        if (tableRoutine is not null) StopRoutine(tableRoutine);
        tableRoutine = StartRoutine(TableRoutine());
    }

    // ================= 2. the table routine =================

    private IEnumerator TableRoutine()
    {
        while (true)
        {
            switch (GameState)
            {
                case TBGameState.StartGame:
                    // The loop waits here until Deal is done. The state stays StartGame meanwhile,
                    // and Deal's last statement moves it on, so one StartGame gives one deal.
                    yield return Deal();
                    break;
                case TBGameState.DisplayResults:
                    yield return CollectCoins();
                    break;
                case TBGameState.GameOver:
                    PlayAudio(TBAudioType.GameOver);
                    DisplayResults();
                    // Leaving GameOver in the same pass makes the sound play once; otherwise it
                    // would start again on the next frame.
                    GameState = TBGameState.WaitForNextRound;
                    break;
            }
            // Hands the frame back. States without a case, such as WaitForPlayerInput, would
            // otherwise spin here forever and freeze the game.
            yield return null;
        }
    }

    private IEnumerator Deal()
    {
        var hand = PlayerHand;
        if (hand is not null)
        {
            // A table that is dealt again starts from an empty hand and a fresh plan.
            if (!hand.IsEmpty) hand.RemoveCards();
            // The planner appends to its lists and then removes as many cards from the front as
            // were dealt. With 5 old loose cards still there, a deal of 13 would remove those 5
            // and just 8 of its own, leaving 5 dealt cards wrongly counted as loose.
            ClearPlan();
            Deck = CreateDeck();
            var cardModels = new TBCard[CardsPerHand];
            for (var i = 0; i < cardModels.Length; i++) cardModels[i] = Deck.DealCard();
            hand.DealCards(cardModels);
            yield return new WaitSeconds(DealWait);
            if (gameController is not null) yield return gameController.RevealJoker();
            // The plan gets the cards in deal order, on views of its own, so it does not depend on
            // how the player arranges the hand.
            SortCards(cardModels);
        }
        if (Player is not null)
        {
            Player.HasTurn = true;
            Player.CanDrawCard = true;
        }
        // The game controller keeps the deck closed until the mode controller opens it.
        if (gameController is not null) gameController.CanDrawCardFromDeck = true;
        // Comes last because the flights require WaitForPlayerInput: until this line, picks and
        // discards during the deal do nothing.
        GameState = TBGameState.WaitForPlayerInput;
    }

    /// <summary>The deck of a new deal: a freshly shuffled pack (a stacked one for a scripted table).</summary>
    protected virtual TBDeck CreateDeck() => new TBDeck(1);

    // ================= the meld plan =================

    /// <summary>Builds the meld plan from the dealt cards on hidden views, and logs it.</summary>
    public void SortCards(TBCard[] cardModels)
    {
        if (gameController is null || cardModels.Length == 0) return;
        var views = new List<TBCardView>();
        foreach (var card in cardModels)
        {
            var view = gameController.InstantiateCard(Vector2.Zero, card);
            if (view is null) continue;
            // Made with the first view because it goes under that view's parent. It is hidden
            // before any view moves in, so the plan's cards do not show on the table.
            if (planContainer is null || planContainer.IsDestroyed)
            {
                planContainer = new Element("OP-" + (Player?.Name ?? ""), view.Element.Parent);
                planContainer.SetActive(false);
            }
            view.Element.SetParent(planContainer);
            views.Add(view);
        }
        plan.SortCards(views);
    }

    /// <summary>Deals one more card onto a hidden view and checks it against the plan.</summary>
    public void DealCard()
    {
        if (Deck is null || gameController is null) return;
        var view = gameController.InstantiateCard(Vector2.Zero, Deck.DealCard());
        if (view is not null && planContainer is not null && !planContainer.IsDestroyed) view.Element.SetParent(planContainer);
        ValidateCards(view);
    }

    /// <summary>
    /// Changes the plan as well as checking it: a needed card joins its group and its need is
    /// struck off. A null view gives false, and so does any card, jokers included, once no needs
    /// are left.
    /// </summary>
    public bool ValidateCards(TBCardView? view) => plan.ValidateCards(view);

    private void ClearPlan()
    {
        plan.Clear();
        if (planContainer is not null) Element.Destroy(planContainer);
        planContainer = null;
    }

    // ================= 3-4. pick and discard flights =================

    private bool MayFly => LocalPlayer is { HasTurn: true } && GameState == TBGameState.WaitForPlayerInput;

    public override void PickCardFromOpenPile() => PickFlight(gameController?.OpenPilePlaceholder);

    public override void PickCardFromDeck() => PickFlight(gameController?.DeckPlaceholder);

    /// <summary>
    /// Animates the pick without touching the hand or the turn flags. It needs the player's turn
    /// and WaitForPlayerInput. All these checks stand before DealCard, so a refused pick takes no
    /// card from the deck.
    /// </summary>
    private void PickFlight(Element? start)
    {
        if (!MayFly || gameController is null) return;
        if (gameController.DeckPlaceholder is null || gameController.OpenPilePlaceholder is null || start is null) return;
        // The flight card comes off the deck whichever pile was picked from, while the stock has one to
        // give: its last cards stay, so no card is dealt twice.
        if (Deck is not { IsDead: false } deck) return;
        var view = gameController.InstantiateCard(TBGameController.PositionIn(start, gameController.CardParent), deck.DealCard());
        if (view is null)
        {
            Log.Warning(TBGameController.FailedToInstantiateCard);
            return;
        }
        view.AnimationDuration = PickFlightTime;
        view.Move(PlayerPosition(view), new Vector2(FlightScale, FlightScale), 0, () => DestroyLater(view));
    }

    public override void DiscardCardToOpenPile(TBCard card)
    {
        if (card is null || !MayFly || gameController is null || gameController.OpenPilePlaceholder is null) return;
        var view = gameController.InstantiateCard(Vector2.Zero, card);
        if (view is null)
        {
            Log.Warning(TBGameController.FailedToInstantiateCard);
            return;
        }
        // Set after creation because the seat's position is worked out relative to the view's
        // parent, which is known once the view exists.
        view.Element.AnchoredPosition = PlayerPosition(view);
        view.Element.Scale = new Vector2(FlightScale, FlightScale);
        view.Card = card;
        view.Reveal(false, 0);
        view.AnimationDuration = DiscardFlightTime;
        var target = TBGameController.PositionIn(gameController.OpenPilePlaceholder, view.Element.Parent);
        view.Move(target, Vector2.One, 0, () => DestroyLater(view));
        // A practice turn ends with the discard: the player may draw again.
        if (Player is not null) Player.CanDrawCard = true;
    }

    /// <summary>Where the player's seat stands, as seen from a card view's parent.</summary>
    private Vector2 PlayerPosition(TBCardView view)
    {
        // Prefers the element that holds the player and falls back to the player's own; without a
        // player the flights use the zero point.
        var seat = Player?.Element.Parent ?? Player?.Element;
        return seat is null ? Vector2.Zero : TBGameController.PositionIn(seat, view.Element.Parent);
    }

    /// <summary>
    /// The routine runs on this controller, not on the view that is about to be destroyed.
    /// </summary>
    private void DestroyLater(Component view) => StartRoutine(DestroyAfter(view.Element, DestroyAfterArrival));

    private static IEnumerator DestroyAfter(Element element, float delay)
    {
        yield return new WaitSeconds(delay);
        Element.Destroy(element);
    }

    // ================= 5. the simulated declaration =================

    public void SimulateDeclare() => StartRoutine(SimulateDeclareRoutine());

    /// <summary>
    /// Takes 2 + 2 + 2 + 2 + 1 = 9 seconds. The state is untouched until the end, when
    /// DisplayResults makes the table routine collect the badges.
    /// </summary>
    private IEnumerator SimulateDeclareRoutine()
    {
        foreach (var (location, points, wait) in DeclarationSteps)
        {
            DisplayDeclaredCoinView(location, points);
            yield return new WaitSeconds(wait);
        }
        GameState = TBGameState.DisplayResults;
    }

    public void DisplayDeclaredCoinView(int index, int points)
    {
        // A missing template or an index outside the list is logged and costs the player nothing.
        if (DeclaredCoinTemplate is null || index >= declaredCoinLocations.Count || index < 0)
        {
            Log.Info(UnableToLocateCoinView);
            return;
        }
        var location = declaredCoinLocations[index];
        var badge = Element.Instantiate(DeclaredCoinTemplate, location.Parent);
        badge.SetActive(true);
        badge.AnchorMin = location.AnchorMin;
        badge.AnchorMax = location.AnchorMax;
        badge.AnchoredPosition = location.AnchoredPosition;
        var view = badge.GetComponent<TBDeclaredCoinsView>();
        if (view is null) return;
        // CollectCoins sums and moves the badges in this list, so a badge has to be registered
        // here to count.
        declaredCoinViews.Add(view);
        PlayAudio(TBAudioType.PlayerDeclared);
        view.SetPoints(points, DeclaredCoinsBet);
        if (Player is not null) Player.Coins -= DeclaredCoinCost;
    }

    private IEnumerator CollectCoins()
    {
        // Taken before the list is cleared below; the counter and the flying total both use this
        // number.
        var total = declaredCoinViews.Sum(v => v.TotalCoins);
        foreach (var badge in declaredCoinViews.ToList())
            badge.Move(Vector2.Zero, 1f, () => DestroyLater(badge));
        if (AccumulatedCoins is not null)
        {
            AccumulatedCoins.Element.SetActive(true);
            AccumulatedCoins.AnimationDuration = 1;
            AccumulatedCoins.SetValue(total, true);
        }
        // Matches the one-second badge flights and the one-second count, which run side by side.
        yield return new WaitSeconds(1);
        // The count lands on the total in the frame it is put away.
        AccumulatedCoins?.SetValue(total, false);
        declaredCoinViews.Clear();
        AccumulatedCoins?.Element.SetActive(false);
        // Index 4 is read below, hence more than four entries. If the view or the fifth marker is
        // missing, the reward and its two seconds are skipped and the round goes straight to
        // GameOver.
        if (AccumulatedCoinView is not null && declaredCoinLocations.Count > 4)
        {
            AccumulatedCoinView.Element.SetActive(true);
            AccumulatedCoinView.SetPoints(total, 1);
            AccumulatedCoinView.Move(declaredCoinLocations[4].AnchoredPosition, 1f, null);
            if (LocalPlayer is { } player) player.Coins += CollectedCoinsReward;
            yield return new WaitSeconds(1);
            PlayAudio(TBAudioType.CollectDeclaredCoins);
            yield return new WaitSeconds(1);
            AccumulatedCoinView.Element.SetActive(false);
        }
        GameState = TBGameState.GameOver;
    }

    /// <summary>The practice table shows no results of its own.</summary>
    public void DisplayResults() { }

    public void SimulateResultsScreen()
    {
        if (ResultController is not null) ResultController.IsShown = true;
    }

    // ================= 6. reset and play again =================

    public override void Reset()
    {
        base.Reset();
        Player?.Reset();
        ResultController?.Reset();
        declaredCoinViews.Clear();
        if (ResultController is not null) ResultController.IsShown = false;
        // Asks for a new deal by state alone. No routine is started here, so the one from
        // Initialise must still be running.
        GameState = TBGameState.StartGame;
    }

    public override void PlayAgain()
    {
        // TableRoutine has no case for this state, so the table idles until a reset. The reset is
        // made here at once when DisplayInterstitial returns false; when it returns true, this
        // method leaves the table waiting.
        GameState = TBGameState.PlayAgain;
        if (!TBAdController.Instance.DisplayInterstitial()) gameController?.Reset();
    }

    // ================= 7. sharing =================

    public void ShareResults(object? sender) => gameController?.ShareResults(CurrentPlayer?.Score ?? 0, sender);

    public void FacebookShareResults() => gameController?.FacebookShareResults(CurrentPlayer?.Score ?? 0);
}
