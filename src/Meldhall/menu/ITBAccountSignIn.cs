namespace TBController;

/// <summary>
/// Signs a player in with a provider ("facebook", "apple" or "guest") under a display name and the
/// account's password (a guest needs none). Stands in for the social sign-ins a desktop does not
/// have. May complete on any thread.
/// </summary>
public interface ITBAccountSignIn
{
    Task<TBAccountSignInResult> SignInAsync(string name, string provider, string password, CancellationToken cancel = default);

    /// <summary>
    /// Asks the server to revoke <paramref name="token"/>, so a copy of it stops working too; true
    /// when the server did (or already had). A sign-in without a server of its own has nothing to revoke.
    /// </summary>
    Task<bool> SignOutAsync(string token, CancellationToken cancel = default) => Task.FromResult(false);
}
