/*
 * Plays saves through the server on a clock set by hand and compares the weekly, monthly and
 * all-time boards with exact rows. A save carries both the new total and the rise since the last
 * one; the all-time board shows the total, the other two sum what was credited within their
 * period. BoardAsync does the reading for the tests and turns an answer into tuples that can be
 * compared. The order of saves and clock changes matters, since the expected sums follow from the
 * date each save falls on.
 */
using Meldhall.Server.Storage;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

[Collection(ProgressionCollection.Name)]
public sealed class LeaderboardTests(ProgressionFixture fixture)
{
    /// <summary>
    /// A random key gives each test a board of its own, with "k" and twelve hex digits.
    /// </summary>
    private static string NewKey() => "k" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Reads a page without a token. min is a zero-based position and max is the position after the
    /// last one, so min 1 and max 3 give the second and third rows. ownRank receives the rank of
    /// the player in userId, which comes beside the rows and does not depend on that player being
    /// in the page.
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
    /// The clock only moves forward here, as FakeTimeProvider refuses to go back. For June, Ann is
    /// credited 50 + 30 = 80 and Bob 200 + 100 = 300; in the week of 11 June it is 30 for Ann, 100
    /// for Bob and 30 for Cy.
    /// </summary>
    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task Saves_reach_the_weekly_monthly_and_all_time_boards_with_competition_ranks(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        var key = NewKey();
        var ann = await server.SignInAsync("Ann " + key);
        var bob = await server.SignInAsync("Bob " + key);
        var cy = await server.SignInAsync("Cy " + key);
        var dee = await server.SignInAsync("Dee " + key);

        // Monday 26 May: last month and last week.
        Assert.Equal(HttpStatusCodeOk, (await server.SaveAsync(key, ann, 1000, 1000)).Status);
        // Tuesday 3 June: this month, last week.
        server.Clock.SetUtcNow(new DateTimeOffset(2025, 6, 3, 9, 0, 0, TimeSpan.Zero));
        await server.SaveAsync(key, bob, 200, 200);
        await server.SaveAsync(key, ann, 1050, 50);
        // Wednesday 11 June: this week.
        server.Clock.SetUtcNow(new DateTimeOffset(2025, 6, 11, 23, 59, 0, TimeSpan.Zero));
        await server.SaveAsync(key, ann, 1080, 30);
        await server.SaveAsync(key, bob, 300, 100);
        await server.SaveAsync(key, cy, 30, 30);
        // A delta of -1 stores the record without crediting a period, so Dee appears on the
        // all-time board with 0 but on neither of the others.
        await server.SaveAsync(key, dee, 0, -1); // only the profile

        Assert.Equal([(ann.UserId, 1, 1080, "Ann"), (bob.UserId, 2, 300, "Bob"), (cy.UserId, 3, 30, "Cy"), (dee.UserId, 4, 0, "Dee")],
            await BoardAsync(server, Names.AllTime, key));
        Assert.Equal([(bob.UserId, 1, 300, "Bob"), (ann.UserId, 2, 80, "Ann"), (cy.UserId, 3, 30, "Cy")],
            await BoardAsync(server, Names.Monthly, key));
        // Ann and Cy both earned 30 this week: they share second place.
        var weekly = await BoardAsync(server, Names.Weekly, key, cy.UserId, ownRank: rank => Assert.Equal(2, rank));
        // Sorting by rank and then name keeps the test from depending on the order in which tied
        // players are returned.
        Assert.Equal([(bob.UserId, 1, 100, "Bob"), (ann.UserId, 2, 30, "Ann"), (cy.UserId, 2, 30, "Cy")],
            weekly.OrderBy(e => e.Rank).ThenBy(e => e.Name).ToArray());

        // Rank 0 means the player is not on that board; real ranks start at 1.
        await BoardAsync(server, Names.Weekly, key, dee.UserId, ownRank: rank => Assert.Equal(0, rank));
        await BoardAsync(server, Names.AllTime, key, dee.UserId, ownRank: rank => Assert.Equal(4, rank));
        // A page further down keeps the ranks of the whole board.
        Assert.Equal([(bob.UserId, 2, 300, "Bob"), (cy.UserId, 3, 30, "Cy")], await BoardAsync(server, Names.AllTime, key, min: 1, max: 3));

        // Monday 16 June: a new week starts empty; the month goes on.
        server.Clock.SetUtcNow(new DateTimeOffset(2025, 6, 16, 0, 0, 0, TimeSpan.Zero));
        // Midnight itself already belongs to the new week, so this pins the exact boundary.
        Assert.Empty(await BoardAsync(server, Names.Weekly, key));
        Assert.Equal(3, (await BoardAsync(server, Names.Monthly, key)).Length);
    }

    /// <summary>
    /// The credit is the smaller of the claimed delta and the real rise: 100, then 20 of the
    /// claimed 5000, then 0 because 60 is below 120. Both boards therefore end at 120; crediting
    /// the last save would make the week 130.
    /// </summary>
    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task A_save_credits_the_periods_no_more_than_the_total_rose_and_never_lowers_the_total(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        var key = NewKey();
        var ann = await server.SignInAsync("Ann " + key);

        await server.SaveAsync(key, ann, 100, 100);
        await server.SaveAsync(key, ann, 120, 5000); // claims far more than the 20 it rose by
        await server.SaveAsync(key, ann, 60, 10);    // a device that is behind

        Assert.Equal([(ann.UserId, 1, 120, "Ann")], await BoardAsync(server, Names.AllTime, key));
        Assert.Equal([(ann.UserId, 1, 120, "Ann")], await BoardAsync(server, Names.Weekly, key));
    }

    [Fact]
    public async Task Names_outside_ascii_survive_an_answer_the_game_reads_as_ascii()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);
        var key = NewKey();
        var zoe = await server.SignInAsync("Zoë");
        await server.SaveAsync(key, zoe, 10, 10, name: "Zoë \U0001F0A1");

        var answer = await server.InvokeAsync(Names.AllTime, new { key, min = 0, max = 100, userId = "" });
        // ASCII decoding turns each byte above 0x7F into a question mark, so finding none shows
        // that the server escaped the name in its JSON.
        var ascii = System.Text.Encoding.ASCII.GetString(answer.Body);

        Assert.DoesNotContain('?', ascii);
        // Parsing the answer must give the name back whole, including the card character, which
        // takes two UTF-16 units.
        Assert.Equal("Zoë \U0001F0A1", Assert.Single(await BoardAsync(server, Names.AllTime, key)).Name);
    }

    private const System.Net.HttpStatusCode HttpStatusCodeOk = System.Net.HttpStatusCode.OK;
}
