using Meldhall.Engine;

namespace TBUtilities;

/// <summary>The house interstitial: covers the table until the player closes it. Shown once.</summary>
internal sealed class TBHouseInterstitial(TBHouseAdNetwork network) : IAdInterstitial
{
    private readonly TBAdCallbackThread callbacks = new();
    private volatile bool loaded;
    private bool destroyed;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Closed;

    public bool IsLoaded => loaded && !destroyed;

    public void Load()
    {
        if (destroyed) return;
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
        if (!IsLoaded)
        {
            Log.Warning("House interstitial: not ready to show");
            return;
        }
        loaded = false;
        network.OnLoop(() => network.Overlay.ShowInterstitial(this, () => callbacks.Raise(() => Closed?.Invoke())));
    }

    public void Destroy() => network.OnLoop(() =>
    {
        destroyed = true;
        network.Overlay.RemoveInterstitial(this);
    });
}
