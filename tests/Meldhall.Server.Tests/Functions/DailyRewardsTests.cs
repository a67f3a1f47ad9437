/*
 * Tests the daily rewards function over HTTP: the signed form of its answer, the streak of claims,
 * who may claim and which reward key is accepted. Each test starts a server of its own, whose
 * manual clock begins at noon UTC on 2025-05-26, and posts a payload wrapped as the game wraps it.
 * A successful answer is opened by Peel, which yields the signed text and its signature, and Layer
 * goes on to parse that text as JSON. Refusals are plain error JSON and are read straight from the
 * Answer.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

[Collection(ProgressionCollection.Name)]
public sealed class DailyRewardsTests(ProgressionFixture fixture)
{
    // Exactly what the game sends.
    private const string GamePayload = "{ \"body\": \"{ \\\"key\\\" : \\\"meldhall\\\" }\" }";

    /// <summary>
    /// Data stays the exact text received, because the signature covers its UTF-8 bytes; parsing
    /// and writing it again could change them and break verification. KeyId is null when the signed
    /// layer carries none.
    /// </summary>
    private sealed record SignedRewards(string Data, byte[] Signature, string? KeyId);

    /// <summary>Peels the answer as the game does: Base64 of the signed layer, which holds the rewards text and its signature.</summary>
    private static SignedRewards Peel(Answer answer)
    {
        // A refusal has no signed layer, so Peel, and Layer with it, is only for answers expected
        // to succeed.
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.All(answer.Body, b => Assert.True(b < 0x80, "the game reads the answer as ASCII"));
        var outer = answer.Json.GetProperty("data").GetString()!;
        // The rewards sit in this layer as a JSON string, not as a nested object, so GetString
        // gives back the very text that was signed.
        var signed = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(outer))).RootElement;
        return new SignedRewards(signed.GetProperty("data").GetString()!, Convert.FromBase64String(signed.GetProperty("signature").GetString()!),
            signed.TryGetProperty("keyId", out var id) ? id.GetString() : null);
    }

    /// <summary>
    /// VerifyData hashes the data itself, so callers pass the plain bytes and not a digest. The
    /// hash and the padding must both match those used for signing, or a good signature comes out
    /// false.
    /// </summary>
    private static bool Verifies(RSA key, byte[] data, byte[] signature) =>
        key.VerifyData(data, signature, HashAlgorithmName.SHA512, RSASignaturePadding.Pkcs1);

    [Fact]
    public async Task The_rewards_and_todays_date_are_signed_with_the_published_key_and_any_changed_byte_fails()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite, "--DailyRewards:Rewards=1:100,2:50,1:1500");
        // Half an hour before midnight UTC: a date taken in a zone an hour ahead would read
        // 2025-06-11 and fail the comparison below.
        server.Clock.SetUtcNow(new DateTimeOffset(2025, 6, 10, 23, 30, 0, TimeSpan.Zero));
        using var key = RSA.Create();
        key.ImportFromPem(await server.Http.GetStringAsync("/keys/daily-rewards.pem"));

        var rewards = Peel(await server.InvokeRawAsync(Names.DailyRewards, GamePayload));
        var data = Encoding.UTF8.GetBytes(rewards.Data);

        Assert.Equal(2048, key.KeySize);
        Assert.True(Verifies(key, data, rewards.Signature));
        // The answer names the key that signed it: the first 16 bytes of the SHA-256 of the published key.
        var keyId = Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo())[..16]);
        // The whole text is compared, so the order of properties and the lack of spaces count too.
        // Each configured pair is type:value, so 2:50 becomes {"type":2,"value":50}.
        Assert.Equal("{\"success\":true,\"date\":\"2025-06-10\",\"rewards\":[{\"type\":1,\"value\":100},{\"type\":2,\"value\":50},{\"type\":1,\"value\":1500}],"
            + "\"key\":\"meldhall\",\"keyId\":\"" + keyId + "\"}",
            rewards.Data);
        // The keyId beside the signature is not covered by it, while the one inside the rewards
        // text is, so the two have to agree.
        Assert.Equal(keyId, rewards.KeyId);

        foreach (var at in new[] { 0, data.Length / 2, data.Length - 1 })
        {
            // A fresh copy each round keeps it to one changed bit: the opening brace, 0x7B,
            // becomes 0x7A.
            var changed = (byte[])data.Clone();
            changed[at] ^= 0x01;
            Assert.False(Verifies(key, changed, rewards.Signature), $"changed data byte {at}");
        }

        foreach (var at in new[] { 0, rewards.Signature.Length - 1 })
        {
            var changed = (byte[])rewards.Signature.Clone();
            changed[at] ^= 0x80;
            Assert.False(Verifies(key, data, changed), $"changed signature byte {at}");
        }

        // Another server has another development key: its signatures do not pass for this one.
        await using var other = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);
        var foreign = Peel(await other.InvokeRawAsync(Names.DailyRewards, GamePayload));
        Assert.False(Verifies(key, Encoding.UTF8.GetBytes(foreign.Data), foreign.Signature));
    }

    [Fact]
    public async Task The_xml_form_of_the_public_key_is_the_same_key_and_the_default_streak_is_a_week()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);
        using var fromXml = RSA.Create();
        fromXml.FromXmlString(await server.Http.GetStringAsync("/keys/daily-rewards.xml"));

        var rewards = Peel(await server.InvokeRawAsync(Names.DailyRewards, GamePayload));
        var layer = JsonDocument.Parse(rewards.Data).RootElement;

        Assert.True(Verifies(fromXml, Encoding.UTF8.GetBytes(rewards.Data), rewards.Signature));
        // The clock was not moved, so this is the date of FunctionServer.DefaultNow.
        Assert.Equal("2025-05-26", layer.GetProperty("date").GetString());
        Assert.Equal(7, layer.GetProperty("rewards").GetArrayLength());
        Assert.All(layer.GetProperty("rewards").EnumerateArray(), r => Assert.Equal(1, r.GetProperty("type").GetInt32()));
    }

    /// <summary>
    /// The same key as GamePayload, with claim set. The body is itself a JSON string, hence the
    /// second level of escaping.
    /// </summary>
    private const string ClaimPayload = "{ \"body\": \"{\\\"key\\\":\\\"meldhall\\\",\\\"claim\\\":true}\" }";

    private static JsonElement Layer(Answer answer) => JsonDocument.Parse(Peel(answer).Data).RootElement;

    [Theory]
    [Backend(BackendAttribute.Sqlite)]
    [Backend(BackendAttribute.Postgres)]
    public async Task The_server_decides_the_streak_one_claim_a_server_day_and_a_missed_day_starts_again(string backend)
    {
        // Three rewards make a full streak of three claims, short enough for the table below to
        // run past its end.
        await using var server = await FunctionServer.StartAsync(fixture, backend, "--DailyRewards:Rewards=1:100,1:200,1:300");
        var ann = await server.SignInAsync("Ann");
        server.Clock.SetUtcNow(new DateTimeOffset(2025, 6, 10, 23, 0, 0, TimeSpan.Zero));

        // Asking without claim only reports the state: a signed-in player sees their id and a
        // count of 0, and the first claim below still pays.
        var before = Layer(await server.InvokeRawAsync(Names.DailyRewards, GamePayload, ann.Token));
        Assert.Equal((ann.UserId, 0, false), (before.GetProperty("userId").GetString(), before.GetProperty("claimCount").GetInt32(), before.GetProperty("claimed").GetBoolean()));

        // (server time, status, reward paid, claims in the streak afterwards)
        var days = new (DateTimeOffset At, HttpStatusCode Status, int Paid, int Count)[]
        {
            (new(2025, 6, 10, 23, 0, 0, TimeSpan.Zero), HttpStatusCode.OK, 100, 1),
            (new(2025, 6, 10, 23, 59, 0, TimeSpan.Zero), HttpStatusCode.Conflict, 0, 1),      // same server day
            (new(2025, 6, 11, 0, 1, 0, TimeSpan.Zero), HttpStatusCode.OK, 200, 2),            // the next day goes on
            (new(2025, 6, 12, 8, 0, 0, TimeSpan.Zero), HttpStatusCode.OK, 300, 3),
            (new(2025, 6, 13, 8, 0, 0, TimeSpan.Zero), HttpStatusCode.OK, 100, 1),            // a full streak starts again
            (new(2025, 6, 15, 8, 0, 0, TimeSpan.Zero), HttpStatusCode.OK, 100, 1),            // so does a missed day
        };
        // The claims at 23:00 on the 10th and 00:01 on the 11th both pay though only 61 minutes
        // apart, so what counts is the UTC date and not 24 hours passed. The count picks the
        // reward: 1 pays 100, 2 pays 200, 3 pays 300, and then it returns to 1.
        foreach (var (at, status, paid, count) in days)
        {
            // The manual clock refuses to go backwards, so the rows must stay in order of time.
            server.Clock.SetUtcNow(at);
            var answer = await server.InvokeRawAsync(Names.DailyRewards, ClaimPayload, ann.Token);
            Assert.Equal(status, answer.Status);
            if (status == HttpStatusCode.OK)
            {
                var layer = Layer(answer);
                Assert.Equal(paid, layer.GetProperty("reward").GetProperty("value").GetInt32());
                Assert.Equal(count, layer.GetProperty("claimCount").GetInt32());
                Assert.True(layer.GetProperty("claimed").GetBoolean());
            }
            else Assert.Equal("AlreadyClaimed", answer.Json.GetProperty("error").GetString());
        }

        // Still 15 June, the day of the last claim, so claimed is true; the count is that of the
        // current streak, 1, and not of the five claims paid.
        var after = Layer(await server.InvokeRawAsync(Names.DailyRewards, GamePayload, ann.Token));
        Assert.Equal((1, true), (after.GetProperty("claimCount").GetInt32(), after.GetProperty("claimed").GetBoolean()));
        // Another player's streak is their own.
        var bob = await server.SignInAsync("Bob");
        Assert.False(Layer(await server.InvokeRawAsync(Names.DailyRewards, GamePayload, bob.Token)).GetProperty("claimed").GetBoolean());
    }

    [Theory]
    [Backend(BackendAttribute.Sqlite)]
    [Backend(BackendAttribute.Postgres)]
    public async Task Two_claims_at_once_pay_once(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        var ann = await server.SignInAsync("Ann");

        // WhenAll starts all eight requests before waiting for any, so they compete for the same
        // day's claim. Which one wins is not fixed, only that a single one does.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.InvokeRawAsync(Names.DailyRewards, ClaimPayload, ann.Token)));

        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Conflict, a.Status));
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("not-a-token", HttpStatusCode.Unauthorized)]
    public async Task A_claim_needs_a_valid_token_and_a_guest_still_sees_the_list(string? token, HttpStatusCode status)
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite);

        // With a null token no Authorization header is sent at all, while the other case sends a
        // bearer token that cannot be accepted; both must get 401.
        Assert.Equal(status, (await server.InvokeRawAsync(Names.DailyRewards, ClaimPayload, token)).Status);
        // Without claim no token is needed: Layer insists on a 200, and the answer leaves out
        // userId altogether.
        var guest = Layer(await server.InvokeRawAsync(Names.DailyRewards, GamePayload));
        Assert.False(guest.TryGetProperty("userId", out _));
        Assert.Equal(7, guest.GetProperty("rewards").GetArrayLength());
    }

    [Theory]
    [Backend(BackendAttribute.Sqlite)]
    [Backend(BackendAttribute.Postgres)]
    public async Task The_server_keeps_one_reward_key_so_made_up_keys_pay_nothing(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        var ann = await server.SignInAsync("Ann");

        var made = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            server.InvokeAsync(Names.DailyRewards, new { key = "meldhall-" + i, claim = true }, ann.Token)));
        // Differs from the real key only in case, so this shows that keys are compared
        // case-sensitively, even when nothing is claimed.
        var looked = await server.InvokeAsync(Names.DailyRewards, new { key = "MELDHALL" });
        // Paying here also shows that the twenty refused claims did not use up Ann's claim for the
        // day.
        var paid = await server.InvokeAsync(Names.DailyRewards, new { key = "meldhall", claim = true }, ann.Token);
        var again = await server.InvokeAsync(Names.DailyRewards, new { key = "meldhall", claim = true }, ann.Token);

        Assert.All(made.Append(looked), a => Assert.Equal((HttpStatusCode.NotFound, "UnknownRewardKey"), (a.Status, a.ErrorCode)));
        Assert.Equal(HttpStatusCode.OK, paid.Status);
        Assert.Equal("meldhall", Layer(paid).GetProperty("key").GetString());
        Assert.Equal((HttpStatusCode.Conflict, "AlreadyClaimed"), (again.Status, again.ErrorCode));
    }

    [Fact]
    public async Task An_operator_may_name_the_servers_reward_key()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite, "--DailyRewards:Key=season-2");

        // The configured key replaces the default one, so the game's usual payload now names an
        // unknown key.
        Assert.Equal((HttpStatusCode.NotFound, "UnknownRewardKey"), await StatusAndCode(server.InvokeRawAsync(Names.DailyRewards, GamePayload)));
        Assert.Equal("season-2", Layer(await server.InvokeAsync(Names.DailyRewards, new { key = "season-2" })).GetProperty("key").GetString());
    }

    /// <summary>
    /// Lets a refusal be compared as one pair. ErrorCode fails unless the body is error JSON, so
    /// this does not suit calls that succeed.
    /// </summary>
    private static async Task<(HttpStatusCode, string)> StatusAndCode(Task<Answer> call)
    {
        var answer = await call;
        return (answer.Status, answer.ErrorCode);
    }
}
