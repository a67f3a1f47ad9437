using TBView;

namespace TBModel;

/// <summary>
/// The table a computer player sits at, as the computer player sees it: the open pile's top card
/// it may take, the deck whose top card it draws, and the way its own events reach the table on
/// this client. The multiplayer controller is the one listener; as a mode controller it already
/// has <see cref="OpenCard"/> and <see cref="Deck"/>.
/// </summary>
public interface ITBOfflinePlayerListener
{
    /// <summary>The hidden view of the open pile's top card; none while the pile is empty.</summary>
    TBCardView? OpenCard { get; }

    /// <summary>The round's deck; the computer player looks at its top card and does not take it.</summary>
    TBDeck? Deck { get; }

    /// <summary>The seats at the table, for their scores; none when the table does not say.</summary>
    IReadOnlyList<TBPlayer> PlayerList => Array.Empty<TBPlayer>();

    /// <summary>
    /// One of the computer player's own events, handed over on this client right after it was
    /// broadcast to the others: handle it as if it had arrived from <paramref name="senderId"/>.
    /// </summary>
    void OnNetworkEvent(byte eventCode, object? content, int senderId);
}
