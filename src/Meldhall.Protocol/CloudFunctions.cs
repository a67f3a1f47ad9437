namespace Meldhall.Protocol;

/// <summary>
/// The cloud-function contract: where functions are invoked, and the remote-settings keys that
/// carry their names with the default names. The client reads the names from its settings and the
/// server answers to the same names, so both take them from here.
/// </summary>
public static class CloudFunctions
{
    /// <summary>The route of a function call (POST; the request and answer bodies are the game's JSON envelopes).</summary>
    public const string Route = "/2015-03-31/functions/{name}/invocations";

    /// <summary>The listing of the functions (GET), as the cloud service answers it.</summary>
    public const string ListPath = "/2015-03-31/functions/";

    /// <summary>Where the server serves the clients' remote settings as "key=value" lines.</summary>
    public const string SettingsPath = "/settings";

    public static readonly CloudFunctionSetting FetchAllTimeScores = new("ALFLFetchAllTime", "TBLFetchAllTimeScores-dev");
    public static readonly CloudFunctionSetting FetchMonthlyScores = new("ALFLFetchMonthly", "TBLFetchMonthlyScores-dev");
    public static readonly CloudFunctionSetting FetchWeeklyScores = new("ALFLFetchWeekly", "TBLFetchWeeklyScores-dev");
    public static readonly CloudFunctionSetting FetchUserData = new("ALFLFetchUserData", "TBLGetUserDetails-dev");
    public static readonly CloudFunctionSetting SaveUserData = new("ALFLSaveUserData", "TBLSaveScore-dev");
    public static readonly CloudFunctionSetting FetchDailyRewards = new("ALFDRFetchRewards", "TBFetchDailyRewards");

    /// <summary>The path that invokes <paramref name="functionName"/> (the name escaped for the path).</summary>
    public static string PathOf(string functionName) =>
        Route.Replace("{name}", Uri.EscapeDataString(functionName), StringComparison.Ordinal);
}
