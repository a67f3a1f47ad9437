using System.Text.Json;
using Meldhall.Protocol;
using Meldhall.Server.Functions;
using Meldhall.Server.Storage;
using Meldhall.Server.Wallets;
using Microsoft.AspNetCore.Identity;

namespace Meldhall.Server.Identity;

/// <summary>
/// Stands in for the social sign-ins a desktop does not have. POST /auth/signin with
/// {"name": "Ann Lee", "provider": "facebook" | "apple" | "guest", "password": "…"} answers {"userId",
/// "token", "firstName", "name", "provider", "pictureUrl"}. A social provider and a name always give
/// the same user id back (the record of that player survives restarts), and only to whoever knows
/// the account's password: the first sign-in of a name sets it, later ones must match it (401
/// otherwise). Only a salted PBKDF2 hash of it is kept. A guest is a new player each time and needs
/// none. Every sign-in issues a new token; "revokeOtherSessions": true also revokes every other
/// token of the account. Attempts are rate-limited per address (429) and wrong passwords per account
/// (429 {"error": "SignInLimited"}, see <see cref="SignInThrottle"/>), and so are new accounts per address.
/// A returning device shows its token instead of its password: GET /auth/session answers who it
/// belongs to (the same members as a sign-in, without a new token), and POST /auth/signout revokes
/// it. A token signed out is refused everywhere with 401 {"error": "TokenRevoked"}.
/// </summary>
public static class SignInEndpoints
{
    public const string SignInPath = "/" + ServerRoutes.SignIn;
    public const string SessionPath = "/auth/session";
    public const string SignOutPath = "/auth/signout";
    public const string PicturesRoute = "/" + ServerRoutes.Pictures + "{userId}.png";
    public const string RateLimitPolicy = "signin";
    public const string LimitedCode = "SignInLimited";
    public const int MaxNameLength = 40;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int BodyLimit = 4096;

    public static readonly IReadOnlyList<string> Providers = ["guest", "facebook", "apple"];

    // The hasher keeps no state; the account type only satisfies its signature.
    private static readonly PasswordHasher<Account> Hasher = new();

    public static string PicturePath(string userId) => "/" + ServerRoutes.PictureOf(userId);

    public static IEndpointRouteBuilder MapSignIn(this IEndpointRouteBuilder app)
    {
        app.MapPost(SignInPath, SignInAsync).RequireRateLimiting(RateLimitPolicy);
        app.MapGet(SessionPath, SessionAsync);
        app.MapPost(SignOutPath, SignOutAsync);
        app.MapMethods(PicturesRoute, ["GET", "HEAD"], PictureAsync);
        return app;
    }

