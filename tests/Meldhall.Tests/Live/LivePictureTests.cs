/*
 * Follows a second player's picture from the real server to the leaderboard and to a table seat.
 * Bob is created by plain HTTP calls that sign him in, earn him experience and save his record;
 * then Ann signs in through the game and opens the board. Bob must exist before the board is
 * opened, since the test waits for two rows. His user id, returned by the helper, links the steps:
 * it finds his row and is given to the seat. Pictures arrive over the network, so both places are
 * polled with Pump.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Meldhall.Engine.UI;
using Meldhall.Tests.Players;
using TBModel;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Live;

/// <summary>Another player's picture, served by our server, on the board and in a seat.</summary>
[Collection("Statics")]
public sealed class LivePictureTests : LiveGameTest
{

    // Bob plays elsewhere: he signs in, earns experience and saves his record, as his own game would.
    private static async Task<string> BobOnTheBoardAsync(string server)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server + "/") };
        using var signIn = await http.PostAsJsonAsync("auth/signin", new { name = "Bob", provider = "facebook", password = "bobs password" });
        var bob = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement;
        // This id goes into the saved record and back to the test, which looks Bob up on the board
        // by it.
        var userId = bob.GetProperty("userId").GetString()!;
        // The boards list the experience the server paid: a watched video earns Bob some this week.
        using (var video = new HttpRequestMessage(HttpMethod.Post, "wallet/rewarded-video") { Content = JsonContent.Create(new { key = "video-1" }) })
        {
            // The token from the sign-in authorises both later requests, so the experience and the
            // record belong to the same player.
            video.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bob.GetProperty("token").GetString());
            using var paid = await http.SendAsync(video);
            // The answer's body is the failure message, so a refusal shows the server's own
            // reason.
            Assert.True(paid.IsSuccessStatusCode, await paid.Content.ReadAsStringAsync());
        }
        var record = new TBLeaderboardPlayer { name = "Bob", id = userId, points = 900, level = 3 };
        // The record is JSON text held as a string in "data", and the whole save is then quoted
        // again as the string "body" of the request. JsonSerializer does the escaping at each
        // level, so inner quotes cannot end the outer string early.
        var save = "{\"key\":\"meldhall\",\"userId\":" + JsonSerializer.Serialize(userId) + ",\"score\":900,\"scoreDelta\":900,\"data\":" + JsonSerializer.Serialize(record.ToJson()) + "}";
        using var request = new HttpRequestMessage(HttpMethod.Post, "2015-03-31/functions/TBLSaveScore-dev/invocations")
        {
            Content = new StringContent("{ \"body\": " + JsonSerializer.Serialize(save) + " }", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bob.GetProperty("token").GetString());
        using var saved = await http.SendAsync(request);
        Assert.True(saved.IsSuccessStatusCode, await saved.Content.ReadAsStringAsync());
        return userId;
    }

    /// <summary>
    /// True only for an enabled image whose sprite name starts with the downloaded-picture prefix;
    /// a null image, a null sprite or any other sprite name gives false, so it can be polled before
    /// the picture is there.
    /// </summary>
    private static bool ShowsDownloadedPicture(Image? picture) =>
        picture is { Enabled: true, Sprite: { } sprite } && sprite.StartsWith("TBProfilePicture-", StringComparison.Ordinal);

    [Fact]
    public async Task Another_players_picture_shows_on_the_board_and_in_a_seat()
    {
        await using var server = await LiveServer.StartAsync();
        var bob = await BobOnTheBoardAsync(server.Url);
        using var game = new LiveMenuGame(server.Url, DataDirectory);
        game.SignInOnPanel("Ann", "correct horse");
        // Being logged in is not enough: the leaderboard's local player must be set too before the
        // board is opened.
        Assert.True(game.Pump(() => TBPlatformServices.SignIn.IsLoggedIn && TBLeaderboards.Shared.LocalPlayer is not null), "not signed in");

        game.Tap(game.Scene.MenuPanel, "Links/Leaderboards");
        Assert.True(game.Pump(() => game.Menu.LeaderboardRows.Count == 2), "the board did not list Ann and Bob");
        // Single fails the test if Bob is missing from the rows or listed twice.
        var bobsRow = game.Menu.LeaderboardRows
            .Select(r => r.GetComponentInChildren<TBLeaderboardView>(true)!.Player!)
            .Single(p => p.FacebookIdentifier == bob);
        Assert.True(game.Pump(() => ShowsDownloadedPicture(bobsRow.Picture)), "Bob's picture is not on the board");

        var seat = SeatBuilder.Full(game.Host, "BobsSeat");
        // The seat gets no avatar index from zero up, only Bob's identifier, and must come to show
        // a downloaded picture as the board did.
        seat.AvatarIndex = -1;
        seat.FacebookIdentifier = bob;
        Assert.True(game.Pump(() => ShowsDownloadedPicture(seat.Picture)), "Bob's picture is not in the seat");
        // The server drew it: the picture file is in the cache under the game's data directory.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(DataDirectory, "cache")));
    }
}
