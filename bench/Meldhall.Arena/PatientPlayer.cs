using System.Numerics;
using TBModel;

namespace Meldhall.Arena;

/// <summary>
/// A yardstick that does not hurry: takes the up-card when the hand's least deadwood after the best
/// discard is lower with it than now, throws the card that leaves least deadwood (the highest on
/// ties), and declares only with a gin or four points of deadwood or less.
/// </summary>
internal sealed class PatientPlayer : IArenaPlayer
{
    public const int KnockAt = 4;

    public void StartRound(IReadOnlyList<TBCard> dealt, TBComputerView view) { }

    public TBDrawChoice Draw(TBComputerView view, TBCard? upCard)
    {
        if (view.UpCard >= 0)
        {
            var now = TBBestMelds.Deadwood(view.Hand);
            var with = view.Hand | 1UL << view.UpCard;
            if (LeastWithout(with, view.UpCard) < now) return TBDrawChoice.UpCard;
        }
        return view.MayPass ? TBDrawChoice.Pass : TBDrawChoice.Stock;
    }

    public TBDiscardChoice Discard(TBComputerView view, TBCard drawn, bool fromStock)
    {
        var choice = SimplePlayer.LeastDeadwood(view);
        if (choice.Declare != TBDeclareChoice.Knock) return choice;
        var deadwood = TBBestMelds.Deadwood(view.Hand & ~(1UL << choice.Card));
        return deadwood <= KnockAt ? choice : choice with { Declare = TBDeclareChoice.GoOn };
    }

    /// <summary>The least deadwood of the hand less one card, never <paramref name="keep"/>.</summary>
    private static int LeastWithout(ulong hand, int keep)
    {
        var best = int.MaxValue;
        var rest = hand & ~(1UL << keep);
        while (rest != 0)
        {
            var c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            best = Math.Min(best, TBBestMelds.Deadwood(hand & ~(1UL << c)));
        }
        return best;
    }

    public void Discarded(TBCard card) { }

    public List<List<int>> Show(TBComputerView view, IReadOnlyList<ulong>? declarerMelds) =>
        SimplePlayer.Groups(TBHardComputer.ShowAgainst(view.Hand, declarerMelds));
}
