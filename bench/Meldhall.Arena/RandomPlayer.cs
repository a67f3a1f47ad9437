/*
 * Plays legal but unplanned moves from the view alone, keeping nothing between turns but the
 * random generator, so a given seed repeats its choices. Declaring and showing use the same
 * helpers as SimplePlayer.
 */
using System.Numerics;
using TBModel;

namespace Meldhall.Arena;

/// <summary>Takes the up-card or not at random, throws a random card, and declares whenever the rules let it.</summary>
internal sealed class RandomPlayer(Random random) : IArenaPlayer
{
    public void StartRound(IReadOnlyList<TBCard> dealt, TBComputerView view) { }

    public TBDrawChoice Draw(TBComputerView view, TBCard? upCard)
    {
        if (view.UpCard >= 0 && random.Next(2) == 0) return TBDrawChoice.UpCard;
        return view.MayPass ? TBDrawChoice.Pass : TBDrawChoice.Stock;
    }

    public TBDiscardChoice Discard(TBComputerView view, TBCard drawn, bool fromStock)
    {
        var hand = view.Hand;
        if (TBBestMelds.Deadwood(hand) == 0) return new TBDiscardChoice(-1, TBDeclareChoice.BigGin);
        // A card just taken from the pile may not go straight back, so its bit is cleared; -1
        // means the draw came from the stock.
        var choices = hand & ~(view.TakenThisTurn >= 0 ? 1UL << view.TakenThisTurn : 0);
        // Picks the nth set bit: with bits 1, 2 and 4 set, a pick of 1 skips bit 1 and throws card
        // 2.
        var pick = random.Next(BitOperations.PopCount(choices));
        var card = -1;
        while (choices != 0)
        {
            var c = BitOperations.TrailingZeroCount(choices);
            choices &= choices - 1;
            if (pick-- == 0) { card = c; break; }
        }
        return new TBDiscardChoice(card, SimplePlayer.Declaration(TBBestMelds.Deadwood(hand & ~(1UL << card))));
    }

    public void Discarded(TBCard card) { }

    public List<List<int>> Show(TBComputerView view, IReadOnlyList<ulong>? declarerMelds) => SimplePlayer.Groups(TBShownHand.Best(view.Hand));
}
