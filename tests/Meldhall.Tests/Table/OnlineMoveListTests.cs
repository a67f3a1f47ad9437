using Meldhall.Tests.Multiplayer;
using TBView;

namespace Meldhall.Tests.Table;

/// <summary>Two tables on the real room server: each lists the same moves, its own as "You", the other's under the other's name.</summary>
[Collection(Meldhall.Tests.Multiplayer.OnlineTablesCollection.Name)]
public sealed class OnlineMoveListTests : OnlineTable
{
    // One player's moves as a table lists them, without the name in front.
    private static List<string> MovesOf(TBMoveLog log, string name) =>
        log.Lines.Where(l => l.StartsWith(name + " ", StringComparison.Ordinal)).Select(l => l[(name.Length + 1)..]).ToList();

    [Fact]
    public void Both_tables_list_both_players_moves_alike()
    {
        var (a, b) = RandomMatch();
        var bots = new[] { new MatchBot(a), new MatchBot(b) };
        var logA = a.Match.MoveLog!;
        var logB = b.Match.MoveLog!;
        Assert.True(Pump(() => (logA.Lines.Count >= 8 && logB.Lines.Count >= 8) || !a.InPlay || !b.InPlay, Patience,
            () => { foreach (var bot in bots) bot.Step(); }), "the moves were not listed");
        // Let the last throws land on both tables.
        foreach (var bot in bots) bot.Idle = true;
        Pump(() => false, 2);

        foreach (var (own, other, ownName) in new[] { (logA, logB, "Ann"), (logB, logA, "Bob") })
        {
            var mine = MovesOf(own, "You");
            var seen = MovesOf(other, ownName);
            Assert.NotEmpty(mine);
            var n = Math.Min(mine.Count, seen.Count);
            Assert.True(n >= 3, $"{ownName}: {string.Join(" | ", mine)} / {string.Join(" | ", seen)}");
            Assert.Equal(seen.Take(n), mine.Take(n));
        }
    }
}
