using TBModel;

namespace TBController;

/// <summary>
/// How the two hands of a finished round are laid down for scoring, whatever groups their owners
/// kept on screen: the declarer's hand at its least deadwood; the other hand at the least deadwood
/// it can be left with once its cards are laid off on the declarer's melds (after a gin nothing is
/// laid off, so simply its least deadwood). Every table works this out from the cards alone, so
/// two tables of one match, and any seat at them, come to the same score.
/// </summary>
public static class TBScoredHands
{
    /// <summary>The declarer's arrangement and the other side's, from the cards each holds.</summary>
    public static (TBShownHand Declarer, TBShownHand Defender) Arrange(ulong declarer, ulong defender)
    {
        var shown = TBShownHand.Best(declarer);
        var other = shown.DeadwoodValue == 0 || shown.Melds.Count == 0
            ? TBShownHand.Best(defender)
            : TBShownHand.AgainstKnock(defender, shown.Melds);
        return (shown, other);
    }

}
