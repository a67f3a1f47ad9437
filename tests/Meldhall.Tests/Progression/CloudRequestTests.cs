/*
 * Checks the exact requests the cloud client sends: method, path, bearer token and the nested JSON
 * body. Most tests script an answer, act through the boards and run frames until the exchange is
 * over, then read the request the scripted server recorded. Bodies are compared as text, so member
 * order, spacing and escaping all count. The last test calls the function client directly, without
 * a game.
 */
using System.Text;
using System.Text.Json;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Progression;

/// <summary>What goes over the wire to the cloud functions, byte for byte.</summary>
public class CloudRequestTests : IDisposable
{
    private readonly CloudGame cloud = new();

    public void Dispose() => cloud.Dispose();

    [Fact]
    public void ThePlayerRecordIsAskedForUnderThePlayersToken()
    {
        cloud.SignInAs("u-17", "tok-secret");
        cloud.Server.Answer("TBLGetUserDetails-dev", """{"details":""}""");

        cloud.Boards.FetchPlayerData();
        cloud.PumpUntilLogged(TBLeaderboards.EmptyUserDetails);

        var request = cloud.Server.Only("TBLGetUserDetails-dev");
        Assert.Equal(HttpMethod.Post, request.Method);
        Assert.Equal("Bearer tok-secret", request.Authorization);
        Assert.Equal("application/json", request.ContentType);
        // The outer object holds the real request as a string in its body member, so every inner
        // quote is escaped once. A server must parse the text, take body and parse again. A player
        // record request sends min and max as 0.
        Assert.Equal("""{ "body": "{\"key\":\"meldhall\",\"min\":0,\"max\":0,\"userId\":\"u-17\"}" }""", request.BodyText);
    }

    [Fact]
    public void AGuestAsksForAWholeBoardWithoutATokenOrAUserId()
    {
        cloud.Server.Answer("TBLFetchMonthlyScores-dev", """{"scores":[],"rank":0}""");
        var delivered = false;

        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Monthly, _ => delivered = true);
        Assert.True(cloud.Game.Pump(() => delivered));

