namespace TBNetwork;

/// <summary>
/// Where users' profile pictures can be fetched. Optional: without one in the host's services the
/// pictures come from our sign-in, which knows the signed-in player's own picture ("me") only.
/// </summary>
public interface ISocialProfile
{
    /// <summary>
    /// The address of the 100 × 100 picture of <paramref name="userIdentifier"/> ("me" for the
    /// signed-in player); null when the user is unknown or nobody is signed in. A cancelled or
    /// failed task counts as a refused query.
    /// </summary>
    Task<string?> PictureURLAsync(string userIdentifier, CancellationToken cancel = default);
}
