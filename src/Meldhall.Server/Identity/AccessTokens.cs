using System.Security.Cryptography;
using System.Text;
using Meldhall.Server.Settings;
using Meldhall.Server.Storage;

namespace Meldhall.Server.Identity;

/// <summary>
/// Random access tokens. Only a keyed hash of each token is stored, so a copy of the database does
/// not let anyone act as a player; the key (the pepper) is a secret setting kept outside it.
/// </summary>
public sealed class AccessTokens(ServerSecrets secrets, IProgressionStore store, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public string Hash(string token) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(secrets.TokenPepper, Encoding.UTF8.GetBytes(token)));

    /// <summary>The request's bearer token, or null when it has none.</summary>
    public static string? BearerOf(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    /// <summary>
    /// Who the request's bearer token belongs to. The check is one keyed hash and one lookup, never
    /// a password hash: a returning device shows its token, not its password.
    /// </summary>
    public Task<TokenCheck> CheckAsync(HttpRequest request, CancellationToken cancel) => CheckAsync(BearerOf(request), cancel);

    /// <summary>Who <paramref name="token"/> belongs to, checked as a bearer token is (for callers that are not HTTP requests).</summary>
    public async Task<TokenCheck> CheckAsync(string? token, CancellationToken cancel)
    {
        if (token is null) return TokenCheck.Missing;
        // A token of ours is 43 Base64url characters; anything far off it is not worth a lookup.
        if (token.Length is 0 or > 128) return TokenCheck.Invalid;
        var stored = await store.FindTokenAsync(Hash(token), cancel);
        if (stored is null) return TokenCheck.Invalid;
        if (stored.RevokedAt is not null) return TokenCheck.Revoked;
        if (stored.ExpiresAt <= time.GetUtcNow()) return TokenCheck.Expired;
        return new TokenCheck(stored.UserId);
    }

    /// <summary>Revokes the request's bearer token; false when it had none that stood.</summary>
    public async Task<bool> RevokeAsync(HttpRequest request, CancellationToken cancel)
    {
        var token = BearerOf(request);
        if (token is null || token.Length is 0 or > 128) return false;
        return await store.RevokeTokenAsync(Hash(token), time.GetUtcNow(), cancel);
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
