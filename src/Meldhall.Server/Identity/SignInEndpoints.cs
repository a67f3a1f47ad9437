using System.Text.Json;
using Meldhall.Server.Functions;
using Meldhall.Server.Storage;

namespace Meldhall.Server.Identity;

/// <summary>
/// Stands in for the social sign-ins a desktop does not have. POST /auth/signin with
/// {"name": "Ann Lee", "provider": "facebook" | "apple" | "guest"} answers {"userId", "token",
/// "firstName", "name", "provider", "pictureUrl"}. A social provider and a name always give the same
/// user id back (the record of that player survives restarts); a guest is a new player each time.
/// Every sign-in issues a new token. There is no password: this is a development stand-in, and a
/// server open to strangers puts a real identity provider in front of it.
/// </summary>
public static class SignInEndpoints
{
    public const string SignInPath = "/auth/signin";
    public const string PicturesRoute = "/pictures/{userId}.png";
    public const int MaxNameLength = 40;
    public const int BodyLimit = 4096;

    public static readonly IReadOnlyList<string> Providers = ["guest", "facebook", "apple"];

    public static string PicturePath(string userId) => "/pictures/" + Uri.EscapeDataString(userId) + ".png";

    public static IEndpointRouteBuilder MapSignIn(this IEndpointRouteBuilder app)
    {
        app.MapPost(SignInPath, SignInAsync);
        app.MapMethods(PicturesRoute, ["GET", "HEAD"], PictureAsync);
        return app;
    }

    private static async Task<IResult> SignInAsync(HttpContext context, IProgressionStore store, AccessTokens tokens, TimeProvider time,
        ILoggerFactory logs)
    {
        var cancel = context.RequestAborted;
        try
        {
            var body = FunctionRequest.ParseObject(
                System.Text.Encoding.UTF8.GetString(await RequestBody.ReadAsync(context.Request, BodyLimit, cancel)),
                "The sign-in request is not a JSON object.");
            var name = ReadName(body);
            var provider = ReadProvider(body);

            var token = AccessTokens.NewToken();
            var now = time.GetUtcNow();
            var account = await store.SignInAsync(provider, provider == "guest" ? null : name.ToUpperInvariant(), name, FirstName(name),
                Guid.NewGuid().ToString("N"), tokens.Hash(token), now, now + AccessTokens.Lifetime, cancel);

            var picture = new Uri(new Uri($"{context.Request.Scheme}://{context.Request.Host}{context.Request.PathBase}/"), PicturePath(account.UserId).TrimStart('/'));
            return Results.Text(JsonText.Write(w =>
            {
                w.WriteStartObject();
                w.WriteString("userId", account.UserId);
                w.WriteString("token", token);
                w.WriteString("firstName", account.FirstName);
                w.WriteString("name", account.Name);
                w.WriteString("provider", account.Provider);
                w.WriteString("pictureUrl", picture.ToString());
                w.WriteEndObject();
            }), "application/json");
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
