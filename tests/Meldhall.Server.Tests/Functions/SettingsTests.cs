/*
 * Checks the settings text clients download, that a configured function name changes both that
 * text and the name the server answers to, and that stored state outlives a restart. The first two
 * tests start a server with default or overridden options. The restart test runs two servers in
 * turn over the same database and data directory, and compares what the second returns with what
 * was noted from the first.
 */
using System.Net;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

[Collection(ProgressionCollection.Name)]
public sealed class SettingsTests(ProgressionFixture fixture)
{
    [Fact]
    public async Task Clients_get_the_function_names_and_the_wallets_figures_as_key_value_lines_by_default()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);

        var text = await server.Http.GetStringAsync("/settings");

        // The whole text is compared, so line order and the final newline count too. The levels
        // from the fourth to the hundredth follow 25n² + 175n: n = 4 gives 400 + 700 = 1100 and n
        // = 100 gives 267500. The three written out, 200, 450 and 750, fit the same formula.
        Assert.Equal(
            "ALFLFetchAllTime=TBLFetchAllTimeScores-dev\nALFLFetchMonthly=TBLFetchMonthlyScores-dev\nALFLFetchWeekly=TBLFetchWeeklyScores-dev\n"
            + "ALFLFetchUserData=TBLGetUserDetails-dev\nALFLSaveUserData=TBLSaveScore-dev\nALFDRFetchRewards=TBFetchDailyRewards\n"
            + "DefaultCoins=5000\nLeaderboardLevels=200:450:750:" + string.Join(":", Enumerable.Range(4, 97).Select(n => 25 * n * n + 175 * n)) + "\n"
            + "LevelProgressReward=1000\nVideoAdReward=500\nVideoAdDailyLimit=10\nCarryOverMaxCoins=100000\nCarryOverMaxExperience=25000\n",
            text);
    }

    [Fact]
    public async Task A_configured_name_is_both_what_clients_are_told_and_what_the_server_answers_to()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite,
            "--RemoteSettings:ALFLSaveUserData=TBLSaveScore-prod", "--RemoteSettings:GameTargetScore=100");
        var ann = await server.SignInAsync("Ann");

        var lines = (await server.Http.GetStringAsync("/settings")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // SaveAsync still calls the default function name, which this server no longer answers to,
        // hence the 404 below. The next call sends a save under the configured name.
        var old = await server.SaveAsync("meldhall", ann, 10, 10);
        var renamed = await server.InvokeAsync("TBLSaveScore-prod", new
        {
            key = "meldhall",
            userId = ann.UserId,
            score = 10,
            scoreDelta = 10,
            data = PlayerRecord(ann.UserId, "Ann", 10),
        }, ann.Token);

        Assert.Contains("ALFLSaveUserData=TBLSaveScore-prod", lines);
        Assert.Contains("GameTargetScore=100", lines);
        Assert.Equal(HttpStatusCode.NotFound, old.Status);
        Assert.Equal(HttpStatusCode.OK, renamed.Status);
    }

    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task A_restarted_server_keeps_its_records_its_players_and_its_signing_key(string backend)
    {
        var data = Directory.CreateTempSubdirectory("meldhall-fn-").FullName;
        try
        {
            // Resolved once and handed to both servers, so that the second opens the database the
            // first wrote to.
            var postgres = await FunctionServer.DatabaseAsync(fixture, backend);
            Player ann;
            string publicKey;
            // The block form disposes the first server before the second starts; ann and publicKey
            // are declared outside it to be compared afterwards.
            await using (var first = await FunctionServer.StartAsync(postgres, data))
            {
                ann = await first.SignInAsync("Ann");
                await first.Wallets.ApplyAsync(ann.UserId, 0, Meldhall.Server.Wallets.WalletReason.GamePoints, "points-1", experience: 40);
                await first.SaveAsync("meldhall", ann, 40, 40);
                publicKey = await first.Http.GetStringAsync("/keys/daily-rewards.pem");
            }

            await using var second = await FunctionServer.StartAsync(postgres, data);
            // The token was issued by the first server, so this call also shows that sessions
            // survive the restart.
            var details = await second.InvokeAsync(Names.FetchUser, new { key = "meldhall", min = 0, max = 0, userId = ann.UserId }, ann.Token);

            Assert.Equal(HttpStatusCode.OK, details.Status);
            Assert.Equal(PlayerRecord(ann.UserId, "Ann", 40), details.Json.GetProperty("details").GetString());
            Assert.Equal(ann.UserId, (await second.SignInAsync("Ann")).UserId);
            Assert.Equal(publicKey, await second.Http.GetStringAsync("/keys/daily-rewards.pem"));
        }
        finally
        {
            // Runs after the second server is disposed, since that is declared inside the try
            // block.
            Directory.Delete(data, recursive: true);
        }
    }
}
