/*
 * Queues showing and removal on the game loop, where the overlay draws the panel, while TBHouseAd
 * supplies loading and the closed callback.
 */
using Meldhall.Engine;

namespace TBUtilities;

/// <summary>The house interstitial: covers the table until the player closes it. Shown once.</summary>
internal sealed class TBHouseInterstitial(TBHouseAdNetwork network) : TBHouseAd(network), IAdInterstitial
{
    private bool destroyed;

    public bool IsLoaded => IsReady && !destroyed;

    public void Load()
    {
        if (!destroyed) BeginLoad();
    }

    public void Show()
    {
        if (!IsLoaded)
        {
            Log.Warning("House interstitial: not ready to show");
            return;
        }
        // Consumed before the queued draw runs, so a second Show in the same frame finds nothing
        // ready.
        Consume();
        Network.OnLoop(() => Network.Overlay.ShowInterstitial(this, RaiseClosed));
    }

    public void Destroy() => Network.OnLoop(() =>
    {
        destroyed = true;
        Network.Overlay.RemoveInterstitial(this);
    });
}
