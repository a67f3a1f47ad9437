namespace TBUtilities;

/// <summary>
/// The player's social identity: whether somebody is signed in, and who. The menu signs in and out;
/// the leaderboards and the cloud calls only read it.
/// </summary>
public interface ISignIn
{
    /// <summary>The signed-in player, or null for a guest.</summary>
    TBSignInIdentity? Current { get; }

    bool IsLoggedIn { get; }

    /// <summary>Raised after the identity changed (sign-in, sign-out, another account).</summary>
    event Action? Changed;
}
