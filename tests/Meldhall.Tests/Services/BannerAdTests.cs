/*
 * Checks how TBBannerAd components on screens decide whether the controller's banner is visible.
 * Each test requests a banner from TBAdController, brings screens up and down through Screen or by
 * loading scenes, and reads Visible on the fake banner. A screen applies its choice when it
 * appears, again when a banner loads, and restores the earlier visibility when it leaves.
 */
using Meldhall.Engine;
using TBController;
using TBUtilities;

namespace Meldhall.Tests.Services;

public class BannerAdTests : IDisposable
{
    private readonly GameServicesFixture game = new();
    private readonly TBFakeAdNetwork network = new();

    public BannerAdTests()
    {
        game.Host.Services.Set<IAdNetwork>(network);
        game.Configure();
    }

    public void Dispose() => game.Dispose();

    private Element Screen(string name, TBBannerAdState visibility, bool active = true)
    {
        // As a scene sets it up: the screen's choice is made before the screen comes up.
        var screen = new Element(name, game.Host.Scenes.Active.Roots[0]);
        screen.SetActive(false);
        screen.AddComponent<TBBannerAd>().Visibility = visibility;
        screen.SetActive(active);
        return screen;
    }

    [Fact]
    public void ABannerThatLoadsWhileAHidingScreenIsUpIsHiddenAgainAtOnce()
    {
        TBAdController.Instance.RequestBanner();
        var banner = network.LastBanner!;
        Screen("Profile", TBBannerAdState.Hidden);
        // The choice reaches the banner even though it has not finished loading.
        Assert.False(banner.Visible);

        // The network shows a banner as it finishes loading.
        game.Finish(banner.CompleteLoad());
        Assert.True(banner.Visible);
        // The load callback is handed to the game on this frame, and only then can the screen hide
        // the banner again.
        game.Host.RunFrames(1);

        Assert.False(banner.Visible);
    }

    [Fact]
    public void TheTableHidesTheMenusBannerAndGivesItBackOnLeaving()
    {
        TBAdController.Instance.RequestBanner();
        var banner = network.LastBanner!;
        game.Finish(banner.CompleteLoad());
        game.Host.RunFrames(1);
        Assert.True(banner.Visible);
        // This menu has no TBBannerAd of its own, so the banner can only come back because the
        // table restores it on leaving.
        game.Host.Scenes.Register("Menu", s => s.CreateRoot("Menu"));
        TBGameController.GameMode = TBGameMode.SinglePlayer;
        Meldhall.Scenes.GameScenes.Register(game.Host);

        game.Host.Scenes.LoadScene(Meldhall.Scenes.GameScenes.GameSceneName);
        Assert.False(banner.Visible);   // it would cover the hand

        game.Host.Scenes.LoadScene("Menu");
        Assert.True(banner.Visible);
    }

    [Fact]
    public void LeavingAScreenRestoresTheVisibilityThatWasInForceWhenItAppeared()
    {
        TBAdController.Instance.RequestBanner();
        var banner = network.LastBanner!;
        var menu = Screen("Menu", TBBannerAdState.Visible);
        Assert.True(banner.Visible);

        var table = Screen("Table", TBBannerAdState.Hidden);
        Assert.False(banner.Visible);
        // Three choices are now nested: visible, hidden, visible. Each screen remembers what it
        // found, so closing the popup brings back the table's hidden state, and destroying the
        // table brings back the menu's visible one.
        var popup = Screen("Popup", TBBannerAdState.Visible);
        Assert.True(banner.Visible);

        popup.SetActive(false);
        Assert.False(banner.Visible);
        Element.Destroy(table);
        // The frame lets the destruction take effect before the banner is checked.
        game.Host.RunFrames(1);
        Assert.True(banner.Visible);
        Assert.True(TBAdController.Instance.IsBannerVisible);
        Assert.True(game.Log.Contains("Table", LogLevel.Warning));

        // A screen that is gone no longer answers banner loads.
        game.Finish(banner.CompleteLoad());
        game.Host.RunFrames(1);
        // If the destroyed table still listened for loads, its hidden choice would be applied
        // here.
        Assert.True(banner.Visible);
        GC.KeepAlive(menu);
    }
}
