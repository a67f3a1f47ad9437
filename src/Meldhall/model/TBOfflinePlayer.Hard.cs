using System.Collections;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBController;

namespace TBModel;

public partial class TBOfflinePlayer
{
    private int level = TBComputerLevel.Normal;
    private TBHardComputer? hard;
    private readonly TBHardSeat seat = new();
    private List<ulong>? declarerMelds;

    /// <summary>
    /// How well it plays: the normal level plays its meld plan; the hard level hands every card
    /// decision to <see cref="TBHardComputer"/> and keeps the same turns, waits and events.
    /// </summary>
    public int Level
    {
        get => level;
        set
        {
            level = value;
            hard = TBComputerLevel.IsHard(value) ? new TBHardComputer() : null;
        }
    }

    public bool IsHard => hard is not null;

    /// <summary>What the hard computer's seat has seen of the round.</summary>
    public TBComputerView SeatView => seat.View;

    private int StockLeft => MultiplayerController?.Deck?.CardsLeft ?? 0;

    /// <summary>The events the hard computer learns from: the other player's picks and every discard.</summary>
    private void WatchTable(TBMultiplayerController.TBEvent code, PropertyTable? table, int senderId)
    {
        var acting = senderId;
        if (table is not null && table.TryGetValue(TBMultiplayerController.KeyOfflinePlayerIdentifier, out var raw) && raw is int offline) acting = offline;
        var bySelf = acting == Player!.Identifier;
        switch (code)
        {
            case TBMultiplayerController.TBEvent.PlayerPickedCard when !bySelf:
                if (table is not null && table.TryGetValue(TBMultiplayerController.KeyPickedFromDeck, out var fromDeck) && fromDeck is bool b)
                    seat.OpponentPicked(b);
                break;
            case TBMultiplayerController.TBEvent.PlayerDealtCard:
                if (table is not null && table.TryGetValue(TBMultiplayerController.KeyCard, out var card) && card is PropertyTable properties)
                    seat.Discarded(new TBCard(TBCardSuit.Spades, 1) { Properties = properties }, bySelf, StockLeft);
                break;
            case TBMultiplayerController.TBEvent.PlayerDeclaredHand when !bySelf:
                declarerMelds = MeldsOf(table);
                break;
        }
    }

    /// <summary>The melds among the card-set strings of another player's declaration.</summary>
    private static List<ulong> MeldsOf(PropertyTable? table)
    {
        var melds = new List<ulong>();
        if (table is null || !table.TryGetValue(TBMultiplayerController.KeyCardSet, out var raw) || raw is not string[] sets) return melds;
        foreach (var set in sets)
        {
            var mask = TBBestMelds.MaskOf(TBCard.ParseCardSet(set));
            if (TBCardBits.IsMeld(mask)) melds.Add(mask);
        }
        return melds;
    }

    /// <summary>
    /// The hard computer's turn, shaped like the normal one: look at the table, pass on the first
    /// up-card or pick, wait, then discard or go out. Only the choices differ.
    /// </summary>
    protected virtual IEnumerator HardUpdate()
    {
        if (MultiplayerController is null || parent is null || !Alive(NetworkController) || !Alive(Player) || hard is null)
        {
            canUpdate = true;
            yield break;
        }
        canUpdate = false;
        yield return new WaitSeconds(ThinkingTime);

        var controller = MultiplayerController;
        if (controller is null || !Alive(Player))
        {
            canUpdate = true;
            yield break;
        }

        var view = seat.View;
        var openCard = controller.OpenCard is { IsDestroyed: false, Card: { } shown } ? shown : null;
        view.UpCard = openCard is null ? -1 : TBBestMelds.IndexOf(openCard);
        view.StockCount = StockLeft;
        view.MayPass = firstTurn;
        view.OwnScore = Player!.Score;
        view.OpponentScore = controller.PlayerList.FirstOrDefault(p => p != Player)?.Score ?? 0;
        view.TargetScore = TBGameController.TargetScore;
        var draw = hard.ChooseDraw(view);

        if (firstTurn && draw != TBDrawChoice.UpCard)
        {
            canUpdate = true;
            firstTurn = false;
            Send(TBMultiplayerController.TBEvent.PlayerTurnPassed, null);
            yield break;
        }

        var fromStock = draw != TBDrawChoice.UpCard || openCard is null;
        var taken = fromStock ? controller.Deck?.TopCard() : openCard;
        if (taken is null)
        {
            canUpdate = true;
            yield break;
        }
        seat.Took(taken, !fromStock);
        var choice = hard.ChooseDiscard(view);
        hasWon = choice.Declare != TBDeclareChoice.GoOn;

        if (IsMasterClient)
        {
            Send(TBMultiplayerController.TBEvent.PlayerPickedCard, new PropertyTable
            {
                [TBMultiplayerController.KeyOfflinePlayerIdentifier] = Player!.Identifier,
                [TBMultiplayerController.KeyPickedFromDeck] = fromStock,
            });
            yield return new WaitSeconds(MoveTime(hasWon));
        }

        if (hasWon)
        {
            // A knock or gin puts its card away unseen; a big gin shows all eleven.
            seat.LetGo(choice.Card);
            yield return HardDeclare();
            firstTurn = false;
            canUpdate = true;
            yield break;
        }

        seat.LetGo(choice.Card);
        var discard = new PropertyTable
        {
            [TBMultiplayerController.KeyOfflinePlayerIdentifier] = Player!.Identifier,
            [TBMultiplayerController.KeyCard] = TBCardBits.CardOf(choice.Card).Properties,
        };
        firstTurn = false;
        canUpdate = true;
        if (IsMasterClient)
        {
            discard[TBMultiplayerController.KeyCardSet] = GetCardProperties().ToArray();
            Send(TBMultiplayerController.TBEvent.PlayerDealtCard, discard);
        }
    }

    /// <summary>
    /// The hard computer's declaration: its best melds when it went out; after another player's
    /// knock, the split that leaves least once it has laid off on the declarer's melds.
    /// </summary>
    protected virtual IEnumerator HardDeclare()
    {
        if (declaredHand || hard is null) yield break;
        if (MultiplayerController is null || !Alive(NetworkController) || !Alive(Player) || !IsMasterClient) yield break;
        declaredHand = true;

        var shown = hard.Show(seat.View.Hand, hasWon ? null : declarerMelds);
        var texts = shown.CardSet();
        Log.Warning(DeclareHandLog + string.Join(CardSetLogSeparator, texts));
        var points = Math.Min(shown.DeadwoodValue, MaximumPoints);
        Send(TBMultiplayerController.TBEvent.PlayerDeclaredHand, TBMultiplayerController.DeclaredHandContent(points, texts, Player!.Identifier));
        canStartRound = true;
    }

    /// <summary>The hard computer's hand as card-set strings: its best melds, then its deadwood.</summary>
    private List<string> HardCardSet() => TBShownHand.Best(seat.View.Hand).CardSet();
}
