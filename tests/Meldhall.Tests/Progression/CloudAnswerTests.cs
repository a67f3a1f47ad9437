/*
 * Drives the leaderboard client against scripted cloud answers and checks what each answer does to
 * the local player, the boards, the stored preferences and the log. A test scripts an answer under
 * a function name, calls the boards, then runs frames until a callback, a local player or a log
 * line shows that the answer was handled. Only then does it check state, because an earlier check
 * that nothing changed would pass without testing anything. Answers must be scripted before the
 * frames that fetch them are run.
 */
using System.Net;
using System.Text;
using Meldhall.Engine;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Progression;

/// <summary>How the answers of the cloud functions change the player's state, including answers that make no sense.</summary>
public class CloudAnswerTests : IDisposable
{
    private const string UserData = "TBLGetUserDetails-dev";
    private const string Weekly = "TBLFetchWeeklyScores-dev";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// game, scripted server and sign-in, and Dispose ends them.
    /// </summary>
    private readonly CloudGame cloud = new();

    public void Dispose() => cloud.Dispose();

    private static string Details(string playerJson) => "{\"details\":" + TBLJsonText(playerJson) + "}";

    // The answer's details member holds the record as a JSON string.
    private static string TBLJsonText(string json) => System.Text.Json.JsonSerializer.Serialize(json);

    [Fact]
    public void TheCloudRecordBecomesTheLocalPlayerWithTheServersExperienceAndLeavesTheGuestsOwnAlone()
    {
        cloud.SignInAs("u-17");
        TBPreferences.Name = "Ann";
        TBPreferences.PlayerXP = 300;
        TBPreferences.PlayerLevel = 2;
        cloud.Server.Answer(UserData, Details("""{"name":"Old name","id":"u-17","points":900,"level":3,"rank":4,"avatar":2}"""));

        cloud.Boards.FetchPlayerData();
        Assert.True(cloud.Game.Pump(() => cloud.Boards.LocalPlayer is not null));

        // The two sources are deliberately different: the name comes from the preferences (Ann,
        // not Old name), while id, points 900 and level 3 come from the record. The guest's own
        // 300 experience and level 2 must survive the fetch.
        var local = cloud.Boards.LocalPlayer!;
        Assert.Equal(("Ann", "u-17", 900, 3), (local.name, local.id, local.points, local.level));
        Assert.Equal((300, 2), (TBPreferences.PlayerXP, TBPreferences.PlayerLevel));

        // Experience counted here is not the account's.
        TBPreferences.PlayerXP = 1200;
        // The preference has just moved from 300 to 1200, so a Refresh that copied it into the
        // player would show 1200 here instead of the server's 900.
        local.Refresh();
        Assert.Equal(900, local.points);
    }

    [Fact]
    public void NoCloudRecordYetMakesAFreshLocalPlayerForTheSignedInAccount()
    {
        cloud.SignInAs("u-17");
        TBPreferences.PlayerXP = 75;
        cloud.Server.Answer(UserData, """{"details":""}""");

        cloud.Boards.FetchPlayerData();
        Assert.True(cloud.Game.Pump(() => cloud.Boards.LocalPlayer is not null));

        // With no record in the answer, the fresh player takes its id from the sign-in and starts
        // at 0 points, even though 75 experience is stored locally. That 75 is neither uploaded
        // into the player nor cleared.
        var local = cloud.Boards.LocalPlayer!;
        Assert.Equal(("u-17", 0, 0), (local.id, local.points, local.rank));
        Assert.Equal(75, TBPreferences.PlayerXP);
        Assert.True(cloud.Game.Log.Contains(TBLeaderboards.EmptyUserDetails, LogLevel.Warning));
    }

    [Fact]
    public void ARecordOfAnotherAccountIsNotTaken()
    {
        cloud.SignInAs("u-17");
        // The record is well formed and differs from the signed-in account only in its id, u-99
        // against u-17, so the id comparison alone must reject it and its 5000 points.
        cloud.Server.Answer(UserData, Details("""{"name":"Bob","id":"u-99","points":5000}"""));

        cloud.Boards.FetchPlayerData();
        cloud.PumpUntilLogged(TBLeaderboards.SynchronisationIssue);

        Assert.Null(cloud.Boards.LocalPlayer);
        Assert.Equal(0, TBPreferences.PlayerXP);
    }

