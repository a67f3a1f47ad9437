using Meldhall.Protocol;

namespace TBNetwork;

/// <summary>One seat of <see cref="TBNetworkRoom"/>.</summary>
internal sealed class TBNetworkMember(int actorNumber, string nickname, PropertyTable properties, bool isInactive)
{
    public int ActorNumber { get; } = actorNumber;

    public string Nickname { get; set; } = nickname;

    public PropertyTable Properties { get; } = properties;

    /// <summary>Dropped out and may still come back to this seat.</summary>
    public bool IsInactive { get; set; } = isInactive;
}
