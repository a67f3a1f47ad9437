using Meldhall.Engine;

namespace TBUtilities;

/// <summary>The house rewarded video: a countdown that pays when it runs out; closing earlier pays nothing.</summary>
internal sealed class TBHouseRewardedVideo(TBHouseAdNetwork network) : TBHouseAd(network), IAdRewardedVideo
{
    public event Action<TBAdReward>? Rewarded;

    public bool IsLoaded => IsReady;

    public void Load(string unitId) => BeginLoad();

    public void Show()
    {
        if (!IsReady)
        {
            Log.Warning("House rewarded video: not ready to show");
            return;
        }
        Consume();
        Network.OnLoop(() => Network.Overlay.ShowRewardedVideo(
            Network.RewardCountdownSeconds,
            onRewarded: () => Callbacks.Raise(() => Rewarded?.Invoke(new TBAdReward("coins", 1))),
            onClosed: RaiseClosed));
    }
}
