/*
 * Checks that the three boards rank the experience paid through the server's wallets and not the
 * figures a client saves. Each test starts its own server, signs players in, saves a record under
 * a key so that they have a name to show, and pays experience through Earn. BoardAsync then reads
 * a board back as plain tuples for comparison. The server's clock is shared state: a payment
 * counts in the week and month the clock shows when it is made, so the order of clock changes and
 * payments decides the expected sums.
 */
using Meldhall.Server.Storage;
using Meldhall.Server.Wallets;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

[Collection(ProgressionCollection.Name)]
public sealed class LeaderboardTests(ProgressionFixture fixture)
{
    private static string NewKey() => "k" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Reads one board and flattens it to tuples, failing unless the status is 200. The data field
    /// is a JSON text inside the JSON answer, so it is parsed a second time to get the name.
    /// Positions count from zero and max is exclusive: min 1 and max 3 on a board of four give the
    /// second and third entries. The rank passed to ownRank is that of userId, separate from the
    /// page of scores.
    /// </summary>
    private static async Task<(string UserId, int Rank, int Score, string Name)[]> BoardAsync(FunctionServer server, string function,
        string key, string userId = "", int min = 0, int max = 100, Action<int>? ownRank = null)
    {
        var answer = await server.InvokeAsync(function, new { key, min, max, userId });
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.Status);
        ownRank?.Invoke(answer.Json.GetProperty("rank").GetInt32());
        return answer.Json.GetProperty("scores").EnumerateArray().Select(e => (
            e.GetProperty("userId").GetString()!,
            e.GetProperty("rank").GetInt32(),
            e.GetProperty("score").GetInt32(),
            System.Text.Json.JsonDocument.Parse(e.GetProperty("data").GetString()!).RootElement.GetProperty("name").GetString()!)).ToArray();
    }

    /// <summary>
    /// Pays experience and no coins. The new GUID gives each payment its own reference, so two
    /// payments of the same amount to one player do not share one.
    /// </summary>
    private static Task Earn(FunctionServer server, Player player, int experience) =>
        server.Wallets.ApplyAsync(player.UserId, 0, WalletReason.GamePoints, Guid.NewGuid().ToString("N"), experience);

    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task The_boards_rank_the_experience_the_server_paid_in_each_period_with_competition_ranks(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend, "--RemoteSettings:LevelProgressReward=0");
        const string key = "meldhall";
        var ann = await server.SignInAsync("Ann");
        var bob = await server.SignInAsync("Bob");
        var cy = await server.SignInAsync("Cy");
        var dee = await server.SignInAsync("Dee");
        // Zero points are saved so that each player has a record, with a name, under this key. Dee
        // is never paid, which makes her the zero entry at the end of the all-time board.
        foreach (var player in new[] { ann, bob, cy, dee }) Assert.Equal(HttpStatusCodeOk, (await server.SaveAsync(key, player, 0, -1)).Status);

        // Monday 26 May: last month and last week.
        await Earn(server, ann, 1000);
        // Tuesday 3 June: this month, last week.
        server.Clock.SetUtcNow(new DateTimeOffset(2025, 6, 3, 9, 0, 0, TimeSpan.Zero));
        await Earn(server, bob, 200);
        await Earn(server, ann, 50);
        // Wednesday 11 June: this week.
        server.Clock.SetUtcNow(new DateTimeOffset(2025, 6, 11, 23, 59, 0, TimeSpan.Zero));
        await Earn(server, ann, 30);
        await Earn(server, bob, 100);
        await Earn(server, cy, 30);

        // Ann has 1000 + 50 + 30 = 1080 and Bob 200 + 100 = 300.
        Assert.Equal([(ann.UserId, 1, 1080, "Ann"), (bob.UserId, 2, 300, "Bob"), (cy.UserId, 3, 30, "Cy"), (dee.UserId, 4, 0, "Dee")],
            await BoardAsync(server, Names.AllTime, key));
        // Only June counts here: Ann's 1000 from May drops out and leaves 50 + 30 = 80, which puts
        // Bob first. Dee earned nothing in June and is absent.
        Assert.Equal([(bob.UserId, 1, 300, "Bob"), (ann.UserId, 2, 80, "Ann"), (cy.UserId, 3, 30, "Cy")],
            await BoardAsync(server, Names.Monthly, key));
        // Ann and Cy both earned 30 this week: they share second place.
        var weekly = await BoardAsync(server, Names.Weekly, key, cy.UserId, ownRank: rank => Assert.Equal(2, rank));
        // Sorted by rank and then name, because the order of two entries that share a rank is not
        // part of what is checked.
        Assert.Equal([(bob.UserId, 1, 100, "Bob"), (ann.UserId, 2, 30, "Ann"), (cy.UserId, 2, 30, "Cy")],
            weekly.OrderBy(e => e.Rank).ThenBy(e => e.Name).ToArray());

        // Rank 0 means the player is not on that board. Dee has no weekly entry, yet is fourth on
        // the all-time board with 0 points.
        await BoardAsync(server, Names.Weekly, key, dee.UserId, ownRank: rank => Assert.Equal(0, rank));
        await BoardAsync(server, Names.AllTime, key, dee.UserId, ownRank: rank => Assert.Equal(4, rank));
        // A page further down keeps the ranks of the whole board.
        Assert.Equal([(bob.UserId, 2, 300, "Bob"), (cy.UserId, 3, 30, "Cy")], await BoardAsync(server, Names.AllTime, key, min: 1, max: 3));
        // The record handed out carries the server's points and level, not what was saved.
        var annsEntry = (await server.InvokeAsync(Names.AllTime, new { key, min = 0, max = 1, userId = "" })).Json.GetProperty("scores")[0];
        // Compared as text, so the order of the fields matters too. The rank inside the record
        // stays 0 although the entry itself ranks first.
        Assert.Equal("{\"name\":\"Ann\",\"id\":\"" + ann.UserId + "\",\"points\":1080,\"level\":4,\"rank\":0,\"avatar\":-1}",
            annsEntry.GetProperty("data").GetString());

        // Monday 16 June: a new week starts empty; the month goes on.
        server.Clock.SetUtcNow(new DateTimeOffset(2025, 6, 16, 0, 0, 0, TimeSpan.Zero));
        // Midnight UTC is the first instant of the new week, so this also pins the boundary:
        // nothing paid up to 15 June may show.
        Assert.Empty(await BoardAsync(server, Names.Weekly, key));
        Assert.Equal(3, (await BoardAsync(server, Names.Monthly, key)).Length);
    }

    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task A_forged_save_with_a_huge_score_and_coin_count_changes_neither_the_board_nor_the_wallet(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        const string key = "meldhall";
        var ann = await server.SignInAsync("Ann");
        var bob = await server.SignInAsync("Bob");
        // Bob's 120 is the only experience paid, so it is the highest score any board may show
        // below.
        await Earn(server, bob, 120);
        await server.SaveAsync(key, bob, 120, 120);
        var before = await server.Wallets.GetAsync(ann.UserId);

        var forged = await server.InvokeAsync(Names.Save, new
        {
            key,
            userId = ann.UserId,
            score = 987654321,
            scoreDelta = 987654321,
            data = "{\"name\":\"Ann\",\"id\":\"" + ann.UserId + "\",\"points\":987654321,\"level\":101,\"rank\":1,\"avatar\":2,\"coins\":987654321}",
        }, ann.Token);

        Assert.Equal(HttpStatusCodeOk, forged.Status);
        Assert.Equal(before, await server.Wallets.GetAsync(ann.UserId));
        // Guards the comparison above: two missing wallets would also be equal, so the wallet must
        // exist and hold the starting 5000 coins.
        Assert.Equal(5000, before!.Coins);
        foreach (var board in new[] { Names.AllTime, Names.Monthly, Names.Weekly })
        {
            var entries = await BoardAsync(server, board, key);
            Assert.Equal(bob.UserId, entries[0].UserId);
            Assert.All(entries, e => Assert.True(e.Score <= 120, board + ": " + e));
        }

        // The profile is kept; the figures are the server's.
        var details = (await server.InvokeAsync(Names.FetchUser, new { key, min = 0, max = 0, userId = ann.UserId }, ann.Token)).Json;
        // Name and avatar come from the forged save, while points, level and rank are replaced and
        // the coins field is gone.
        Assert.Equal("{\"name\":\"Ann\",\"id\":\"" + ann.UserId + "\",\"points\":0,\"level\":1,\"rank\":0,\"avatar\":2}",
            details.GetProperty("details").GetString());
        Assert.Contains(Meldhall.Server.Functions.LeaderboardFunctions.IgnoredFiguresWarning, server.Logs.All);
    }

    [Fact]
    public async Task Names_outside_ascii_survive_an_answer_the_game_reads_as_ascii()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);
        var key = NewKey();
        var zoe = await server.SignInAsync("Zoë");
        await server.SaveAsync(key, zoe, 10, 10, name: "Zoë \U0001F0A1");

        var answer = await server.InvokeAsync(Names.AllTime, new { key, min = 0, max = 100, userId = "" });
        // ASCII decoding turns each byte above 127 into a question mark. A body holding raw UTF-8
        // would therefore fail the next check, while one with JSON escapes passes and still yields
        // the full name when parsed.
        var ascii = System.Text.Encoding.ASCII.GetString(answer.Body);

        Assert.DoesNotContain('?', ascii);
        Assert.Equal("Zoë \U0001F0A1", Assert.Single(await BoardAsync(server, Names.AllTime, key)).Name);
    }

    private const System.Net.HttpStatusCode HttpStatusCodeOk = System.Net.HttpStatusCode.OK;
}
