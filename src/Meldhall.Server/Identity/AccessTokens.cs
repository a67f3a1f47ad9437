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

    /// <summary>Who the request's bearer token belongs to.</summary>
    public async Task<TokenCheck> CheckAsync(HttpRequest request, CancellationToken cancel)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return TokenCheck.Missing;
        var token = header[scheme.Length..].Trim();
        // A token of ours is 43 Base64url characters; anything far off it is not worth a lookup.
        if (token.Length is 0 or > 128) return TokenCheck.Invalid;
        var userId = await store.FindUserByTokenAsync(Hash(token), time.GetUtcNow(), cancel);
        return userId is null ? TokenCheck.Invalid : new TokenCheck(userId);
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
