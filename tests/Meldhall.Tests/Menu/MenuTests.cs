/*
 * Plays through the menu by tapping it in a headless host and checks what the player sees against
 * the state behind it: the active scene, the game mode, the wallet and the preferences. Tests
 * build a `MenuGame` with the remote settings or first-run state they need, then tap and run
 * frames, because input and scene changes take effect as frames run. Ads and settings come from
 * in-memory fakes, so a test decides when a video loads, rewards or closes.
 */
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Menu;

public class MenuTests
{
    // FREE COINS on the menu, then WATCH VIDEO on the panel it opens.
    private static void OpenVideo(MenuGame game)
    {
        game.Tap(game.Scene.MenuPanel, "FreeCoins");
        // The panel gets 30 frames to open before its button is tapped, since a tap lands on
        // whatever is at that spot on screen.
        game.Host.RunFrames(30);
        game.Tap(game.Scene.CoinsPanel, "Watch");
    }

    [Theory]
    // code typed, match joined (0: none), whether "Invalid match code" is logged
    [InlineData("0042", 42, false)]
    [InlineData("0", 0, false)]
    [InlineData("-5", 0, false)]
    [InlineData("abc", 0, true)]
    public void AJoinCodeStartsTheTableOnlyForAPositiveNumber(string code, int joined, bool logged)
    {
        using var game = new MenuGame();
        game.Tap(game.Scene.MenuPanel, "Modes/Private/Face");
        game.Host.RunFrames(30);
        game.Tap(game.Scene.PrivateCreatePanel, "Box/Join");
        game.Host.RunFrames(2);
        Assert.True(game.Scene.PrivateJoinPanel.ActiveInHierarchy);

        var field = game.Menu.MatchCodeInput!;
        game.Host.Input.Tap(field.Element);
        game.Host.Input.TypeText(code);
        game.Host.RunFrames(1);
        game.Tap(game.Scene.PrivateJoinPanel, "Box/Join");
        game.Host.RunFrames(10);

        // "0" and "-5" are numbers, so they are turned down without a log entry; "abc" is not a
        // number and is logged. "0042" loses its leading zeros and joins match 42.
        Assert.Equal(logged, game.Log.Contains(TBMenuController.InvalidMatchCode, LogLevel.Error));
        if (joined > 0)
        {
            Assert.Equal("Game", game.ActiveScene);
            Assert.Equal(TBGameMode.JoinPrivate, TBGameController.GameMode);
            Assert.Equal(joined, TBGameController.PrivateMatchIdentifier);
            Assert.Equal(1, TBGameController.CurrentBet);
        }
        else
        {
            Assert.Equal("Menu", game.ActiveScene);
            Assert.Equal(TBGameMode.SinglePlayer, TBGameController.GameMode);
            Assert.False(game.Menu.IsLoadingGame);
        }
    }

    [Theory]
    // The wallet starts with the default 5000 coins; a stake must leave at least one of them.
    [InlineData(2500, true)]
    [InlineData(5000, false)]
    [InlineData(10000, false)]
    public void AStakeTheWalletCannotCoverOpensTheGetCoinsPanelInstead(int bet, bool starts)
    {
        using var game = new MenuGame();
        game.Tap(game.Scene.MenuPanel, "Modes/Online/Face");
        game.Host.RunFrames(3);
        Assert.True(game.Scene.BetsPanel.ActiveInHierarchy);
        // Choosing a stake and pressing Play are separate steps; the wallet is checked when Play
        // is tapped. A stake of 2500 leaves 2500 of the 5000 coins and starts, while 5000 would
        // leave none.
        var entry = game.Scene.Bets.Single(b => b.Bet == bet);
        game.Tap(entry.Button!.Element);
        game.Tap(game.Scene.BetsPanel, "Box/Play");
        game.Host.RunFrames(10);

        var wallet = TBPlayerWallet.Standard;
        if (starts)
        {
            Assert.Equal("Game", game.ActiveScene);
            Assert.Equal(TBGameMode.Multiplayer, TBGameController.GameMode);
            Assert.Equal(bet, TBGameController.CurrentBet);
            Assert.Equal(bet, wallet.Bet);
        }
        else
        {
            Assert.Equal("Menu", game.ActiveScene);
            Assert.True(game.Scene.CoinsPanel.ActiveInHierarchy);
            // A refused stake must leave no trace: nothing is reserved as a bet and the cash is
            // untouched.
            Assert.Equal(0, wallet.Bet);
            Assert.Equal(5000, wallet.Cash);
        }
    }

    [Fact]
    public void TheTableFadesTheMenuOutWhileItLoads()
    {
        using var game = new MenuGame();
        game.Tap(game.Scene.MenuPanel, "Modes/Computer/Face");
        var canvas = game.Menu.MenuCanvas!;
        game.Host.RunFrames(2);
        // The menu stops taking input as soon as loading begins, so a second tap cannot start
        // another match during the fade.
        Assert.False(canvas.Interactable);
        Assert.InRange(canvas.Alpha, 0f, 0.99f);
        Assert.True(game.Pump(() => game.ActiveScene == "Game", 2));
        Assert.Equal(TBGameMode.Offline, TBGameController.GameMode);
        Assert.Equal(1, TBGameController.CurrentBet);
    }

