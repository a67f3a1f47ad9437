using TBModel;
using TBUtilities;

namespace TBController;

/// <summary>
/// Pays for a watched rewarded video: the coins of <see cref="TBRemoteSettings.VideoAdReward"/> and
/// the video's experience, once per video and only when the network said "rewarded" before the video
/// closed. Sits in the scene that offers videos, since it listens on that scene's untyped bus.
/// </summary>
public class TBRewardVideoPayout : Meldhall.Engine.Component
{
    private bool watching;
    private bool rewarded;

    /// <summary>Raised after a payment with the coins paid.</summary>
    public event Action<int>? Paid;

    /// <summary>Raised when a video closed without earning its reward.</summary>
    public event Action? ClosedWithoutReward;

    public bool IsWatching => watching;

    protected override void OnEnable()
    {
        EventManager.StartListening(TBAdController.RewardVideoAdRewardedEvent, VideoRewarded);
        EventManager.StartListening(TBAdController.RewardVideoAdDidCloseEvent, VideoClosed);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(TBAdController.RewardVideoAdRewardedEvent, VideoRewarded);
        EventManager.StopListening(TBAdController.RewardVideoAdDidCloseEvent, VideoClosed);
        watching = false;
    }

    /// <summary>Shows a video when one is ready; false when none is (the menu then says so).</summary>
    public bool Watch()
    {
        if (watching || !IsActiveAndEnabled) return false;
        if (!TBAdController.Instance.DisplayRewardVideo()) return false;
        watching = true;
        rewarded = false;
        return true;
    }

    private void VideoRewarded()
    {
        if (watching) rewarded = true;
    }

    private void VideoClosed()
    {
        if (!watching) return;
        watching = false;
        if (!rewarded)
        {
            ClosedWithoutReward?.Invoke();
            return;
        }
        rewarded = false;
        var coins = TBRemoteSettings.VideoAdReward;
        TBPlayerWallet.Standard.AddCash(coins);
        TBLeaderboards.Shared.RewardPointsForEvent(TBLEvents.WatchedRewardVideoAd);
        Paid?.Invoke(coins);
    }
}
