/*
 * Starts a server node with small limits, drives it over HTTP and checks that quota, sign-in,
 * token and reward-key refusals carry the expected status and code. Envelope wraps the function
 * calls, and CodeOf reduces an answer to a status and code pair, so the test gathers its results
 * first and asserts on them at the end. The saves, the reward claim and the sign-out share one
 * player's token, so sign-out has to come after the calls that need that token to be valid.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Meldhall.Testing;

namespace Meldhall.Server.Tests.Functions;

/// <summary>The server as a process of its own, started as the README starts it, refusing each with its code.</summary>
public sealed class ServerProcessRefusalTests
{
    /// <summary>
    /// The record is serialized twice because body holds JSON text inside a JSON string: the first
    /// pass makes the object's text, the second quotes and escapes it.
    /// </summary>
    private static StringContent Envelope(object record) =>
        new("{ \"body\": " + JsonSerializer.Serialize(JsonSerializer.Serialize(record)) + " }", Encoding.UTF8, "application/json");

    /// <summary>
    /// Disposes the response it is given. A success gives an empty code without its body being
    /// parsed; a refusal must be a JSON object with an error property, or this throws.
    /// </summary>
    private static async Task<(HttpStatusCode, string)> CodeOf(HttpResponseMessage response)
    {
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync();
            return (response.StatusCode, response.IsSuccessStatusCode ? "" : JsonDocument.Parse(text).RootElement.GetProperty("error").GetString()!);
        }
    }

    [Fact]
    public async Task The_quota_guesses_at_one_account_a_revoked_token_and_a_made_up_reward_key_are_refused_with_their_codes()
    {
        var data = Directory.CreateTempSubdirectory("meldhall-process-").FullName;
        try
        {
            await using var node = await ServerNode.StartAsync("refusals", data, "--Storage:MaxKeysPerPlayer=2", "--SignIn:FailuresPerAccount=2");
            using var http = new HttpClient { BaseAddress = node.Address };
            using var signIn = await http.PostAsync("/auth/signin", new StringContent("""{"name": "Flood", "provider": "guest"}""", Encoding.UTF8, "application/json"));
            var player = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement;
            var (userId, token) = (player.GetProperty("userId").GetString()!, player.GetProperty("token").GetString()!);
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            Task<HttpResponseMessage> SaveAsync(string key) => http.PostAsync("/2015-03-31/functions/TBLSaveScore-dev/invocations",
                Envelope(new { key, userId, score = 1, scoreDelta = 1, data = "{\"id\":\"" + userId + "\"}" }));

            var saves = new List<(HttpStatusCode, string)>();
            foreach (var key in new[] { "a", "b", "c" }) saves.Add(await CodeOf(await SaveAsync(key)));
            var madeUpKey = await CodeOf(await http.PostAsync("/2015-03-31/functions/TBFetchDailyRewards/invocations", Envelope(new { key = "mine", claim = true })));
            var signOut = await CodeOf(await http.PostAsync("/auth/signout", null));
            // Key a is already stored, so the quota of two keys is not what refuses this save; the
            // revoked token is.
            var afterSignOut = await CodeOf(await SaveAsync("a"));

            // Guesses at a named account from four addresses: the third wrong one closes it.
            using (await http.PostAsync("/auth/signin", new StringContent("""{"name": "Ann", "provider": "facebook", "password": "correct horse"}""", Encoding.UTF8, "application/json"))) { }
            // With two failures allowed, the third wrong guess is still answered 401 but closes
            // the account, so the fourth gets 429 although its address has not guessed before.
            var guesses = new List<(HttpStatusCode, string)>();
            foreach (var address in new[] { "127.0.0.21", "127.0.0.22", "127.0.0.23", "127.0.0.24" })
            {
                using var stranger = FromAddress.Client(node.Address, address);
                guesses.Add(await CodeOf(await stranger.PostAsync("/auth/signin",
                    new StringContent("""{"name": "Ann", "provider": "facebook", "password": "a wrong guess"}""", Encoding.UTF8, "application/json"))));
            }

            Assert.Equal([(HttpStatusCode.OK, ""), (HttpStatusCode.OK, ""), (HttpStatusCode.Forbidden, "QuotaExceeded")], saves);
            Assert.Equal([(HttpStatusCode.Unauthorized, "Unauthorized"), (HttpStatusCode.Unauthorized, "Unauthorized"),
                (HttpStatusCode.Unauthorized, "Unauthorized"), (HttpStatusCode.TooManyRequests, "SignInLimited")], guesses);
            Assert.Equal((HttpStatusCode.NotFound, "UnknownRewardKey"), madeUpKey);
            Assert.Equal((HttpStatusCode.OK, ""), signOut);
            Assert.Equal((HttpStatusCode.Unauthorized, "TokenRevoked"), afterSignOut);
        }
        finally
        {
            // The node is declared inside the try block, so it has been disposed by the time its
            // data directory is deleted.
            Directory.Delete(data, recursive: true);
        }
    }
}
