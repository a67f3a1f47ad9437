namespace TBController;

/// <summary>
/// What kind of match the table runs. Every mode but <see cref="SinglePlayer"/> goes through the
/// multiplayer controller; <see cref="Private"/> and <see cref="JoinPrivate"/> are the private-match modes.
/// </summary>
public enum TBGameMode
{
    /// <summary>Solo practice: thirteen cards, no opponent, no scoring.</summary>
    SinglePlayer = 0,
    /// <summary>An online match found by matchmaking.</summary>
    Multiplayer = 1,
    /// <summary>An online private match this player created under a four-digit code.</summary>
    Private = 2,
    /// <summary>Joining another player's private match by its code.</summary>
    JoinPrivate = 3,
    /// <summary>A match against computer players with the network layer offline.</summary>
    Offline = 4,
}
