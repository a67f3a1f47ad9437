using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Meldhall.Engine;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Live;

/// <summary>The saved session against the real server: revoked at SIGN OUT, and a session revoked elsewhere ends at the next start.</summary>
[Collection("Statics")]
public sealed class LiveSessionTests : LiveGameTest
{
    private const string Password = "correct horse";

    private string SessionFile => Path.Combine(DataDirectory, TBSavedSession.FileName);

    private static async Task<(HttpStatusCode Status, string Body)> SessionAsync(LiveServer server, string token)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url + "/auth/session");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    // The game's frames run on this thread, so a call to the server is awaited off it while they go on.
    private static T Wait<T>(LiveMenuGame game, Func<Task<T>> call)
    {
        var task = Task.Run(call);
        Assert.True(game.Pump(() => task.IsCompleted), "the server did not answer");
        return task.Result;
    }

    [Fact]
    public async Task Sign_out_revokes_the_token_on_the_server_so_a_copy_of_the_session_file_signs_nobody_in()
    {
        await using var server = await LiveServer.StartAsync();
        using var game = new LiveMenuGame(server.Url, DataDirectory);
        game.SignInOnPanel("Ann Lee", Password);
        Assert.True(game.Pump(() => TBPlatformServices.SignIn.IsLoggedIn), "not signed in");
        var token = TBPlatformServices.SignedIn!.Token;
        var copy = File.ReadAllText(SessionFile);
        Assert.Equal(HttpStatusCode.OK, Wait(game, () => SessionAsync(server, token)).Status);

        game.Tap(game.Menu.FacebookLogoutButton!);
        Assert.False(TBPlatformServices.SignIn.IsLoggedIn);
        Assert.False(File.Exists(SessionFile));
        var answer = Wait(game, async () =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                var current = await SessionAsync(server, token);
                if (current.Status != HttpStatusCode.OK || clock.Elapsed > TimeSpan.FromSeconds(10)) return current;
                await Task.Delay(50);
            }
        });
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.Contains("\"TokenRevoked\"", answer.Body);
        Assert.False(game.Log.Contains(TBMenuController.SignOutNotRevoked, LogLevel.Warning));

        // The file put back signs the next start in for a moment only: the server refuses the token and the game forgets it.
        File.WriteAllText(SessionFile, copy);
        using var again = new LiveMenuGame(server.Url, DataDirectory);
        Assert.True(again.Pump(() => !TBPlatformServices.SignIn.IsLoggedIn), "the revoked session was kept");
        Assert.True(again.Log.Contains(AWSLambda.SessionExpired, LogLevel.Warning));
        Assert.False(File.Exists(SessionFile));
    }

    [Fact]
    public async Task A_session_revoked_by_a_sign_in_elsewhere_ends_at_the_next_start_and_a_standing_one_still_signs_in()
    {
        await using var server = await LiveServer.StartAsync();
        using (var game = new LiveMenuGame(server.Url, DataDirectory))
        {
            game.SignInOnPanel("Ann Lee", Password);
            Assert.True(game.Pump(() => TBPlatformServices.SignIn.IsLoggedIn), "not signed in");
        }

        // A standing session signs the next start in, with no password asked.
        string userId;
        using (var again = new LiveMenuGame(server.Url, DataDirectory))
        {
            Assert.True(TBPlatformServices.SignIn.IsLoggedIn);
            userId = TBPlatformServices.SignedIn!.UserId;
            again.Host.RunFrames(30);
            Assert.True(again.Pump(() => TBLeaderboards.Shared.LocalPlayer?.id == userId), "the session did not work after the restart");
        }

        // On another device Ann signs in and asks for every other session to end.
        using (var http = new HttpClient())
        {
            var other = await http.PostAsJsonAsync(server.Url + "/auth/signin",
                new { name = "Ann Lee", provider = "facebook", password = Password, revokeOtherSessions = true });
            Assert.True(other.IsSuccessStatusCode);
        }

        using var third = new LiveMenuGame(server.Url, DataDirectory);
        Assert.True(third.Pump(() => !TBPlatformServices.SignIn.IsLoggedIn), "the revoked session was kept");
        Assert.False(File.Exists(SessionFile));
    }

    [Fact]
    public async Task An_answer_naming_another_signing_key_than_the_games_own_is_refused_before_it_is_verified()
    {
        await using var server = await LiveServer.StartAsync();
        // The game was given a key of its own, not this server's.
        using (var own = RSA.Create(2048)) File.WriteAllText(Path.Combine(DataDirectory, TBDailyRewardKey.FileName), own.ExportSubjectPublicKeyInfoPem());
        using var game = new LiveMenuGame(server.Url, DataDirectory);

        Assert.True(game.Pump(() => game.Log.Contains(TBRewardController.OtherKey, LogLevel.Error)), "the other key was not noticed");
        game.Host.RunFrames(5);
        Assert.False(game.Rewards.HasServerDate);
        Assert.False(game.Log.Contains(TBRewardController.InvalidSignature, LogLevel.Error));
    }
}
