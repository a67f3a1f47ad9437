using System.Runtime.CompilerServices;
using Meldhall.Engine;
using TBModel;

namespace Meldhall.Tests;

/// <summary>
/// Cards ask their game for its wild rank only once some game in the process has set one; until
/// then a test that reads cards outside any game gets by, and passes or fails by which tests happened
/// to run before it. One game sets a wild rank (and takes it back) as the tests load, so every read
/// of the card rules outside a game fails from the first test on.
/// </summary>
internal static class WildRankSeen
{
    [ModuleInitializer]
    internal static void SetOnce()
    {
        using var game = new HeadlessHost();
        using (game.Enter())
        {
            TBCard.GameJokerRank = 5;
            TBCard.GameJokerRank = -1;
        }
    }
}