    private static async Task<IResult> SignInAsync(HttpContext context, IProgressionStore store, AccessTokens tokens, SignInThrottle throttle,
        WalletRules walletRules, TimeProvider time, ILoggerFactory logs)
    {
        var cancel = context.RequestAborted;
        try
        {
            var body = FunctionRequest.ParseObject(
                System.Text.Encoding.UTF8.GetString(await RequestBody.ReadAsync(context.Request, BodyLimit, cancel)),
                "The sign-in request is not a JSON object.");
            var name = ReadName(body);
            var provider = ReadProvider(body);
            var guest = provider == "guest";
            var password = guest ? null : ReadPassword(body);
            var revokeOthers = ReadFlag(body, "revokeOtherSessions");
            var carryOver = ReadCarryOver(body);
            var nameKey = guest ? null : name.ToUpperInvariant();
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            var accountKey = provider + ":" + nameKey;

            string? verifiedUserId = null;
            var needsHash = true;
            if (nameKey is not null && await store.FindAccountByNameAsync(provider, nameKey, cancel) is { } existing)
            {
                // An account from before passwords takes the first one given.
                if (existing.PasswordHash is not null)
                {
                    var ownDevice = (await tokens.CheckAsync(context.Request, cancel)).UserId == existing.Account.UserId;
                    if (throttle.RetryAfter(accountKey, address, ownDevice) is { } wait) return Limited(context, wait);
                    if (Hasher.VerifyHashedPassword(existing.Account, existing.PasswordHash, password!) == PasswordVerificationResult.Failed)
                    {
                        throttle.Failed(accountKey, address);
                        throw WrongPassword();
                    }

                    throttle.Succeeded(accountKey, address);
                    // The stored hash stands; hashing the password again would only cost time.
                    needsHash = false;
                }

                verifiedUserId = existing.Account.UserId;
            }

            // No account matched: this sign-in makes one.
            if (verifiedUserId is null && throttle.TakeNewAccount(address) is { } creationWait)
            {
                return Limited(context, creationWait, "Too many new players from this address; try again in {0} s.");
            }

            var token = AccessTokens.NewToken();
            var now = time.GetUtcNow();
            var newUserId = Guid.NewGuid().ToString("N");
            var hash = password is null || !needsHash
                ? null
                : Hasher.HashPassword(new Account(verifiedUserId ?? newUserId, provider, name, FirstName(name)), password);
            var account = await store.SignInAsync(provider, nameKey, name, FirstName(name), newUserId, hash, verifiedUserId,
                tokens.Hash(token), now, now + AccessTokens.Lifetime, revokeOthers, new WalletOpening(walletRules, carryOver), cancel)
                ?? throw WrongPassword();
            if (nameKey is not null && needsHash) throttle.Succeeded(accountKey, address);

            return Results.Text(IdentityJson(context, account, token), "application/json");
        }
        catch (FunctionError error)
        {
            return error.ToResult();
        }
        catch (Exception error) when (FunctionError.IsStorageFailure(error) && !cancel.IsCancellationRequested)
        {
            logs.CreateLogger("Meldhall.Server.SignIn").LogError("Sign-in failed: the storage failed: {Reason}", error.Message);
            return FunctionError.StorageUnavailable().ToResult();
        }
    }

    private static async Task<IResult> SessionAsync(HttpContext context, IProgressionStore store, AccessTokens tokens, ILoggerFactory logs)
    {
        var cancel = context.RequestAborted;
        try
        {
            var check = await tokens.CheckAsync(context.Request, cancel);
            if (!check.Presented) throw FunctionError.Unauthorized("The session needs its access token (Authorization: Bearer).");
            if (check.UserId is null) throw check.Refusal();
            var account = await store.FindAccountAsync(check.UserId, cancel) ?? throw TokenCheck.Invalid.Refusal();
            return Results.Text(IdentityJson(context, account, null), "application/json");
        }
        catch (FunctionError error)
        {
            return error.ToResult();
        }
        catch (Exception error) when (FunctionError.IsStorageFailure(error) && !cancel.IsCancellationRequested)
        {
            logs.CreateLogger("Meldhall.Server.SignIn").LogError("Session check failed: the storage failed: {Reason}", error.Message);
            return FunctionError.StorageUnavailable().ToResult();
        }
    }

    private static async Task<IResult> SignOutAsync(HttpContext context, AccessTokens tokens, ILoggerFactory logs)
    {
        var cancel = context.RequestAborted;
        try
        {
            var check = await tokens.CheckAsync(context.Request, cancel);
            if (!check.Presented) throw FunctionError.Unauthorized("Signing out needs the access token (Authorization: Bearer).");
            if (check.UserId is null) throw check.Refusal();
            if (!await tokens.RevokeAsync(context.Request, cancel)) throw TokenCheck.Revoked.Refusal();
            return Results.Text("{\"success\":true}", "application/json");
        }
        catch (FunctionError error)
        {
            return error.ToResult();
        }
        catch (Exception error) when (FunctionError.IsStorageFailure(error) && !cancel.IsCancellationRequested)
        {
            logs.CreateLogger("Meldhall.Server.SignIn").LogError("Sign-out failed: the storage failed: {Reason}", error.Message);
            return FunctionError.StorageUnavailable().ToResult();
        }
    }

