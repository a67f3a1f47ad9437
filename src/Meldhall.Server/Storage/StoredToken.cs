namespace Meldhall.Server.Storage;

/// <summary>An access token as stored: whose it is, when it expires, and when it was revoked (null while it stands).</summary>
public sealed record StoredToken(string UserId, DateTimeOffset ExpiresAt, DateTimeOffset? RevokedAt);
