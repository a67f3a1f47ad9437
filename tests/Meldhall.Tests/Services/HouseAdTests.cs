/*
 * Drives the house ad network through TBAdController in a headless host and then inspects the
 * overlay it adds to the persistent roots. The constructor registers the network and reads the
 * settings before a test first touches the controller. Each test then requests ads, pumps frames
 * until a load has come back or a time limit passes, and checks the panels, the taps and the log.
 */
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBUtilities;

namespace Meldhall.Tests.Services;

/// <summary>The house ads as the player meets them: drawn over the table, on top, closed with a button.</summary>
public class HouseAdTests : IDisposable
{
    private readonly GameServicesFixture game = new();
    private readonly TBHouseAdNetwork network;

    public HouseAdTests()
    {
        network = new TBHouseAdNetwork(game.Host);
        game.Host.Services.Set<IAdNetwork>(network);
        game.Configure();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up afresh on each read; null as long as no overlay root has been created.
    /// </summary>
    private Element? Overlay => game.Host.Scenes.Persistent.Roots.FirstOrDefault(r => r.Name == TBHouseAdOverlay.RootName);

    [Fact]
    public void TheInterstitialCoversTheTableUntilItsButtonClosesIt()
    {
        var tableTaps = 0;
        game.Host.Scenes.Register("Game", s =>
        {
            var table = s.CreateRoot("Table").Stretch();
            table.AddComponent<EventManager>();
            table.AddComponent<Image>();
            table.AddComponent<Button>().AddListener(() => tableTaps++);
        });
        game.Host.Scenes.LoadScene("Game");
        var closed = 0;
        // Subscribed after the scene load, and the scene brings its own EventManager, so the
        // listener does not depend on the fixture's manager surviving the load.
        EventManager.StartListening(TBAdController.InterstitialDidCloseEvent, () => closed++);
        // Starts above zero so that the 0 asserted after the close shows a reset.
        TBPreferences.GamesPlayedSinceLastAd = 4;
        TBAdController.Instance.RequestInterstitial();
        // The condition acts as well as asks: it tries to display on every frame until the ad has
        // loaded, and the pump stops at the first success.
        Assert.True(game.Pump(() => TBAdController.Instance.DisplayInterstitial()));
        game.Host.RunFrames(2);

        var panel = Overlay!.FindChild(TBHouseAdOverlay.InterstitialName)!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Same(Overlay, game.Host.Roots.Last());
        // The same point is tapped again after the close, where it does reach the table; a count
        // of 0 here therefore means the panel took the tap.
        game.Host.Input.Tap(new System.Numerics.Vector2(200, 540));
        game.Host.RunFrames(2);
        Assert.Equal(0, tableTaps);

        game.Host.Input.Tap(panel.FindChild(TBHouseAdOverlay.CloseButtonName)!);
        Assert.True(game.Pump(() => closed == 1));

        Assert.Null(Overlay.FindChild(TBHouseAdOverlay.InterstitialName));
        Assert.Equal(0, TBPreferences.GamesPlayedSinceLastAd);
        game.Host.Input.Tap(new System.Numerics.Vector2(200, 540));
        game.Host.RunFrames(2);
        Assert.Equal(1, tableTaps);
    }

    [Fact]
    public void TheBannerStripSitsAtTheBottomAndFollowsItsVisibility()
    {
        TBAdController.Instance.RequestBanner();
        // Comparing with true turns a missing overlay or strip, which gives null, into false, so
        // the pump keeps waiting.
        Assert.True(game.Pump(() => Overlay?.FindChild(TBHouseAdOverlay.BannerName)?.ActiveInHierarchy == true));
        var strip = Overlay!.FindChild(TBHouseAdOverlay.BannerName)!;
        Assert.Equal(0, strip.WorldRect.Y, 3);

        // Hiding deactivates the strip and showing activates the same element again, which is why
        // the reference taken above stays usable.
        TBAdController.Instance.SetBannerVisible(false);
        game.Host.RunFrames(1);
        Assert.False(strip.ActiveSelf);

        TBAdController.Instance.SetBannerVisible(true);
        game.Host.RunFrames(1);
        Assert.True(strip.ActiveSelf);
    }

    [Fact]
    public void WithNothingToShowEveryLoadFailsQuietly()
    {
        network.HasFill = false;
        TBAdController.Instance.RequestBanner();
        TBAdController.Instance.RequestRewardVideo();

        // Absence can only be shown by waiting the time out, so the limit is 0.3 seconds instead
        // of the default 10. The frames run meanwhile also let the two failed requests come back.
        Assert.False(game.Pump(() => TBAdController.Instance.DisplayInterstitial(), 0.3));
        Assert.False(TBAdController.Instance.IsRewardVideoAvailable);
        Assert.Null(Overlay?.FindChild(TBHouseAdOverlay.BannerName));
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
