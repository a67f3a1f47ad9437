/*
 * Checks over HTTP how the server treats session tokens and repeated sign-ins, with a server
 * started for each test. SendAsync turns a request into an Answer holding status, body and any
 * retry wait; the session, sign-out and refusal helpers build on it or on its result. Tests
 * advance server.Clock to reach expiries and the end of waits without sleeping. Limits are passed
 * as options at start, and a test raises those it is not about so that they do not answer first.
 * Calls from other addresses go through clients made by From.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

/// <summary>Session tokens checked, revoked and limited, and sign-ins limited per account as well as per address.</summary>
[Collection(ProgressionCollection.Name)]
public sealed class SessionTests(ProgressionFixture fixture)
{
    /// <summary>
    /// A null token sends no Authorization header and a null body sends no content. The body is
    /// read into the Answer before the response is disposed, so callers have nothing to dispose.
    /// </summary>
    private static async Task<Answer> SendAsync(HttpClient http, HttpMethod method, string path, string? token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = Json(body);
        using var response = await http.SendAsync(request);
        var answer = new Answer(response.StatusCode, await response.Content.ReadAsByteArrayAsync());
        // Delta is set only when Retry-After is given in seconds; without the header, or with a
        // date in it, the Answer keeps its default RetryAfter.
        return response.Headers.RetryAfter?.Delta is { } wait ? answer with { RetryAfter = wait } : answer;
    }

    private static Task<Answer> SessionAsync(FunctionServer server, string token) => SendAsync(server.Http, HttpMethod.Get, "/auth/session", token);

    private static Task<Answer> SignOutAsync(FunctionServer server, string token) => SendAsync(server.Http, HttpMethod.Post, "/auth/signout", token);

    /// <summary>
    /// Takes a call already under way and reduces it to a pair that can be compared in one
    /// assertion. ErrorCode is read only when the status is not 200, and a 200 gives an empty code.
    /// </summary>
    private static async Task<(HttpStatusCode, string)> RefusalOfAsync(Task<Answer> call)
    {
        var answer = await call;
        return (answer.Status, answer.Status == HttpStatusCode.OK ? "" : answer.ErrorCode);
    }

    [Theory]
    [Backend(BackendAttribute.Sqlite)]
    [Backend(BackendAttribute.Postgres)]
    public async Task A_signed_out_or_replaced_token_is_refused_as_revoked_everywhere_and_an_old_one_as_expired(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        // Two sign-ins under one name give two tokens for the same account, which lets the test
        // revoke one and watch the other.
        var laptop = await server.SignInAsync("Ann");
        var desktop = await server.SignInAsync("Ann");

        // A returning device shows its token and is told who it is, with no new token.
        var session = await SessionAsync(server, laptop.Token);
        Assert.Equal(HttpStatusCode.OK, session.Status);
        Assert.Equal((laptop.UserId, "Ann"), (session.Json.GetProperty("userId").GetString(), session.Json.GetProperty("firstName").GetString()));
        Assert.False(session.Json.TryGetProperty("token", out _));

        // SIGN OUT on the laptop: its token is refused wherever it is shown; the desktop's stands.
        Assert.Equal(HttpStatusCode.OK, (await SignOutAsync(server, laptop.Token)).Status);
        var revoked = (HttpStatusCode.Unauthorized, "TokenRevoked");
        Assert.Equal(revoked, await RefusalOfAsync(SessionAsync(server, laptop.Token)));
        Assert.Equal(revoked, await RefusalOfAsync(server.SaveAsync("meldhall", laptop, 10, 10)));
        Assert.Equal(revoked, await RefusalOfAsync(server.InvokeAsync(Names.DailyRewards, new { key = "meldhall", claim = true }, laptop.Token)));
        // Signing out needs a live token too, so a second sign-out is refused rather than quietly
        // accepted.
        Assert.Equal(revoked, await RefusalOfAsync(SignOutAsync(server, laptop.Token)));
        Assert.Equal(HttpStatusCode.OK, (await server.SaveAsync("meldhall", desktop, 10, 10)).Status);

        // A new sign-in that asks for it revokes every other token of the account.
        using var response = await server.Http.PostAsync("/auth/signin",
            Json(new { name = "Ann", provider = "facebook", password = PasswordOf("Ann"), revokeOtherSessions = true }));
        var phone = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        Assert.Equal(revoked, await RefusalOfAsync(SessionAsync(server, desktop.Token)));
        Assert.Equal(HttpStatusCode.OK, (await SessionAsync(server, phone)).Status);

        // Unknown and expired tokens have codes of their own.
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), await RefusalOfAsync(SessionAsync(server, phone + "x")));
        // The phone's token was accepted just above and has not been revoked, so after 31 days age
        // alone is left to refuse it, and the code is TokenExpired instead of TokenRevoked.
        server.Clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal((HttpStatusCode.Unauthorized, "TokenExpired"), await RefusalOfAsync(SessionAsync(server, phone)));
    }

    [Fact]
    public async Task An_account_keeps_only_its_newest_tokens()
    {
        // The 22 sign-ins fall within 22 seconds of the server's clock, so the attempts per minute
        // are raised to 100 to keep that limit from refusing them.
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite, "--SignIn:AttemptsPerMinute=100");
        var tokens = new List<string>();
        for (var i = 0; i < 22; i++)
        {
            tokens.Add((await server.SignInAsync("Ann")).Token);
            // A second between sign-ins gives the tokens distinct times, so which ones are newest
            // is not in doubt.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var statuses = new List<HttpStatusCode>();
        foreach (var token in tokens) statuses.Add((await SessionAsync(server, token)).Status);

        // Statuses are in order of issue: of 22 tokens the newest 20 still work and the first 2
        // are refused.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 2).Concat(Enumerable.Repeat(HttpStatusCode.OK, 20)), statuses);
    }

    private static HttpClient From(FunctionServer server, string address) => FromAddress.Client(server.Running.BaseAddress, address);

    [Fact]
    public async Task Guesses_from_many_addresses_close_the_account_with_a_growing_wait_but_not_to_its_owner()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite,
            "--SignIn:FailuresPerAccount=4", "--SignIn:FailuresPerDevice=3", "--SignIn:AttemptsPerMinute=100");
        // The owner signed in before from home (127.0.0.1) and on a laptop that keeps its token.
        var laptop = await server.SignInAsync("Ann Lee", password: "correct horse");

        var addresses = Enumerable.Range(10, 40).Select(i => "127.0.0." + i).ToArray();
        var next = 0;
        // Without an explicit address each attempt takes the next unused one, so no address makes
        // a second guess and the limit of three per device stays out of play. An explicit address
        // leaves next unmoved.
        async Task<Answer> AttemptAsync(string password, string? address = null, string? token = null)
        {
            using var http = From(server, address ?? addresses[next++]);
            return await SendAsync(http, HttpMethod.Post, "/auth/signin", token, new { name = "Ann Lee", provider = "facebook", password });
        }

        // Four wrong guesses from four addresses are only wrong; the fifth closes the account for 1 s,
        // and while it is closed even the right password from a stranger's address gets no answer about it.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await AttemptAsync("guess-" + i + "xx")).Status);
        var limited = await AttemptAsync("guess-5xx");
        Assert.Equal((HttpStatusCode.TooManyRequests, "SignInLimited", TimeSpan.FromSeconds(1)), (limited.Status, limited.ErrorCode, limited.RetryAfter));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await AttemptAsync("correct horse")).Status);

        // The owner is not locked out: home, where Ann signed in before, and the laptop anywhere with its token.
        Assert.Equal(HttpStatusCode.OK, (await AttemptAsync("correct horse", address: "127.0.0.1")).Status);
        // This address has not been used before, so it is the laptop's token in the header that
        // gets the owner past the closed account.
        Assert.Equal(HttpStatusCode.OK, (await AttemptAsync("correct horse", address: "127.0.0.200", token: laptop.Token)).Status);

        // Each wrong guess after the wait doubles it.
        var waits = new List<TimeSpan?>();
        // A round waits out the last limit, makes one wrong guess that is answered 401, then a
        // second that is refused with the new wait. From 1 s the waits become 2, 4 and 8 s, so the
        // refused attempt does not double the wait again, and the owner's two sign-ins above have
        // not reset it.
        for (var round = 0; round < 3; round++)
        {
            server.Clock.Advance(limited.RetryAfter!.Value);
            Assert.Equal(HttpStatusCode.Unauthorized, (await AttemptAsync("guess-again")).Status);
            limited = await AttemptAsync("guess-again");
            Assert.Equal((HttpStatusCode.TooManyRequests, "SignInLimited"), (limited.Status, limited.ErrorCode));
            waits.Add(limited.RetryAfter);
        }

        Assert.Equal([TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8)], waits);
    }

    [Fact]
    public async Task One_address_guessing_is_held_back_on_its_own_count_while_the_owner_elsewhere_signs_in()
    {
        // The account's allowance of 50 is far above the five guesses made here, so the 429 can
        // only come from the count of three kept for the device.
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite,
            "--SignIn:FailuresPerAccount=50", "--SignIn:FailuresPerDevice=3", "--SignIn:AttemptsPerMinute=100");
        await server.SignInAsync("Ann Lee", password: "correct horse");
        using var attacker = From(server, "127.0.0.66");

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            statuses.Add((await SendAsync(attacker, HttpMethod.Post, "/auth/signin", null,
                new { name = "Ann Lee", provider = "facebook", password = "guess-" + i + "xx" })).Status);
        }

        // Three failures are allowed; the fourth is still answered as a wrong password and starts
        // the wait, which the fifth runs into.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized,
            HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal("Ann", (await server.SignInAsync("Ann Lee", password: "correct horse")).FirstName);
    }

    [Fact]
    public async Task New_players_are_limited_per_address_an_hour_so_guests_cannot_multiply_the_quota()
    {
        await using var server = await FunctionServer.StartAsync(fixture, BackendAttribute.Sqlite,
            "--SignIn:NewAccountsPerAddressPerHour=3", "--SignIn:AttemptsPerMinute=100");
        // Ann is a new account at this address and uses one of its three. G1 and G2 below take the
        // other two, so Bea and G3 are refused, while Ann's second sign-in creates nothing and
        // passes.
        await server.SignInAsync("Ann");
        using var neighbour = From(server, "127.0.0.77");

        // (who, provider, status): guests and new names both count; an account that exists does not.
        var attempts = new (string Name, string Provider, HttpStatusCode Status)[]
        {
            ("G1", "guest", HttpStatusCode.OK),
            ("G2", "guest", HttpStatusCode.OK),
            ("Bea", "facebook", HttpStatusCode.TooManyRequests),
            ("G3", "guest", HttpStatusCode.TooManyRequests),
            ("Ann", "facebook", HttpStatusCode.OK),
        };
        foreach (var (name, provider, status) in attempts)
        {
            var answer = await SendAsync(server.Http, HttpMethod.Post, "/auth/signin", null, new { name, provider, password = PasswordOf(name) });
            Assert.Equal(status, answer.Status);
            if (status == HttpStatusCode.TooManyRequests) Assert.Equal("SignInLimited", answer.ErrorCode);
        }

        // Another address has its own; an hour later this one has its own again.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(neighbour, HttpMethod.Post, "/auth/signin", null, new { name = "G4", provider = "guest" })).Status);
        server.Clock.Advance(TimeSpan.FromHours(1));
        // G5 comes from the address that was refused above, so its success shows that the hour has
        // freed the allowance.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(server.Http, HttpMethod.Post, "/auth/signin", null, new { name = "G5", provider = "guest" })).Status);
    }
}
