using TBUtilities;

namespace TBController;

/// <summary>What a sign-in came back with: the identity and the names the server keeps, or why it failed.</summary>
/// <param name="Status">The server's HTTP status of a refusal; null when the server was not reached (or for success).</param>
public sealed record TBAccountSignInResult(TBSignInIdentity? Identity, string Name, string Provider, string? Error, int? Status = null)
{
    public bool IsSuccess => Identity is not null && Error is null;

    public static TBAccountSignInResult Failure(string error, int? status = null) =>
        new(null, "", "", string.IsNullOrEmpty(error) ? "Unknown error" : error, status);

    // The identity's own text form leaves the token out; so does this one.
    public override string ToString() => IsSuccess ? $"Signed in as {Identity!.UserId} ({Provider})" : $"Sign-in failed: {Error}";
}
