using System.Collections;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBController;
using TBUtilities;
using TBView;
using Settings = TBUtilities.TBRemoteSettings.Settings;

namespace TBModel;

public partial class TBOfflinePlayer
{
    /// <summary>How long the computer player looks at the table before it moves.</summary>
    public const float ThinkingTime = 2f;

    /// <summary>
    /// One turn: take the open card when it fits the plan, or pass on the first up-card, or draw
    /// from the deck; then go out when the hand is ready, or discard.
    /// </summary>
    protected virtual IEnumerator GameUpdate()
    {
        if (MultiplayerController is null || parent is null || !Alive(NetworkController) || !Alive(Player)) yield break;
        canUpdate = false;
        yield return new WaitSeconds(TBGameSettings.Paced(ThinkingTime));

        var controller = MultiplayerController;
        if (controller is null || !Alive(Player))
        {
            canUpdate = true;
            yield break;
        }

        // The open card: when it fits, it is already in the plan.
        var openCard = controller.OpenCard is { IsDestroyed: false } shown ? shown : null;
        var canUseCard = openCard is not null && CanUseCard(openCard);

        // The up-card of a new round that does not fit is passed on, once. A silent copy on
        // another client passes too, so its plan stays the master's.
        if (firstTurn && !canUseCard)
        {
            canUpdate = true;
            firstTurn = false;
            Send(TBMultiplayerController.TBEvent.PlayerTurnPassed, null);
            yield break;
        }

        var pick = new PropertyTable
        {
            [TBMultiplayerController.KeyOfflinePlayerIdentifier] = Player!.Identifier,
            [TBMultiplayerController.KeyPickedFromDeck] = !canUseCard,
        };

        TBCardView? drawn = null;
        if (!canUseCard)
        {
            // The deck's top card on a scratch view; the table deals that same card when it handles the pick.
            var top = controller.Deck?.TopCard();
            drawn = top is null ? null : MakeDeckCard(openCard, top);
            if (drawn is null)
            {
                canUpdate = true;
                yield break;
            }
            canUseCard = CanUseCard(drawn);
        }

        hasWon = ValidateHand(canUseCard);

        if (IsMasterClient)
        {
            Send(TBMultiplayerController.TBEvent.PlayerPickedCard, pick);
            yield return new WaitSeconds(TBGameSettings.Paced(MoveTime(hasWon)));
        }

        if (hasWon)
        {
            // Going out: no discard. A drawn card that did not fit, or the card the plan let go, is simply not in the declared hand.
            yield return DeclareHand(0);
            DropScratch(drawn, canUseCard);
            firstTurn = false;
            canUpdate = true;
            yield break;
        }

        var discard = new PropertyTable { [TBMultiplayerController.KeyOfflinePlayerIdentifier] = Player!.Identifier };
        if (!canUseCard && drawn?.Card is { } thrown)
        {
            discard[TBMultiplayerController.KeyCard] = thrown.Properties;
        }
        else if (plan.TakeDiscard() is { Card: { } loose })
        {
            discard[TBMultiplayerController.KeyCard] = loose.Properties;
        }

        // The turn is over before the table hears of it: the table may hand out the next turn at once.
        firstTurn = false;
        canUpdate = true;
        if (IsMasterClient)
        {
            discard[TBMultiplayerController.KeyCardSet] = GetCardProperties().ToArray();
            Send(TBMultiplayerController.TBEvent.PlayerDealtCard, discard);
        }
        DropScratch(drawn, canUseCard);
    }

    /// <summary>How long the computer player takes after its pick: longer when it is about to go out.</summary>
    private static float MoveTime(bool goingOut)
    {
        if (goingOut && TBGameController.GameMode == TBGameMode.Offline) return Settings.OfflineGameSystemDeclareTime.ValueOrDefault;
        if (goingOut)
            return GameRandom.Range(Settings.OfflinePlayerDeclareMinTime.ValueOrDefault, Settings.OfflinePlayerDeclareMaxTime.ValueOrDefault);
        return GameRandom.Range(Settings.OfflinePlayerTurnMinTime.ValueOrDefault, Settings.OfflinePlayerTurnMaxTime.ValueOrDefault);
    }

    /// <summary>
    /// A hidden copy of the open card's view (or, with no open card, of one of the computer's own
    /// views) that shows <paramref name="card"/>, under the container, so it goes with the hand.
    /// </summary>
    private TBCardView? MakeDeckCard(TBCardView? openCard, TBCard card)
    {
        var source = openCard ?? parent?.GetComponentInChildren<TBCardView>(includeInactive: true);
        if (source?.Element is null || parent is null) return null;
        var copy = Element.Instantiate(source.Element, parent);
        copy.Name = DeckCardName;
        var view = copy.GetComponent<TBCardView>();
        if (view is null)
        {
            Element.Destroy(copy);
            return null;
        }
        view.Card = card;
        return view;
    }

    /// <summary>A scratch view that never joined the hand is not kept.</summary>
    private static void DropScratch(TBCardView? drawn, bool joinedHand)
    {
        if (drawn is not null && !joinedHand) Element.Destroy(drawn.Element);
    }

    /// <summary>
    /// The plan's groups laid down at their least deadwood: the plan keeps partial melds it hoped to
    /// finish, which can split a set it holds; what is declared (and counted) is the best the cards
    /// make. A hand the search cannot take (a joker, a card twice) is declared as the plan has it.
    /// </summary>
    private List<string> LaidDown(List<string> texts, ref int points)
    {
        var cards = texts.SelectMany(TBCard.ParseCardSet).ToList();
        var mask = TBBestMelds.MaskOf(cards);
        if (cards.Count == 0 || System.Numerics.BitOperations.PopCount(mask) != cards.Count) return texts;
        var shown = TBShownHand.Best(mask);
        // Going out itself the computer declares 0, as it always has; its cards are still shown at their best.
        if (!hasWon) points = Math.Min(shown.DeadwoodValue, MaximumPoints);
        return shown.CardSet();
    }

    /// <summary>
    /// The declaration, when the computer player goes out and when anybody declares (its own
    /// declaration included, which finds it declared already): its groups, loose cards and
    /// jokers as card-set strings, and its deadwood capped at 80, or 0 when it went out itself.
    /// </summary>
    protected virtual IEnumerator DeclareHand(float delay)
    {
        if (declaredHand) yield break;
        if (MultiplayerController is null || !Alive(NetworkController) || !Alive(Player) || !IsMasterClient) yield break;
        declaredHand = true;
        if (delay > 0) yield return new WaitSeconds(delay);

        var texts = LaidDown(plan.Declare(hasWon, MaximumPoints, out var points), ref points);
        Log.Warning(DeclareHandLog + string.Join(CardSetLogSeparator, texts));
        var content = TBMultiplayerController.DeclaredHandContent(points, texts, Player!.Identifier);
        Send(TBMultiplayerController.TBEvent.PlayerDeclaredHand, content);
        canStartRound = true;
    }
}
