namespace Meldhall.Protocol;

/// <summary>
/// The room properties of the shared turn timer. Whichever client starts a turn writes them (the
/// player whose turn it is, or the master for a computer player), so they are the one part of a
/// room's properties that every member may write.
/// </summary>
public static class TurnTimerKeys
{
    /// <summary>The turn number, counting from 1.</summary>
    public const string Turn = "TBTurn";

    /// <summary>The turn's start on the server clock, in milliseconds, as decimal text.</summary>
    public const string TurnStart = "TBTurnStart";

    /// <summary>The actor (or computer player) the turn belongs to; −1 for nobody.</summary>
    public const string TurnOwner = "TBTurnOwner";

    public static bool Contains(string key) => key is Turn or TurnStart or TurnOwner;
}
