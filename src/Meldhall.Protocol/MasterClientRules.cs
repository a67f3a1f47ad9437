namespace Meldhall.Protocol;

/// <summary>
/// What the room server leaves to a room's master client alone, because the game gives the master
/// the say there: the room's settings, every room property but the turn timer's
/// (<see cref="TurnTimerKeys"/>), and starting a round. Anybody else is refused with
/// <see cref="RoomReturnCodes.MasterClientOnly"/>.
/// </summary>
public static class MasterClientRules
{
    /// <summary>The event that starts a round with the master's shuffle.</summary>
    public const byte StartGameEvent = 100;

    /// <summary>Whether a member that is not the master may write this room property.</summary>
    public static bool AnyMemberMayWrite(string key) => TurnTimerKeys.Contains(key);
}