    [Fact]
    public void ANewVersionShowsOnlyTheUpdatePanel()
    {
        // A first run would normally show the login panel, so this also proves that the update
        // panel takes precedence over it.
        using var game = new MenuGame(s => s.Set("PlayStoreGameVersion", "9"), firstRun: true);
        game.Host.RunFrames(5);

        Assert.True(game.Scene.UpdatePanel.ActiveSelf);
        Assert.False(game.Scene.LoginPanel.ActiveSelf);
        Assert.False(game.Scene.MenuPanel.ActiveSelf);
        Assert.Null(TBAdController.Instance.BackgroundMusic);
        Assert.Empty(game.Ads.Banners);
        // The wallet starts at 5000, so a label still reading "0" shows that the menu was not
        // filled in behind the update panel.
        Assert.Equal("0", game.Menu.AvailableCoins!.Text!.Content);

        game.Tap(game.Scene.UpdatePanel, "Box/Update");
        Assert.Equal(TBRemoteSettings.PlayStoreURL, Assert.Single(game.Links.Opened));
    }

    [Fact]
    public void AFirstRunAsAGuestGetsAGuestNameAndNoAvatar()
    {
        using var game = new MenuGame(firstRun: true);
        Assert.True(game.Scene.LoginPanel.ActiveSelf);
        Assert.False(game.Scene.MenuPanel.ActiveSelf);

        game.Tap(game.Scene.LoginPanel, "Box/Guest");

        // The pattern allows Guest1000 to Guest9999, with no leading zero.
        Assert.Matches("^Guest[1-9][0-9]{3}$", TBPreferences.Name);
        Assert.Equal(-1, TBPreferences.AvatarIndex);
        Assert.True(TBPreferences.IsGuest);
        Assert.False(TBPreferences.DisplayLogin);
        Assert.Equal(TBPreferences.Name.ToUpperInvariant(), game.Menu.NameLabel!.Content);
        Assert.True(game.Scene.MenuPanel.ActiveSelf);
        Assert.False(game.Scene.LoginPanel.ActiveSelf);
    }

    [Theory]
    // whether the video reported its reward, how often "closed" arrives -> coins paid
    [InlineData(true, 1, 500)]
    [InlineData(true, 3, 500)]
    [InlineData(false, 1, 0)]
    public void ARewardedVideoPaysOnceAndOnlyWhenItRewarded(bool rewarded, int closes, int paid)
    {
        using var game = new MenuGame();
        var video = game.Ads.Video!;
        game.Finish(video.CompleteLoad());
        // The load finishes on a worker thread, and `Finish` runs no frames, so frames are pumped
        // until the ad controller reports the video as available.
        Assert.True(game.Pump(() => TBAdController.Instance.IsRewardVideoAvailable));
        var before = TBPlayerWallet.Standard.Cash;

        OpenVideo(game);
        Assert.Equal(1, video.Shows);
        if (rewarded) game.Finish(video.Reward());
        for (var i = 0; i < closes; i++)
        {
            game.Finish(video.Close());
            game.Host.RunFrames(3);
        }
        // Extra frames give a late or repeated payment time to show before the balance is compared
        // in the wallet, the preferences and the label.
        game.Host.RunFrames(60);

        Assert.Equal(before + paid, TBPlayerWallet.Standard.Cash);
        Assert.Equal(before + paid, TBPreferences.AvailableCoins);
        Assert.Equal(before + paid, game.Menu.AvailableCoins!.Value);
    }

    [Fact]
    public void WithoutALoadedVideoThePlayerIsToldSo()
    {
        // `CompleteLoad` is not called here, so the video stays unavailable and must not be shown.
        using var game = new MenuGame();
        OpenVideo(game);
        Assert.True(game.Menu.NoVideoPanel!.ActiveSelf);
        Assert.Equal(0, game.Ads.Video!.Shows);
    }

    [Fact]
    public void ComingBackFromTheBackgroundFetchesTheSettingsAgain()
    {
        using var game = new MenuGame();
        Assert.False(game.Scene.UpdatePanel.ActiveSelf);

        // Meanwhile the operator announced a new version.
        game.Settings.Set("PlayStoreGameVersion", "9");
        game.Host.SetApplicationPaused(true);
        game.Host.RunFrames(2);
        // The changed setting has no effect while the game is paused; resuming is what triggers
        // the fetch.
        Assert.False(game.Scene.UpdatePanel.ActiveSelf);
        game.Host.SetApplicationPaused(false);
        game.Host.RunFrames(2);

        Assert.Equal(9f, TBRemoteSettings.PlayStoreGameVersion);
        Assert.True(game.Scene.UpdatePanel.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyOpensTheQuitPanel()
    {
        using var game = new MenuGame();
        Assert.False(game.Scene.QuitPanel.ActiveSelf);
        game.Host.Input.KeyDown(Key.Back);
        game.Host.RunFrames(1);
        Assert.True(game.Scene.QuitPanel.ActiveSelf);

        game.Tap(game.Scene.QuitPanel, "Box/Stay");
        Assert.False(game.Scene.QuitPanel.ActiveSelf);
    }

    [Fact]
    public void ExperiencePastItsTargetRaisesTheLevelBeforeItIsShown()
    {
        using var game = new MenuGame();
        // Level 1 ends at 200 XP and level 2 at 450 with the built-in curve.
        TBPreferences.PlayerXP = 300;
        TBPreferences.PlayerLevel = 1;
        // The menu was built before these preferences were set, so it is loaded again to read
        // them. 300 XP is past level 1's 200 but short of 450, so the level rises once and stops
        // at 2.
        game.Reload();

        Assert.Equal(2, TBPreferences.PlayerLevel);
        Assert.Equal("Level 2", game.Menu.LevelLabel!.Content);
        Assert.Equal("300/450", game.Menu.ExperienceLabel!.Content);
    }
}
