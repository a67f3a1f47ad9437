namespace TBUtilities;

/// <summary>
/// What the house interstitial and rewarded video share: loading with the network's fill and delay,
/// and callbacks raised from a worker thread as a real advertising service would.
/// </summary>
internal abstract class TBHouseAd(TBHouseAdNetwork network)
{
    protected readonly TBAdCallbackThread Callbacks = new();
    protected readonly TBHouseAdNetwork Network = network;
    private volatile bool loaded;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Closed;

    protected bool IsReady => loaded;

    protected void BeginLoad()
    {
        var fill = Network.HasFill;
        Callbacks.Raise(() =>
        {
            if (!fill) { FailedToLoad?.Invoke("No fill"); return; }
            loaded = true;
            Loaded?.Invoke();
        }, Network.LoadDelay);
    }

    /// <summary>Uses the loaded ad up: a house ad is shown once.</summary>
    protected void Consume() => loaded = false;

    protected void RaiseClosed() => Callbacks.Raise(() => Closed?.Invoke());
}
