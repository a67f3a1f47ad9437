using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;

namespace Meldhall.Server.Tests;

/// <summary>
/// A connection proves its account with the sign-in's session token, and failed joins then count
/// against the account: a guesser who makes up a new player id for each connection still runs out
/// of guesses, while another player from the same address does not.
/// </summary>
public class AccountJoinLimitTests
{
    private static readonly RoomOptions Private = new(MaxPlayers: 2, IsVisible: false, EmptyRoomTtl: 60_000);

    // The tests' clients all come from one trusted address, so the count per address is off here,
    // as are the counts per connection: the guesser uses a fresh connection for every guess anyway.
    private static readonly string[] AccountLimitOnly =
        ["--Rooms:FailedJoinsPerAccountPerMinute=3", "--Rooms:FailedJoinsPerPlayerPerMinute=3",
         "--Rooms:FailedJoinsPerMinute=0", "--Rooms:FailedJoinsPerAddressPerMinute=0"];

    [Theory]
    [InlineData("grains")]
    [InlineData("memory")]
    public async Task An_account_that_changes_its_player_id_on_every_connection_still_runs_out_of_code_guesses(string rooms)
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartAsync(time, ["--rooms", rooms, .. AccountLimitOnly]);
        var guesser = await SignInAsync(server, "Mallory Guess");
        var friend = await SignInAsync(server, "Alice Friend");

        await using var host = await server.ConnectAsync();
        await host.CreatedAsync(Private);
        var code = host.Room!.Code;
        var wrong = Enumerable.Range(RoomCodes.Lowest, 4).Select(RoomCodes.Format).First(c => c != code);

        for (var i = 0; i < 3; i++)
        {
            await using var attempt = await AuthenticatedAsync(server, guesser);
            Assert.Equal(RoomReturnCodes.RoomMissing, (await attempt.JoinByCodeAsync(wrong)).ReturnCode);
        }

        // A fourth player id of the same account is out of guesses, for the right code too, by code and by name.
        await using var again = await AuthenticatedAsync(server, guesser);
        Assert.Equal(RoomReturnCodes.JoinAttemptsLimited, (await again.JoinByCodeAsync(code)).ReturnCode);
        Assert.Equal(RoomReturnCodes.JoinAttemptsLimited, (await again.JoinAsync(host.Room.Name)).ReturnCode);

        // Another account from the same address gets in.
        await using var alice = await AuthenticatedAsync(server, friend);
        Assert.True((await alice.JoinByCodeAsync(code)).IsOk);
        Assert.Equal(host.Room.Name, alice.Room!.Name);

        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(RoomReturnCodes.RoomFull, (await again.JoinByCodeAsync(code)).ReturnCode);
    }

    [Theory]
    [InlineData("made up")]
    [InlineData("signed out")]
    [InlineData("empty")]
    public async Task A_refused_token_changes_nothing_and_the_connection_plays_on_counted_by_its_player_id(string kind)
    {
        await using var server = await TestServer.StartAsync(null, AccountLimitOnly);
        var token = kind switch
        {
            "made up" => Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + "abcdefghijklmnopqrstu",
            "signed out" => await SignedOutTokenAsync(server),
            _ => "",
        };

        await using var host = await server.ConnectAsync();
        await host.CreatedAsync(Private);
        var code = host.Room!.Code;
        var wrong = Enumerable.Range(RoomCodes.Lowest, 4).Select(RoomCodes.Format).First(c => c != code);

        await using var guesser = await server.ConnectAsync("guesser");
        var refused = await guesser.Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.Authenticate), token);
        Assert.Equal(RoomReturnCodes.SessionTokenRefused, refused.ReturnCode);

        // Still connected and playing, with the limit of its player id.
        Assert.True((await guesser.SetNicknameAsync("Guesser")).IsOk);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(RoomReturnCodes.RoomMissing, (await guesser.JoinByCodeAsync(wrong)).ReturnCode);
        }

        await using var samePlayer = await server.ConnectAsync("guesser");
        Assert.Equal(RoomReturnCodes.JoinAttemptsLimited, (await samePlayer.JoinByCodeAsync(code)).ReturnCode);
    }

    [Fact]
    public async Task Authenticating_comes_after_connect_and_only_once()
    {
        await using var server = await TestServer.StartAsync();
        var ann = await SignInAsync(server, "Ann Once");
        var bob = await SignInAsync(server, "Bob Other");

        await using var early = await TestRoomClient.OpenAsync(server.Running.RoomsUrl);
        Assert.Equal(RoomReturnCodes.OperationNotAllowedInCurrentState,
            (await early.Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.Authenticate), ann.Token)).ReturnCode);

        await using var client = await AuthenticatedAsync(server, ann);
        Assert.Equal(RoomReturnCodes.OperationNotAllowedInCurrentState,
            (await client.Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.Authenticate), bob.Token)).ReturnCode);
    }

    private sealed record SignedIn(string UserId, string Token);

    private static async Task<SignedIn> SignInAsync(TestServer server, string name)
    {
        using var http = new HttpClient { BaseAddress = server.Running.BaseAddress };
        using var response = await http.PostAsJsonAsync("/auth/signin", new { name, provider = "facebook", password = "password-" + name });
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        var root = JsonDocument.Parse(text).RootElement;
        return new SignedIn(root.GetProperty("userId").GetString()!, root.GetProperty("token").GetString()!);
    }

    private static async Task<string> SignedOutTokenAsync(TestServer server)
    {
        var player = await SignInAsync(server, "Sam Gone");
        using var http = new HttpClient { BaseAddress = server.Running.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/auth/signout");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode);
        return player.Token;
    }

    /// <summary>A connection under a player id never used before, that proved the account.</summary>
    private static async Task<TestRoomClient> AuthenticatedAsync(TestServer server, SignedIn account)
    {
        var client = await server.ConnectAsync(TestServer.NewName("fresh"));
        var reply = await client.Hub.InvokeAsync<OperationReply>(nameof(IRoomHub.Authenticate), account.Token);
        Assert.True(reply.IsOk, reply.Message);
        return client;
    }
}
