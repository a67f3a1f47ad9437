namespace TBNetwork;

/// <summary>
/// The shared turn timer's listener. <see cref="OnTurnBegins"/> and <see cref="OnTurnTimeEnds"/>
/// come on every member of the room; the move callbacks belong to moves sent through the timer,
/// which the game never sends.
/// </summary>
public interface ITBTurnManagerCallbacks
{
    void OnTurnBegins(int turn);

    void OnTurnCompleted(int turn);

    void OnPlayerMove(int player, int turn, object? move);

    void OnPlayerFinished(int player, int turn, object? move);

    void OnTurnTimeEnds(int turn);
}