    [Fact]
    public void AnAccountSwitchWhileTheAnswerIsOnItsWayDropsTheAnswer()
    {
        cloud.SignInAs("u-17");
        cloud.Server.Answer(UserData, Details("""{"name":"Ann","id":"u-17","points":800}"""));

        cloud.Boards.FetchPlayerData();
        // No frame is run between the fetch and this second sign-in. The record's id matches the
        // account that asked, u-17, so it is the change to u-42 that makes the answer unusable.
        cloud.SignInAs("u-42", "tok-2");
        cloud.PumpUntilLogged(TBLeaderboards.SynchronisationIssue);

        Assert.Null(cloud.Boards.LocalPlayer);
        Assert.Equal(0, TBPreferences.PlayerXP);
    }

    /// <summary>
    /// The cases break the answer at different depths: the whole text is not JSON, the root is an
    /// array, details is a number, the inner text is not JSON, the record lacks an id, points is
    /// text, and the inner root is an array. All must end in the same InvalidUserData log line,
    /// with no half-filled player left behind.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[]")]
    [InlineData("""{"details":5}""")]
    [InlineData("""{"details":"{oops"}""")]
    [InlineData("""{"details":"{}"}""")]                              // a record without an id
    [InlineData("""{"details":"{\"id\":\"u-17\",\"points\":\"many\"}"}""")]
    [InlineData("""{"details":"[1,2]"}""")]
    public void AMalformedPlayerRecordLeavesNoLocalPlayerAndTheExperienceAlone(string answer)
    {
        cloud.SignInAs("u-17");
        TBPreferences.PlayerXP = 120;
        cloud.Server.Answer(UserData, answer);

        cloud.Boards.FetchPlayerData();
        cloud.PumpUntilLogged(TBLeaderboards.InvalidUserData);

        Assert.Null(cloud.Boards.LocalPlayer);
        Assert.Equal(120, TBPreferences.PlayerXP);
    }

    [Fact]
    public void BytesOutsideAsciiInAnAnswerReadAsQuestionMarks()
    {
        // A raw UTF-8 "ë" is two bytes outside ASCII; an escaped one arrives whole.
        cloud.Server.Answer(Weekly, Encoding.UTF8.GetBytes(
            """{"scores":[{"rank":1,"score":5,"data":"{\"name\":\"Zoë\",\"id\":\"a\"}"},{"rank":2,"score":4,"data":"{\"name\":\"Zo\\u00eb\",\"id\":\"b\"}"}]}"""));
        IReadOnlyList<TBLeaderboardPlayer>? board = null;

        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, list => board = list);
        Assert.True(cloud.Game.Pump(() => board is not null));

