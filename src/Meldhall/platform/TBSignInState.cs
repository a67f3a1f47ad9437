using TBNetwork;

namespace TBUtilities;

/// <summary>
/// Holds the identity the sign-in handed over. Given a <see cref="TBSavedSession"/>, it keeps the
/// identity for the next start (restored at once) and forgets it on sign-out; without one it lasts
/// for this run only. Used on the game loop. It also answers the picture of the signed-in player
/// ("me"); other players' pictures come from the server's picture lookup.
/// </summary>
public sealed class TBSignInState : ISignIn, ISocialProfile
{
    private readonly TBSavedSession? saved;
    private TBSignInIdentity? current;

    public TBSignInState(TBSavedSession? saved = null)
    {
        this.saved = saved;
        current = saved?.Load();
    }

    public TBSignInIdentity? Current => current;

    public bool IsLoggedIn => current is not null;

    public event Action? Changed;

    /// <summary>Makes <paramref name="identity"/> the signed-in player; an identity without a user id signs out.</summary>
    public void SignIn(TBSignInIdentity? identity)
    {
        current = identity is null || string.IsNullOrEmpty(identity.UserId) ? null : identity;
        if (current is null) saved?.Delete();
        else saved?.Save(current);
        Changed?.Invoke();
    }

    public void SignOut()
    {
        if (current is null) return;
        current = null;
        saved?.Delete();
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
