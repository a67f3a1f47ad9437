using TBNetwork;

namespace TBUtilities;

/// <summary>
/// Holds the identity the sign-in handed over, for this run only: the access token stays in memory
/// and is never stored. Used on the game loop. It also answers the picture of the signed-in player
/// ("me"); other players' pictures need the server's profile lookup.
/// </summary>
public sealed class TBSignInState : ISignIn, ISocialProfile
{
    private TBSignInIdentity? current;

    public TBSignInIdentity? Current => current;

    public bool IsLoggedIn => current is not null;

    public event Action? Changed;

    /// <summary>Makes <paramref name="identity"/> the signed-in player; an identity without a user id signs out.</summary>
    public void SignIn(TBSignInIdentity? identity)
    {
        current = identity is null || string.IsNullOrEmpty(identity.UserId) ? null : identity;
        Changed?.Invoke();
    }

    public void SignOut()
    {
        if (current is null) return;
        current = null;
        Changed?.Invoke();
    }

    public Task<string?> PictureURLAsync(string userIdentifier, CancellationToken cancel = default)
    {
        if (cancel.IsCancellationRequested) return Task.FromCanceled<string?>(cancel);
        var me = current;
        if (me is null || string.IsNullOrEmpty(me.PictureURL)) return Task.FromResult<string?>(null);
        return Task.FromResult(userIdentifier == "me" || userIdentifier == me.UserId ? me.PictureURL : null);
    }
}
