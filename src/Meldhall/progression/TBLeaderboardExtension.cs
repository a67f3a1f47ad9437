using TBUtilities;

namespace TBModel;

/// <summary>The experience table and the names of each leaderboard period.</summary>
public static class TBLeaderboardExtension
{
    /// <summary>The XP an event earns; 0 for a value outside the table.</summary>
    public static int XP(this TBLEvents leaderboardEvent) => leaderboardEvent switch
    {
        TBLEvents.GameWon => 50,
        TBLEvents.GameLost => 25,
        TBLEvents.WatchedRewardVideoAd => 20,
        TBLEvents.InvitedFacebookFriends => 30,
        TBLEvents.SharedOnFacebook => 30,
        TBLEvents.PrivateGameWon => 20,
        TBLEvents.PrivateGameLost => 10,
        _ => 0,
    };

    public static string StringValue(this TBLeaderboards.Timestamp timestamp) => timestamp switch
    {
        TBLeaderboards.Timestamp.Weekly => "weekly",
        TBLeaderboards.Timestamp.Monthly => "monthly",
        TBLeaderboards.Timestamp.AllTime => "alltime",
        _ => "",
    };

    /// <summary>The cloud function that lists a period's leaderboard; empty for an unknown period.</summary>
    public static string AWSLambdaFunction(this TBLeaderboards.Timestamp timestamp) => timestamp switch
    {
        TBLeaderboards.Timestamp.Weekly => TBRemoteSettings.AWSLFFetchWeeklyScores,
        TBLeaderboards.Timestamp.Monthly => TBRemoteSettings.AWSLFFetchMonthlyScores,
        TBLeaderboards.Timestamp.AllTime => TBRemoteSettings.AWSLFFetchAllTimeScores,
        _ => "",
    };
}
