namespace TBModel;

/// <summary>
/// When a player may go out: after drawing, with the card thrown, the rest at its best arrangement
/// comes to at most <see cref="Limit"/> deadwood; none at all is a gin, and eleven cards that are
/// all melds (nothing thrown) a big gin. Hands are masks of <see cref="TBBestMelds"/>.
/// </summary>
public static class TBKnock
{
    /// <summary>The most deadwood a player may knock with.</summary>
    public const int Limit = 10;

    /// <summary>Whether a declaration with this much deadwood may stand.</summary>
    public static bool Allows(int deadwood) => deadwood >= 0 && deadwood <= Limit;

    /// <summary>
    /// The least deadwood a hand that has just drawn can go out with: 0 when every card melds (a big
    /// gin, nothing thrown), otherwise what stays after its best discard.
    /// </summary>
    public static int LeastAfterDraw(ulong hand, out int discard)
    {
        discard = -1;
        if (hand == 0) return 0;
        if (TBBestMelds.Deadwood(hand) == 0) return 0;
        discard = TBBestMelds.BestDiscard(hand, out var after);
        return after;
    }

    /// <summary>
    /// Whether a hand that has just drawn may go out by throwing the card at bit
    /// <paramref name="discard"/> (-1: throwing nothing, a big gin), and with how much deadwood.
    /// </summary>
    public static bool CanGoOutWith(ulong hand, int discard, out int deadwood)
    {
        if (discard < 0)
        {
            deadwood = TBBestMelds.Deadwood(hand);
            return deadwood == 0;
        }
        var bit = 1UL << discard;
        if ((hand & bit) == 0)
        {
            deadwood = int.MaxValue;
            return false;
        }
        deadwood = TBBestMelds.Deadwood(hand & ~bit);
        return Allows(deadwood);
    }
}