    private static string IdentityJson(HttpContext context, Account account, string? token)
    {
        var picture = new Uri(new Uri($"{context.Request.Scheme}://{context.Request.Host}{context.Request.PathBase}/"), PicturePath(account.UserId).TrimStart('/'));
        return JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("userId", account.UserId);
            if (token is not null) w.WriteString("token", token);
            w.WriteString("firstName", account.FirstName);
            w.WriteString("name", account.Name);
            w.WriteString("provider", account.Provider);
            w.WriteString("pictureUrl", picture.ToString());
            w.WriteEndObject();
        });
    }

    private static IResult Limited(HttpContext context, TimeSpan wait, string message = "Too many wrong passwords for this account; try again in {0} s.")
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        var text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.Headers.RetryAfter = text;
        return new FunctionError(StatusCodes.Status429TooManyRequests, LimitedCode, string.Format(System.Globalization.CultureInfo.InvariantCulture, message, text)).ToResult();
    }

    private static bool ReadFlag(JsonElement body, string name)
    {
        if (!body.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw FunctionError.Malformed($"\"{name}\" must be true or false."),
        };
    }

    /// <summary>
    /// {"carryOver": {"coins": n, "experience": n}}: what the game kept itself before the server's
    /// wallet. It opens the wallet of an account that has none yet (capped by the remote settings);
    /// any later sign-in's is ignored.
    /// </summary>
    internal static CarryOver? ReadCarryOver(JsonElement body)
    {
        if (!body.TryGetProperty(Meldhall.Protocol.WalletRoutes.CarryOverMember, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Object) throw FunctionError.Malformed("\"carryOver\" must be an object.");
        long Number(string name)
        {
            if (!value.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null) return 0;
            if (member.ValueKind != JsonValueKind.Number || !member.TryGetInt64(out var number) || number < 0)
            {
                throw FunctionError.Malformed($"\"carryOver.{name}\" must be a whole number of 0 or more.");
            }

            return number;
        }

        return new CarryOver(Number("coins"), Number("experience"));
    }

    // One answer for a wrong password and a name taken meanwhile: neither says whether the name exists.
    private static FunctionError WrongPassword() => FunctionError.Unauthorized("The name and password do not match.");

    private static string ReadPassword(JsonElement body)
    {
        if (!body.TryGetProperty("password", out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw FunctionError.Malformed("\"password\" must be a string.");
        }

        var password = value.GetString()!;
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
        {
            throw FunctionError.Malformed($"\"password\" must have {MinPasswordLength} to {MaxPasswordLength} characters.");
        }

        return password;
    }

    private static async Task<IResult> PictureAsync(string userId, IProgressionStore store, CancellationToken cancel)
    {
        if (userId.Length > 64 || await store.FindAccountAsync(userId, cancel) is null)
        {
            return FunctionError.NotFound("No player has the id \"" + userId + "\".").ToResult();
        }

        return Results.Bytes(ProfilePicture.Png(userId), "image/png");
    }

    private static string ReadName(JsonElement body)
    {
        if (!body.TryGetProperty("name", out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw FunctionError.Malformed("\"name\" must be a string.");
        }

        // One space between words, so "Ann  Lee" and "Ann Lee" are the same player.
        var name = string.Join(' ', value.GetString()!.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        if (name.Length is 0 or > MaxNameLength) throw FunctionError.Malformed($"\"name\" must have 1 to {MaxNameLength} characters.");
        if (name.Any(char.IsControl)) throw FunctionError.Malformed("\"name\" must not hold control characters.");
        return name;
    }

    private static string ReadProvider(JsonElement body)
    {
        if (!body.TryGetProperty("provider", out var value) || value.ValueKind == JsonValueKind.Null) return "guest";
        var provider = value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
        if (!Providers.Contains(provider)) throw FunctionError.Malformed("\"provider\" must be one of " + string.Join(", ", Providers) + ".");
        return provider;
    }

    private static string FirstName(string name) => name.Split(' ')[0];
}