        Assert.Equal(new[] { "Zo??", "Zoë" }, board!.Select(p => p.name));
    }

    [Theory]
    [InlineData(HttpStatusCode.InternalServerError, "Failed to fetch user details for id u-17. Error: HTTP 500 Internal Server Error")]
    [InlineData(HttpStatusCode.Unauthorized, "Failed to fetch user details for id u-17. Error: HTTP 401 Unauthorized")]
    public void AFailedRecordRequestIsLoggedWithTheUserAndTheError(HttpStatusCode status, string warning)
    {
        cloud.SignInAs("u-17", "tok-hidden");
        cloud.Server.Fail(UserData, status);

        cloud.Boards.FetchPlayerData();
        cloud.PumpUntilLogged(warning);

        Assert.Null(cloud.Boards.LocalPlayer);
        // The whole log is searched, not just the warning, so the bearer token must not leak
        // through any other message written during the failed request.
        Assert.DoesNotContain(cloud.Game.Log.Messages(), m => m.Contains("tok-hidden"));
    }

    [Fact]
    public void AGuestAsksForNoRecord()
    {
        cloud.Boards.FetchPlayerData();
        // There is no answer to wait for, so a few frames are run to give an unwanted request the
        // chance to show up before the list is checked.
        cloud.Game.Host.RunFrames(3);

        Assert.Empty(cloud.Server.Requests);
        Assert.Null(cloud.Boards.LocalPlayer);
    }

    [Fact]
    public void ABoardKeepsTheOrderAndTakesRankAndScoreFromEachEntrySkippingUnreadableOnes()
    {
        // The local player has to exist before the board is fetched, because the answer's outer
        // rank, 12, is checked on that player further down.
        cloud.SignInAs("u-17");
        cloud.Server.Answer(UserData, """{"details":""}""");
        cloud.Boards.FetchPlayerData();
        Assert.True(cloud.Game.Pump(() => cloud.Boards.LocalPlayer is not null));
        cloud.Server.Answer(Weekly, """
            {"scores":[
              {"userId":"a","rank":1,"score":900,"data":"{\"name\":\"Ann\",\"id\":\"a\",\"points\":1,\"rank\":7,\"avatar\":4}"},
              {"userId":"b","rank":2,"score":800,"data":"not a record"},
              {"userId":"c","rank":3,"score":700,"data":"{\"name\":\"Cid\",\"id\":\"c\",\"level\":5}"},
              17
            ],"rank":12}
            """);
        IReadOnlyList<TBLeaderboardPlayer>? board = null;

        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, list => board = list);
        Assert.True(cloud.Game.Pump(() => board is not null));

        // Ann's entry gives rank 1 and score 900, which win over the rank 7 and 1 point inside her
        // record. Entry b and the bare 17 are dropped without renumbering, so Cid keeps rank 3. A
        // missing level reads as 1 and a missing avatar as -1.
        Assert.Equal(new[] { ("Ann", 1, 900, 1, 4), ("Cid", 3, 700, 5, -1) },
            board!.Select(p => (p.name, p.rank, p.points, p.level, p.avatar)));
        Assert.Equal(12, cloud.Boards.LocalPlayer!.GetRank(TBLeaderboards.Timestamp.Weekly));
        // The board's rank is stored per period: the weekly fetch sets 12 for Weekly only, and
        // Monthly, which was not fetched, still reads 0.
        Assert.Equal(0, cloud.Boards.LocalPlayer.GetRank(TBLeaderboards.Timestamp.Monthly));
    }

    /// <summary>
    /// The first surrogate is escaped twice, so it surfaces only when the inner record is parsed;
    /// the second sits in the outer answer itself. Both decoding steps must therefore confine the
    /// failure to the one entry.
    /// </summary>
    [Theory]
    // A lone high surrogate in the record's name, and in the entry's own user id.
    [InlineData("""{"userId":"b","rank":2,"score":800,"data":"{\"name\":\"B\\ud800x\",\"id\":\"b\"}"}""")]
    [InlineData("""{"userId":"\udc00","rank":2,"score":800,"data":"{\"name\":\"Bo\",\"id\":\"b\"}"}""")]
    public void ARecordHoldingALoneSurrogateIsSkippedAndLoggedAndTheRestOfTheBoardShown(string badEntry)
    {
        // The bad entry is placed between two good ones, which shows that reading carries on after
        // it as well as keeping what came before.
        cloud.Server.Answer(Weekly, """{"scores":[{"userId":"a","rank":1,"score":900,"data":"{\"name\":\"Ann\",\"id\":\"a\"}"},"""
            + badEntry + """,{"userId":"c","rank":3,"score":700,"data":"{\"name\":\"Cid\",\"id\":\"c\"}"}]}""");
        IReadOnlyList<TBLeaderboardPlayer>? board = null;

        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, list => board = list);
        Assert.True(cloud.Game.Pump(() => board is not null));

        Assert.Equal(new[] { "Ann", "Cid" }, board!.Select(p => p.name));
        Assert.True(cloud.Game.Log.Contains(TBLeaderboards.UnreadableRecord, LogLevel.Warning));
    }

    /// <summary>
    /// Damage outside the entries rejects the whole board, unlike a single bad entry, which is
    /// skipped. In the last case the scores list is valid and only the text in rank makes the
    /// answer unreadable.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("""{"scores":{"a":1}}""")]
    [InlineData("""{"scores":[],"rank":"first"}""")]
    public void AnUnreadableBoardIsLoggedAndNeverDelivered(string answer)
    {
        cloud.Server.Answer(Weekly, answer);
        var delivered = false;

        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, _ => delivered = true);
        // The text is matched against the log exactly as written, playerd included, so the message
        // and this string have to change together.
        cloud.PumpUntilLogged("Failed to fetch playerd from weekly leaderboards. Error: ");

        Assert.False(delivered);
    }

    [Fact]
    public void AnUnreachableServerIsLoggedAndTheCallerGetsNoAnswer()
    {
        cloud.Server.Unreachable("TBLFetchAllTimeScores-dev");
        var delivered = false;

        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.AllTime, _ => delivered = true);
        // A connection failure has no HTTP status, so the log carries the transport's own message.
        // The callback is not run, which means a caller cannot count on it to end a waiting state.
        cloud.PumpUntilLogged("Failed to fetch playerd from alltime leaderboards. Error: Connection refused");

        Assert.False(delivered);
    }

    [Fact]
    public void WithoutACloudClientTheCallFailsAtOnce()
    {
        Element.Destroy(AWSLambda.Instance!.Element);
        cloud.Game.Host.RunFrames(1);
        TBCloudFunctionResult? result = null;

        AWSLambda.Invoke("TBLGetUserDetails-dev", "{}", r => result = r);

        // No frame is run after the call, so the error must reach the callback before Invoke
        // returns. The board fetch below is held to the same rule through its log line.
        Assert.Equal(AWSLambda.NoClientError, result?.Error);
        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, _ => { });
        Assert.True(cloud.Game.Log.Contains("Failed to fetch playerd from weekly leaderboards. Error: " + AWSLambda.NoClientError));
    }

    [Fact]
    public void AGuestGetsTheCachedBoardForFiveMinutesThenAsksAgain()
    {
        cloud.Server.Answer(Weekly, """{"scores":[{"userId":"a","rank":1,"score":10,"data":"{\"id\":\"a\"}"}],"rank":0}""");
        var answers = new List<IReadOnlyList<TBLeaderboardPlayer>>();

        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, answers.Add);
        Assert.True(cloud.Game.Pump(() => answers.Count == 1));
        // 240 seconds is inside the five minutes. The second answer is counted without running
        // another frame, so a cached board is delivered during the FetchPlayers call itself.
        cloud.Game.Host.RunSeconds(4 * 60);
        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, answers.Add);

        Assert.Equal(2, answers.Count);
        Assert.Single(cloud.Server.Requests);

        // Together with the 240 seconds before, these 62 make at least 302, just past the
        // 300-second limit, so the next fetch has to send a second request.
        cloud.Game.Host.RunSeconds(61 + 1);
        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, answers.Add);
        Assert.True(cloud.Game.Pump(() => answers.Count == 3));
        Assert.Equal(2, cloud.Server.Requests.Count);
    }

    [Fact]
    public void ASignedInPlayerAsksEveryTimeAndAnEmptyBoardIsNotKeptForAGuest()
    {
        cloud.Server.Answer(Weekly, """{"scores":[],"rank":0}""");
        var answers = 0;

        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, _ => answers++);
        Assert.True(cloud.Game.Pump(() => answers == 1));
        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, _ => answers++);
        Assert.True(cloud.Game.Pump(() => answers == 2));
        cloud.SignInAs("u-17");
        cloud.Boards.FetchPlayers(TBLeaderboards.Timestamp.Weekly, _ => answers++);
        Assert.True(cloud.Game.Pump(() => answers == 3));

        // The guest's second fetch follows almost at once, yet it sends a request because an empty
        // list is not cached. The fetch after the sign-in sends the third.
        Assert.Equal(3, cloud.Server.Requests.Count);
    }

    [Fact]
    public void AFailedSaveIsLoggedAndKeepsTheGuestsExperience()
    {
        cloud.SignInAs("u-17");
        cloud.Server.Answer(UserData, """{"details":""}""");
        cloud.Server.Fail("TBLSaveScore-dev", HttpStatusCode.ServiceUnavailable);
        // Save is called on LocalPlayer, so the record has to be fetched first, and only the save
        // function is scripted to fail.
        cloud.Boards.FetchPlayerData();
        Assert.True(cloud.Game.Pump(() => cloud.Boards.LocalPlayer is not null));

        TBPreferences.PlayerXP = 25;
        cloud.Boards.LocalPlayer!.Save(-1);
        cloud.PumpUntilLogged("Failed to save user details for id u-17. Error: HTTP 503 Service Unavailable");

        Assert.Equal(25, TBPreferences.PlayerXP);
    }
}
