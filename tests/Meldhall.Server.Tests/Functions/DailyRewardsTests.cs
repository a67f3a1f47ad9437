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

    private sealed record SignedRewards(string Data, byte[] Signature);

    /// <summary>Peels the answer as the game does: Base64 of the signed layer, which holds the rewards text and its signature.</summary>
    private static SignedRewards Peel(Answer answer)
    {
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.All(answer.Body, b => Assert.True(b < 0x80, "the game reads the answer as ASCII"));
        var outer = answer.Json.GetProperty("data").GetString()!;
        var signed = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(outer))).RootElement;
        return new SignedRewards(signed.GetProperty("data").GetString()!, Convert.FromBase64String(signed.GetProperty("signature").GetString()!));
    }

    private static bool Verifies(RSA key, byte[] data, byte[] signature) =>
        key.VerifyData(data, signature, HashAlgorithmName.SHA512, RSASignaturePadding.Pkcs1);

    [Fact]
    public async Task The_rewards_and_todays_date_are_signed_with_the_published_key_and_any_changed_byte_fails()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite, "--DailyRewards:Rewards=1:100,2:50,1:1500");
        server.Clock.SetUtcNow(new DateTimeOffset(2025, 6, 10, 23, 30, 0, TimeSpan.Zero));
        using var key = RSA.Create();
        key.ImportFromPem(await server.Http.GetStringAsync("/keys/daily-rewards.pem"));

        var rewards = Peel(await server.InvokeRawAsync(Names.DailyRewards, GamePayload));
        var data = Encoding.UTF8.GetBytes(rewards.Data);

        Assert.Equal(2048, key.KeySize);
        Assert.True(Verifies(key, data, rewards.Signature));
        Assert.Equal("{\"success\":true,\"date\":\"2025-06-10\",\"rewards\":[{\"type\":1,\"value\":100},{\"type\":2,\"value\":50},{\"type\":1,\"value\":1500}]}",
            rewards.Data);

        foreach (var at in new[] { 0, data.Length / 2, data.Length - 1 })
        {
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
        Assert.Equal("2025-05-26", layer.GetProperty("date").GetString());
        Assert.Equal(7, layer.GetProperty("rewards").GetArrayLength());
        Assert.All(layer.GetProperty("rewards").EnumerateArray(), r => Assert.Equal(1, r.GetProperty("type").GetInt32()));
    }
}
