using Meldhall.Engine;
using TBController;
using TBModel;
using TBView;

namespace Meldhall.Scenes;

/// <summary>
/// Writes the player's own moves into the move list, as the table shows them: a card that joins
/// the hand came from the pile when it lay on the pile before, otherwise from the stock; a card of
/// the hand that lands on the pile was thrown; a first turn that ends without a draw passed.
/// </summary>
public sealed class TBOwnMoves : Component
{
    public TBGameController? Game;
    public TBHand? Hand;
    public TBMultiplayerController? Match;
    public TBMoveLog? Log;

    public const string You = "You";

    // Cards that have lain on the pile this round, and the cards the hand held during the last own turn.
    private readonly HashSet<TBCard> seenOnPile = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<TBCard> heldThisTurn = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<TBCard> hand = new(ReferenceEqualityComparer.Instance);
    private TBCard? top;
    private bool hadTurn;
    private bool movedThisTurn;
    private TBMoveLog? watched;

    protected override void OnEnable() => WatchLog();

    protected override void OnDisable()
    {
        if (watched is not null) watched.Cleared -= Reset;
        watched = null;
    }

    private void WatchLog()
    {
        if (watched == Log) return;
        if (watched is not null) watched.Cleared -= Reset;
        watched = Log;
        if (watched is not null) watched.Cleared += Reset;
    }

    private void Reset()
    {
        seenOnPile.Clear();
        heldThisTurn.Clear();
        hand.Clear();
        top = null;
        hadTurn = movedThisTurn = false;
    }

    protected override void LateUpdate()
    {
        WatchLog();
        if (Game is null || Hand is null || Match is null || Log is null) return;
        var local = Match.LocalPlayer;
        var inRound = Match.State is TBGameState.WaitForPlayerInput or TBGameState.DeclareHand or TBGameState.WaitForPlayersToDeclare;
        var hasTurn = inRound && local is { HasTurn: true };

        var now = new HashSet<TBCard>(ReferenceEqualityComparer.Instance);
        foreach (var view in Hand.Cards)
            if (view.Card is { } card && !view.IsDestroyed) now.Add(card);

        if (hasTurn && !hadTurn)
        {
            heldThisTurn.Clear();
            movedThisTurn = false;
        }
        if (hasTurn) heldThisTurn.UnionWith(now);

        // A card taken on the player's turn: one more in the hand than before.
        if (hasTurn && hand.Count > 0 && now.Count == hand.Count + 1)
            foreach (var card in now)
                if (!hand.Contains(card))
                {
                    Log.WriteOwn(seenOnPile.Contains(card)
                        ? $"{You} took {TBCardNames.Short(card)} from the pile"
                        : $"{You} drew from the stock");
                    movedThisTurn = true;
                }

        var pileTop = Game.PeekOpenCard?.Card;
        if (pileTop is not null && !ReferenceEquals(pileTop, top))
        {
            // The throw lands on the pile when its flight ends, which may be after the turn passed.
            if (heldThisTurn.Contains(pileTop) && !now.Contains(pileTop))
            {
                Log.WriteOwn($"{You} discarded {TBCardNames.Short(pileTop)}");
                heldThisTurn.Remove(pileTop);
                movedThisTurn = true;
            }
            seenOnPile.Add(pileTop);
        }
        top = pileTop;

        // The first turn may end without a draw: the up-card was passed.
        if (hadTurn && !hasTurn && inRound && !movedThisTurn) Log.WriteOwn($"{You} passed on the up-card");

        hand.Clear();
        hand.UnionWith(now);
        hadTurn = hasTurn;
    }
}
