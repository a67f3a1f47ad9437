/*
 * Checks the limits on how many records, and how many bytes in all, one player may store. Save
 * builds a request whose size is steered by the length of the name, and DetailsAsync reads back
 * what was really kept, so the tests compare the answers with the stored state. The limits are met
 * one save at a time, by many saves at once, and with the default settings. The last test gives
 * settings the server must refuse at startup.
 */
using System.Net;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

[Collection(ProgressionCollection.Name)]
public sealed class QuotaTests(ProgressionFixture fixture)
{
    private static object Save(Player player, string key, string name) => new
    {
        key,
        userId = player.UserId,
        score = 10,
        scoreDelta = 10,
        data = PlayerRecord(player.UserId, name, 10),
    };

    /// <summary>
    /// An empty string means nothing is stored under that key, which is how the tests tell a
    /// refused first save from an accepted one.
    /// </summary>
    private static async Task<string> DetailsAsync(FunctionServer server, Player player, string key) =>
        (await server.InvokeAsync(Names.FetchUser, new { key, userId = player.UserId }, player.Token)).Json.GetProperty("details").GetString()!;

    [Theory]
    [Backend(BackendAttribute.Sqlite)]
    [Backend(BackendAttribute.Postgres)]
    public async Task A_player_past_the_keys_or_bytes_quota_is_refused_and_keeps_what_was_stored(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend, "--Storage:MaxKeysPerPlayer=3", "--Storage:MaxBytesPerPlayer=2000");
        var ann = await server.SignInAsync("Ann", "guest");
        var bob = await server.SignInAsync("Bob", "guest");

        // (key, record name, refused): a record replaced under its own key is not a new one.
        var saves = new (string Key, string Name, bool Refused)[]
        {
            ("a", "Ann", false),
            ("b", "Ann", false),
            ("c", "Ann", false),
            ("d", "Ann", true),                       // a fourth key
            ("a", "Ann again", false),                // the same key again
            ("b", new string('x', 1900), true),       // three records over 2000 bytes
            ("b", new string('x', 1000), false),      // under them
        };
        foreach (var (key, name, refused) in saves)
        {
            var answer = await server.InvokeAsync(Names.Save, Save(ann, key, name), ann.Token);
            if (refused)
            {
                Assert.Equal((HttpStatusCode.Forbidden, "QuotaExceeded"), (answer.Status, answer.ErrorCode));
                // The message names both limits, whichever of them was passed.
                Assert.Contains("3 records and 2000 bytes", answer.Json.GetProperty("message").GetString());
            }
            else Assert.Equal(HttpStatusCode.OK, answer.Status);
        }

        Assert.Equal("", await DetailsAsync(server, ann, "d"));
        Assert.Contains("Ann again", await DetailsAsync(server, ann, "a"));
        // The last accepted save of "b" is the one kept.
        Assert.Contains(new string('x', 1000), await DetailsAsync(server, ann, "b"));
        // The quota is each player's own.
        Assert.Equal(HttpStatusCode.OK, (await server.InvokeAsync(Names.Save, Save(bob, "d", "Bob"), bob.Token)).Status);
    }

    [Theory]
    [Backend(BackendAttribute.Sqlite)]
    [Backend(BackendAttribute.Postgres)]
    public async Task A_flood_of_new_keys_at_once_stores_no_more_than_the_quota(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend, "--Storage:MaxKeysPerPlayer=3");
        var guest = await server.SignInAsync("Flood", "guest");

        var keys = Enumerable.Range(0, 24).Select(i => "key-" + i).ToArray();
        // All 24 saves are started before any is awaited, so they compete for three places. Three
        // records of about 3000 characters stay far below the default byte limit, which leaves the
        // key limit as the only one that can refuse.
        var answers = await Task.WhenAll(keys.Select(key => server.InvokeAsync(Names.Save, Save(guest, key, new string('y', 3000)), guest.Token)));
        var stored = new List<string>();
        // Counts what was really stored, since three accepted answers alone would not show that
        // nothing more was written.
        foreach (var key in keys) if (await DetailsAsync(server, guest, key) != "") stored.Add(key);

        Assert.Equal(3, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal((HttpStatusCode.Forbidden, "QuotaExceeded"), (a.Status, a.ErrorCode)));
        Assert.Equal(3, stored.Count);
    }

    [Fact]
    public async Task The_default_quota_stops_one_token_long_before_a_disk_fills()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);
        var guest = await server.SignInAsync("Flood", "guest");

        var statuses = new List<HttpStatusCode>();
        // Sent one after another, so the point of refusal is fixed. The names alone make 8 × 3900
        // = 31200 characters, under 32768, while nine make 35100.
        for (var i = 0; i < 12; i++) statuses.Add((await server.InvokeAsync(Names.Save, Save(guest, "key-" + i, new string('z', 3900)), guest.Token)).Status);

        // 32 KiB of 4 KB records is eight; the ninth is refused, and so is every one after it.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 8).Concat(Enumerable.Repeat(HttpStatusCode.Forbidden, 4)), statuses);
    }

    [Theory]
    [InlineData("--Storage:MaxKeysPerPlayer=0")]
    [InlineData("--Storage:MaxBytesPerPlayer=lots")]
    public async Task A_bad_quota_setting_stops_the_server(string setting)
    {
        // Startup itself must fail, before any request is made.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => FunctionServer.StartAsync((string?)null, null, setting));
        // Cuts the leading dashes and the value away, so the message must contain, for example,
        // Storage:MaxKeysPerPlayer.
        Assert.Contains(setting[2..setting.IndexOf('=')], error.Message);
    }
}
