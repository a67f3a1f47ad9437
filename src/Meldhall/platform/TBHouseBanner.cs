/*
 * Keeps whether the banner is loaded and visible and where it sits, and after each change queues a
 * Refresh on the game loop that passes the result to the overlay.
 */
namespace TBUtilities;

/// <summary>The house banner: a strip drawn once loaded, unless hidden.</summary>
internal sealed class TBHouseBanner(TBHouseAdNetwork network, TBAdPosition position) : IAdBanner
{
    private readonly TBAdCallbackThread callbacks = new();
    private volatile bool loaded;
    private bool visible = true;
    private bool destroyed;
    private TBAdPosition position = position;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    internal bool IsShowing => !destroyed && loaded && visible;

    public void Load()
    {
        if (destroyed) return;
        // Read at the call, so changing HasFill during the delay does not alter this load.
        var fill = network.HasFill;
        callbacks.Raise(() =>
        {
            if (!fill) { FailedToLoad?.Invoke("No fill"); return; }
            loaded = true;
            network.OnLoop(Refresh);
            Loaded?.Invoke();
        }, network.LoadDelay);
    }

    public void Show() => network.OnLoop(() => { visible = true; Refresh(); });

    public void Hide() => network.OnLoop(() => { visible = false; Refresh(); });

    public void SetPosition(TBAdPosition newPosition) => network.OnLoop(() => { position = newPosition; Refresh(); });

    public void Destroy() => network.OnLoop(() =>
    {
        destroyed = true;
        network.Overlay.RemoveBanner(this);
    });

    private void Refresh()
    {
        // A load may finish after Destroy; returning here keeps the removed strip from being built
        // again.
        if (destroyed) return;
        network.Overlay.ShowBanner(this, IsShowing, position);
    }
}
