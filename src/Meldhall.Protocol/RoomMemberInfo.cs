namespace Meldhall.Protocol;

/// <summary>One seat of a room as members see it.</summary>
/// <param name="ActorNumber">1, 2, 3... in the order players first entered; never reused within a room.</param>
/// <param name="PlayerId">The identifier the player connected with, in the player's own entry only; empty for everybody else.</param>
/// <param name="Nickname">The player's display name.</param>
/// <param name="Properties">Encoded custom properties of the player.</param>
/// <param name="IsInactive">The player dropped out and may still rejoin this seat.</param>
public sealed record RoomMemberInfo(
    int ActorNumber,
    string PlayerId,
    string Nickname,
    byte[] Properties,
    bool IsInactive);
