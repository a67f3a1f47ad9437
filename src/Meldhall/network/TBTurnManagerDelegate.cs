namespace TBNetwork;

/// <summary>A turn-timer listener that ignores every callback; derive from it to handle only some.</summary>
public class TBTurnManagerDelegate : ITBTurnManagerCallbacks
{
    protected TBTurnManagerDelegate()
    {
    }

    public virtual void OnTurnBegins(int turn)
    {
    }

    public virtual void OnTurnCompleted(int turn)
    {
    }

    public virtual void OnPlayerMove(int player, int turn, object? move)
    {
    }

    public virtual void OnPlayerFinished(int player, int turn, object? move)
    {
    }

    public virtual void OnTurnTimeEnds(int turn)
    {
    }
}
