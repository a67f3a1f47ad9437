using Meldhall.Protocol;
using TBModel;
using TBNetwork;
using TBView;

namespace TBController;

public partial class TBMultiplayerController : ITBOfflinePlayerListener
{
    /// <summary>The game's own computer player on the seat's element, reporting to this table.</summary>
    private ITBComputerPlayer? DefaultBrain(TBPlayer seat)
    {
        var brain = seat.Element.GetComponent<TBOfflinePlayer>() ?? seat.Element.AddComponent<TBOfflinePlayer>();
        brain.Player = seat;
        brain.NetworkController = networkController;
        brain.RegisterListener(this);
        // Against the computer the player picks its level; a computer filling an online seat plays at the remote setting.
        brain.Level = TBComputerLevel.For(GameMode);
        return new TBOfflinePlayerBrain(brain);
    }

    private sealed class TBOfflinePlayerBrain(TBOfflinePlayer player) : ITBComputerPlayer
    {
        public void DealCard(TBCardView view) => player.DealCard(view);

        public void SortCards() => player.SortCards();

        public void OnNetworkEvent(byte eventCode, object? content, int senderId) => player.OnNetworkEvent(eventCode, content, senderId);

        public void Reset() => player.Reset();
    }
}
