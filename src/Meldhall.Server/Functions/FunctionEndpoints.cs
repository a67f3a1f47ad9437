/*
 * Serves all the cloud functions through one POST route, where the name in the path picks the
 * function. A call resolves that name through the remote settings, reads and parses the body, and
 * hands the record to the leaderboard or daily-reward code, whose JSON text is sent back
 * unchanged. A refusal at any of these steps travels as a thrown FunctionError and becomes a
 * response here.
 */
using Meldhall.Protocol;
using Meldhall.Server.Settings;
using Meldhall.Server.Storage;

namespace Meldhall.Server.Functions;

/// <summary>
/// The cloud functions: POST /2015-03-31/functions/{name}/invocations with the game's request
/// envelope; the answer is the function's JSON record, or a 4xx with {"error", "message"}.
/// </summary>
public static class FunctionEndpoints
{
    public const string Route = CloudFunctions.Route;

    public static string PathOf(string functionName) => CloudFunctions.PathOf(functionName);

    public static IEndpointRouteBuilder MapFunctions(this IEndpointRouteBuilder app)
    {
        app.MapPost(Route, InvokeAsync);
        return app;
    }

    private static async Task<IResult> InvokeAsync(string name, HttpContext context, RemoteSettings settings,
        LeaderboardFunctions leaderboards, DailyRewardsFunction dailyRewards, ILoggerFactory logs)
    {
        var cancel = context.RequestAborted;
        try
        {
            // Resolved before the body is read, so an unknown name costs only a 404.
            if (!settings.TryGetFunction(name, out var function)) throw FunctionError.UnknownFunction(name);
            // Parse unwraps two layers: {"body":"{\"key\":\"a\"}"} gives the function a record
            // whose "key" is "a".
            var request = FunctionRequest.Parse(await RequestBody.ReadAsync(context.Request, RequestBody.DefaultLimit, cancel));
            // The score lists differ only in the period passed; a function the settings know but
            // no arm handles gets the same 404 as an unknown name.
            var answer = function switch
            {
                CloudFunction.FetchWeeklyScores => await leaderboards.ListAsync(LeaderboardPeriod.Weekly, request, cancel),
                CloudFunction.FetchMonthlyScores => await leaderboards.ListAsync(LeaderboardPeriod.Monthly, request, cancel),
                CloudFunction.FetchAllTimeScores => await leaderboards.ListAsync(LeaderboardPeriod.AllTime, request, cancel),
                CloudFunction.FetchUserData => await leaderboards.FetchUserDataAsync(request, context.Request, cancel),
                CloudFunction.SaveUserData => await leaderboards.SaveUserDataAsync(request, context.Request, cancel),
                CloudFunction.FetchDailyRewards => await dailyRewards.FetchAsync(request, context.Request, cancel),
                _ => throw FunctionError.UnknownFunction(name),
            };
            return Results.Text(answer, "application/json");
        }
        catch (FunctionError error)
        {
            // The function and the reason only: bodies may carry names, headers carry tokens.
            logs.CreateLogger("Meldhall.Server.Functions").LogInformation("Function {Function} refused: {Status} {Code}", name, error.Status, error.Code);
            return error.ToResult();
        }
        catch (Exception error) when (FunctionError.IsStorageFailure(error) && !cancel.IsCancellationRequested)
        {
            // An IOException after the caller has gone skips this handler, so a dropped connection
            // is not logged as a storage failure.
            logs.CreateLogger("Meldhall.Server.Functions").LogError("Function {Function} failed: the storage failed: {Reason}", name, error.Message);
            return FunctionError.StorageUnavailable().ToResult();
        }
    }
}
