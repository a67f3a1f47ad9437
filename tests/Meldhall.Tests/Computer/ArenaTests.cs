using Meldhall.Arena;
using TBController;

namespace Meldhall.Tests.Computer;

/// <summary>The arena's games are the seed's games, whatever the number of threads.</summary>
public class ArenaTests
{
    private static string Games(ArenaOptions options, out IReadOnlyList<GameRecord> records)
    {
        records = Arena.Arena.Play(options);
        return string.Join("\n", records.Select(g => $"{g.AWon} {g.AScore}-{g.BScore} rounds {g.Rounds} dead {g.DrawnRounds} gins {g.Gins[0]}/{g.Gins[1]} undercuts {g.Undercuts[0]}/{g.Undercuts[1]}"));
    }

    [Theory]
    [InlineData("hard", "described")]
    [InlineData("simple", "random")]
    public void The_same_seed_plays_the_same_games_on_one_thread_or_many(string a, string b)
    {
        var alone = Games(new ArenaOptions(a, b, 12, 5, 50, 1), out var records);
        Assert.Equal(alone, Games(new ArenaOptions(a, b, 12, 5, 50, 4), out _));
        Assert.NotEqual(alone, Games(new ArenaOptions(a, b, 12, 6, 50, 1), out _));
        // Every game is played out: somebody reached the target and the winner is the higher score.
        Assert.All(records, g =>
        {
            Assert.True(Math.Max(g.AScore, g.BScore) >= 50);
            Assert.Equal(TBScoring.GameOutcome(g.AScore, g.BScore, 50) == TBGameOutcome.PlayerWon, g.AWon);
        });
    }

    [Fact]
    public void Two_hard_seats_play_every_one_of_200_seeded_games_to_the_end()
    {
        // Two such players once handed the same up-cards to each other until no round could end.
        var records = Arena.Arena.Play(new ArenaOptions("hard", "hard", 200, 5, 50, 4));
        Assert.All(records, g => Assert.True(Math.Max(g.AScore, g.BScore) >= 50));
        var rounds = records.Sum(g => g.Rounds);
        Assert.True(records.Sum(g => g.DrawnRounds) < rounds / 10, "too many rounds end with the stock run out");
    }
}
