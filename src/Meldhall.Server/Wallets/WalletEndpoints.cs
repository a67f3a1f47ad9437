using Meldhall.Protocol;
using Meldhall.Server.Functions;
using Meldhall.Server.Identity;
using Meldhall.Server.Storage;

namespace Meldhall.Server.Wallets;

/// <summary>
/// GET /wallet answers the signed-in player's wallet. POST /wallet answers it too, opening it first
/// when this account has none open yet, with the optional {"carryOver": {"coins", "experience"}} as
/// a first sign-in would (a game restored from a saved session signs in no more, so it opens here).
/// POST /wallet/rewarded-video pays a watched
/// video once per key and at most the day's allowance (429 {"error": "VideoLimitReached"} past it).
/// </summary>
/// <remarks>
/// A desktop game's video is shown by the game itself, so nothing the server could check proves a
/// video was watched. What the server can hold to is the day's allowance: it is counted in the
/// ledger, in the same transaction as the payment, so neither retries nor parallel requests nor a
/// second server pass it.
/// </remarks>
public static class WalletEndpoints
{
    public const string WalletPath = "/" + WalletRoutes.Wallet;
    public const string RewardedVideoPath = "/" + WalletRoutes.RewardedVideo;
    public const int BodyLimit = 1024;

    public static IEndpointRouteBuilder MapWallets(this IEndpointRouteBuilder app)
    {
        app.MapGet(WalletPath, WalletAsync);
        app.MapPost(WalletPath, OpenAsync);
        app.MapPost(RewardedVideoPath, RewardedVideoAsync);
        return app;
    }

    private static Task<IResult> WalletAsync(HttpContext context, AccessTokens tokens, IWallets wallets, ILoggerFactory logs) =>
        RunAsync(context, tokens, logs, async (userId, cancel) =>
        {
            var wallet = await wallets.GetAsync(userId, cancel) ?? new WalletState(userId, 0, 0, 0, wallets.Rules.Curve.LevelOf(0), false);
            return Json(wallet, wallets.Rules, null);
        });

    private static Task<IResult> OpenAsync(HttpContext context, AccessTokens tokens, IWalletStore store, IWallets wallets, TimeProvider time,
        ILoggerFactory logs) =>
        RunAsync(context, tokens, logs, async (userId, cancel) =>
        {
            var bytes = await RequestBody.ReadAsync(context.Request, BodyLimit, cancel);
            var carryOver = bytes.Length == 0
                ? null
                : SignInEndpoints.ReadCarryOver(FunctionRequest.ParseObject(System.Text.Encoding.UTF8.GetString(bytes), "The request is not a JSON object."));
            var wallet = await store.OpenWalletAsync(userId, new WalletOpening(wallets.Rules, carryOver), time.GetUtcNow(), cancel)
                ?? throw TokenCheck.Invalid.Refusal();
            return Json(wallet, wallets.Rules, null);
        });

    private static Task<IResult> RewardedVideoAsync(HttpContext context, AccessTokens tokens, IWallets wallets, ILoggerFactory logs) =>
        RunAsync(context, tokens, logs, async (userId, cancel) =>
        {
            var body = FunctionRequest.ParseObject(
                System.Text.Encoding.UTF8.GetString(await RequestBody.ReadAsync(context.Request, BodyLimit, cancel)),
                "The request is not a JSON object.");
            if (!body.TryGetProperty("key", out var keyValue) || keyValue.ValueKind != System.Text.Json.JsonValueKind.String
                || keyValue.GetString() is not { Length: > 0 and <= 64 } key)
            {
                throw FunctionError.Malformed("\"key\" must be a string of 1 to 64 characters.");
            }

            var result = await wallets.PayRewardedVideoAsync(userId, key, cancel);
            return result.Status switch
            {
                WalletStatus.Applied or WalletStatus.AlreadyApplied => Json(result.Wallet!, wallets.Rules, result.Status == WalletStatus.Applied),
                WalletStatus.LimitReached => throw new FunctionError(StatusCodes.Status429TooManyRequests, WalletRoutes.VideoLimitCode,
                    $"Today's {wallets.Rules.VideosPerDay} rewarded videos have been paid; more are paid tomorrow (server day, UTC)."),
                _ => throw FunctionError.Conflict(result.Status.ToString(), "The video could not be paid."),
            };
        });

    private static async Task<IResult> RunAsync(HttpContext context, AccessTokens tokens, ILoggerFactory logs, Func<string, CancellationToken, Task<string>> work)
    {
        var cancel = context.RequestAborted;
        try
        {
            var check = await tokens.CheckAsync(context.Request, cancel);
            if (!check.Presented) throw FunctionError.Unauthorized("The wallet needs the player's access token (Authorization: Bearer).");
            if (check.UserId is null) throw check.Refusal();
            return Results.Text(await work(check.UserId, cancel), "application/json");
        }
        catch (FunctionError error)
        {
            return error.ToResult();
        }
        catch (Exception error) when (FunctionError.IsStorageFailure(error) && !cancel.IsCancellationRequested)
        {
            logs.CreateLogger("Meldhall.Server.Wallets").LogError("Wallet call failed: the storage failed: {Reason}", error.Message);
            return FunctionError.StorageUnavailable().ToResult();
        }
    }

    /// <summary>The wallet as the game reads it; "paid" only on a payment, true when this request paid.</summary>
    public static string Json(WalletState wallet, WalletRules rules, bool? paid) => JsonText.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("userId", wallet.UserId);
        w.WriteNumber("coins", wallet.Coins);
        w.WriteNumber("held", wallet.Held);
        w.WriteNumber("experience", wallet.Experience);
        w.WriteNumber("level", wallet.Level);
        w.WriteNumber("levelTarget", rules.Curve.TargetOf(wallet.Level) ?? wallet.Experience + 1000);
        w.WriteBoolean("movedOver", wallet.MovedOver);
        if (paid is { } p) w.WriteBoolean("paid", p);
        w.WriteEndObject();
    });
}
