namespace TBController;

/// <summary>
/// Signs a player in with a provider ("facebook", "apple" or "guest") under a display name and the
/// account's password (a guest needs none). Stands in for the social sign-ins a desktop does not
/// have. May complete on any thread.
/// </summary>
public interface ITBAccountSignIn
{
    Task<TBAccountSignInResult> SignInAsync(string name, string provider, string password, CancellationToken cancel = default);
}
