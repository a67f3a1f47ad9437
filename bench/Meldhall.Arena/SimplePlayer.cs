/*
 * Decides each move afresh from the view's card bits, with no state of its own. Its static helpers
 * also serve other players: LeastDeadwood gives DescribedPlayer a fallback discard, Declaration
 * sets RandomPlayer's call, and Groups shapes the shown hands of HardPlayer and RandomPlayer.
 */
using System.Numerics;
using TBModel;

namespace Meldhall.Arena;

/// <summary>
/// The yardstick: takes the up-card only when it joins a meld, otherwise draws; discards among the
/// least-deadwood choices, the highest card on ties; knocks as soon as it may.
/// </summary>
internal sealed class SimplePlayer : IArenaPlayer
{
    public void StartRound(IReadOnlyList<TBCard> dealt, TBComputerView view) { }

    public TBDrawChoice Draw(TBComputerView view, TBCard? upCard)
    {
        if (view.UpCard >= 0 && TBBestMelds.JoinsMeld(view.Hand, view.UpCard)) return TBDrawChoice.UpCard;
        return view.MayPass ? TBDrawChoice.Pass : TBDrawChoice.Stock;
    }

    public TBDiscardChoice Discard(TBComputerView view, TBCard drawn, bool fromStock) => LeastDeadwood(view);

    /// <summary>The least-deadwood discard (highest card on ties) and the earliest declaration it allows.</summary>
    public static TBDiscardChoice LeastDeadwood(TBComputerView view)
    {
        var hand = view.Hand;
        // All eleven cards meld, so nothing is thrown and the card is -1.
        if (TBBestMelds.Deadwood(hand) == 0) return new TBDiscardChoice(-1, TBDeclareChoice.BigGin);
        var best = -1;
        var bestDeadwood = int.MaxValue;
        var rest = hand;
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            if (c == view.TakenThisTurn) continue;
            var d = TBBestMelds.Deadwood(hand & ~(1UL << c));
            // The first candidate wins on the left test, so ValueAt never sees a best of -1. With
            // equal deadwood and equal value, the later bit replaces the earlier.
            if (d < bestDeadwood || (d == bestDeadwood && TBBestMelds.ValueAt(c) >= TBBestMelds.ValueAt(best)))
            {
                best = c;
                bestDeadwood = d;
            }
        }
        return new TBDiscardChoice(best, Declaration(bestDeadwood));
    }

    public static TBDeclareChoice Declaration(int deadwood) =>
        deadwood == 0 ? TBDeclareChoice.Gin : deadwood <= TBHardComputer.KnockLimit ? TBDeclareChoice.Knock : TBDeclareChoice.GoOn;

    public void Discarded(TBCard card) { }

    public List<List<int>> Show(TBComputerView view, IReadOnlyList<ulong>? declarerMelds) => Groups(TBShownHand.Best(view.Hand));

    /// <summary>
    /// Melds come first, then the loose cards as one last group, left out when empty; ArenaGame
    /// tells them apart by testing each group's mask.
    /// </summary>
    public static List<List<int>> Groups(TBShownHand shown)
    {
        var groups = new List<List<int>>();
        foreach (var meld in shown.Melds) groups.Add(Bits(meld));
        if (shown.Deadwood.Count > 0) groups.Add(shown.Deadwood.ToList());
        return groups;
    }

    /// <summary>
    /// Lists set bits in ascending order, clearing the lowest each time: binary 1010 gives 1, 3.
    /// </summary>
    public static List<int> Bits(ulong mask)
    {
        var list = new List<int>();
        while (mask != 0)
        {
            list.Add(BitOperations.TrailingZeroCount(mask));
            mask &= mask - 1;
        }
        return list;
    }
}