        var request = cloud.Server.Only("TBLFetchMonthlyScores-dev");
        Assert.Null(request.Authorization);
        // A guest sends the same members as a signed-in player, but with no id and no
        // Authorization header, and a board request asks with max 100.
        Assert.Equal("""{ "body": "{\"key\":\"meldhall\",\"min\":0,\"max\":100,\"userId\":\"\"}" }""", request.BodyText);
    }

    [Fact]
    public void TheSaveRequestCarriesThePlayerRecordEscapedOnceMoreInsideTheBody()
    {
        cloud.SignInAs("u-17");
        cloud.Server.Answer("TBLGetUserDetails-dev", """{"details":""}""");
        cloud.Server.Answer("TBLSaveScore-dev", """{"ok":true}""");
        TBPreferences.Name = "Ann \"Ace\"";
        TBPreferences.AvatarIndex = 3;
        TBPreferences.PlayerXP = 190;
        cloud.Boards.FetchPlayerData();
        Assert.True(cloud.Game.Pump(() => cloud.Boards.LocalPlayer is not null));

        // The profile changed (as the menu saves it); the experience is the server's, not the 190 kept here.
        cloud.Boards.LocalPlayer!.Save(-1);
        cloud.PumpUntilLogged("Response: {\"ok\":true}");

        var body = cloud.Server.Only("TBLSaveScore-dev").BodyText;
        // The record is a string inside the body string, so a quote typed in the name gains
        // backslashes at each layer: 1 in the record, 3 in the inner request and 7 on the wire.
        // The -1 given to Save travels as scoreDelta, while score is the player's own 0 points.
        const string expected =
            """{ "body": "{\"key\":\"meldhall\",\"userId\":\"u-17\",\"score\":0,\"scoreDelta\":-1,\"data\":\"{\\\"name\\\":\\\"Ann \\\\\\\"Ace\\\\\\\"\\\",\\\"id\\\":\\\"u-17\\\",\\\"points\\\":0,\\\"level\\\":1,\\\"rank\\\":0,\\\"avatar\\\":3}\"}" }""";
        Assert.Equal(expected, body);

        // Each layer is real JSON that a server can take apart, down to the name as the player typed it.
        var record = JsonDocument.Parse(JsonDocument.Parse(body).RootElement.GetProperty("body").GetString()!).RootElement;
        var data = JsonDocument.Parse(record.GetProperty("data").GetString()!).RootElement;
        Assert.Equal("Ann \"Ace\"", data.GetProperty("name").GetString());
        Assert.Equal(0, record.GetProperty("score").GetInt32());
    }

    [Fact]
    public void TextOutsideAsciiTravelsAsEscapesSoTheRequestIsAscii()
    {
        cloud.SignInAs("u-9");
        cloud.Server.Answer("TBLGetUserDetails-dev", """{"details":""}""");
        cloud.Server.Answer("TBLSaveScore-dev", "{}");
        TBPreferences.Name = "Zoë ♠\n";
        cloud.Boards.FetchPlayerData();
        Assert.True(cloud.Game.Pump(() => cloud.Boards.LocalPlayer is not null));

        cloud.Boards.LocalPlayer!.Save(-1);
        cloud.PumpUntilLogged("Response: {}");

        var bytes = cloud.Server.Only("TBLSaveScore-dev").Body;
        // This has to be checked on the raw bytes, because the ASCII decoding below replaces
        // anything from 0x80 up with a question mark and would hide it.
        Assert.All(bytes, b => Assert.True(b < 0x80));
        var text = Encoding.ASCII.GetString(bytes);
        // The literal stands for two backslashes and u00eb. An escape made only in the outermost
        // layer would have a single backslash, so this shows that the name was already escaped
        // inside a nested layer.
        Assert.Contains("\\\\u00eb", text);
        Assert.Contains("\\\"scoreDelta\\\":-1", text);
        var record = JsonDocument.Parse(JsonDocument.Parse(text).RootElement.GetProperty("body").GetString()!).RootElement;
        Assert.True(TBLeaderboardPlayer.TryFromJson(record.GetProperty("data").GetString(), out var player));
        // Undoing the layers must return the very name that was typed, including the accent, the
        // card symbol and the line break.
        Assert.Equal("Zoë ♠\n", player.name);
    }

    [Fact]
    public void WithoutASignedInPlayerNothingIsSaved()
    {
        cloud.SignInAs("u-17");
        cloud.Server.Answer("TBLGetUserDetails-dev", """{"details":""}""");
        cloud.Boards.FetchPlayerData();
        Assert.True(cloud.Game.Pump(() => cloud.Boards.LocalPlayer is not null));
        cloud.SignIn.SignOut();

        // The local player was loaded before the sign-out, so only the missing sign-in can hold
        // back the save. The 50 points still land in the local preferences, which started at 0.
        cloud.Boards.RewardPoints(50);
        cloud.Game.Host.RunFrames(5);

        Assert.Equal(50, TBPreferences.PlayerXP);
        // The earlier record request is still in the list, so the check looks for the save path
        // instead of an empty list.
        Assert.DoesNotContain(cloud.Server.Requests, r => r.Path == CloudServer.PathOf("TBLSaveScore-dev"));
    }

    [Fact]
    public void ATokenAddedAfterASignInIsTheBearerAndRemovingItFallsBackToTheSignIn()
    {
        cloud.SignInAs("u-17", "from-sign-in");
        cloud.Server.Answer("TBLFetchWeeklyScores-dev", """{"scores":[],"rank":0}""");
        var answers = 0;

        AWSLambda.AddFacebookToken("added-token");
        AWSLambda.AddFacebookToken("");
        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, _ => answers++);
        // The first answer is awaited before the token is removed, so that request is certain to
        // have gone out under the added token. The sign-in is not repeated; its own token simply
        // applies again.
        Assert.True(cloud.Game.Pump(() => answers == 1));
        AWSLambda.RemoveFacebookToken();
        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, _ => answers++);
        Assert.True(cloud.Game.Pump(() => answers == 2));

        Assert.Equal(new[] { "Bearer added-token", "Bearer from-sign-in" }, cloud.Server.Requests.Select(r => r.Authorization));
    }

    [Fact]
    public async Task AServerMountedUnderAPathKeepsItAndFunctionNamesAreEscaped()
    {
        var server = new CloudServer();
        using var functions = TBHttpCloudFunctions.ForServer("http://127.0.0.1:5080/meldhall", server);

        var result = await functions.InvokeAsync("Fetch Scores/x", "{}", null);

        // No answer is scripted for this function, so the call fails, but the server has still
        // recorded the request.
        Assert.False(result.IsSuccess);
        // The space becomes %20 and the slash %2F, which keeps the function name a single path
        // segment after the /meldhall prefix.
        Assert.Equal("/meldhall/2015-03-31/functions/Fetch%20Scores%2Fx/invocations", Assert.Single(server.Requests).Path);
    }
}
