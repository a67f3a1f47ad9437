using Meldhall.Engine;

namespace TBUtilities;

/// <summary>The house rewarded video: a countdown that pays when it runs out; closing earlier pays nothing.</summary>
internal sealed class TBHouseRewardedVideo(TBHouseAdNetwork network) : IAdRewardedVideo
{
    private readonly TBAdCallbackThread callbacks = new();
    private volatile bool loaded;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Closed;
    public event Action<TBAdReward>? Rewarded;

    public bool IsLoaded => loaded;

    public void Load(string unitId)
    {
        var fill = network.HasFill;
        callbacks.Raise(() =>
        {
            if (!fill) { FailedToLoad?.Invoke("No fill"); return; }
            loaded = true;
            Loaded?.Invoke();
        }, network.LoadDelay);
    }

    public void Show()
    {
        if (!loaded)
        {
            Log.Warning("House rewarded video: not ready to show");
            return;
        }
        loaded = false;
        network.OnLoop(() => network.Overlay.ShowRewardedVideo(
            network.RewardCountdownSeconds,
            onRewarded: () => callbacks.Raise(() => Rewarded?.Invoke(new TBAdReward("coins", 1))),
            onClosed: () => callbacks.Raise(() => Closed?.Invoke())));
    }
}
