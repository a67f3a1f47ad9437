/*
 * Checks who may reach a player's record and for how long a token works. One test stores a record
 * for Ann, then tries to save and read it with other tokens, and finally compares the record and
 * the board with what was there before. The other moves the server's clock past the token's life
 * instead of waiting. DetailsAsync reads with the player's own token, so it gives the reference
 * value around the refused calls.
 */
using System.Net;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

[Collection(ProgressionCollection.Name)]
public sealed class OwnershipTests(ProgressionFixture fixture)
{
    private const string Key = "meldhall";

    /// <summary>
    /// Returns the stored record as text, or an empty string when the player has none under the
    /// key. It fails on any status but 200.
    /// </summary>
    private static async Task<string> DetailsAsync(FunctionServer server, Player player)
    {
        var answer = await server.InvokeAsync(Names.FetchUser, new { key = Key, min = 0, max = 0, userId = player.UserId }, player.Token);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Json.GetProperty("details").GetString()!;
    }

    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task Only_the_players_own_token_reads_or_writes_their_record(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        var ann = await server.SignInAsync("Ann");
        var bob = await server.SignInAsync("Bob");

        Assert.Equal("", await DetailsAsync(server, ann));
        // The experience is paid before the save, because the record handed back carries the
        // server's points. Without it the comparison with 150 points would fail.
        await server.Wallets.ApplyAsync(ann.UserId, 0, Meldhall.Server.Wallets.WalletReason.GamePoints, "points-1", experience: 150);
        Assert.Equal(HttpStatusCode.OK, (await server.SaveAsync(Key, ann, 150, 150)).Status);
        var annsRecord = await DetailsAsync(server, ann);
        Assert.Equal(PlayerRecord(ann.UserId, "Ann", 150), annsRecord);

        (string Token, HttpStatusCode Status, string Code)[] refused =
        [
            (bob.Token, HttpStatusCode.Forbidden, "Forbidden"),
            ("", HttpStatusCode.Unauthorized, "Unauthorized"),
            ("not-a-token", HttpStatusCode.Unauthorized, "Unauthorized"),
            (ann.Token + "x", HttpStatusCode.Unauthorized, "Unauthorized"),
        ];
        // Another player's valid token gives 403, while a missing, unknown or altered one gives
        // 401. Saving and reading must refuse alike.
        foreach (var (token, status, code) in refused)
        {
            var bearer = token == "" ? null : token;
            var save = await server.SaveAsync(Key, ann, 9999, 9999, token: token, name: "Mallory");
            var read = await server.InvokeAsync(Names.FetchUser, new { key = Key, min = 0, max = 0, userId = ann.UserId }, bearer);
            Assert.Equal((status, code), (save.Status, save.ErrorCode));
            Assert.Equal((status, code), (read.Status, read.ErrorCode));
        }

        // A refused save must leave no trace: neither the name Mallory nor the 9999 points may
        // appear in the record or on the board.
        Assert.Equal(annsRecord, await DetailsAsync(server, ann));
        var board = await server.InvokeAsync(Names.AllTime, new { key = Key, min = 0, max = 100, userId = "" });
        Assert.Equal(150, Assert.Single(board.Json.GetProperty("scores").EnumerateArray()).GetProperty("score").GetInt32());
    }

    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task A_token_expires_after_thirty_days_and_signing_in_again_gives_a_working_one(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        var ann = await server.SignInAsync("Ann");

        // One second past the thirty days is enough for the token to be refused.
        server.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));
        var stale = await server.SaveAsync(Key, ann, 10, 10);
        var again = await server.SignInAsync("Ann");

        Assert.Equal(HttpStatusCode.Unauthorized, stale.Status);
        Assert.Equal(ann.UserId, again.UserId);
        Assert.Equal(HttpStatusCode.OK, (await server.SaveAsync(Key, again, 10, 10)).Status);
    }
}
