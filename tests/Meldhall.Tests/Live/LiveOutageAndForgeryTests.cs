/*
 * Checks two kinds of bad server contact: an address where nothing listens, and answers rewritten
 * on their way to the game. Both tests open the menu through LiveMenuGame in the fresh data
 * directory of LiveGameTest and act by taps, then read the notice, the panels, the log and the
 * wallet. Results that depend on the network are waited for with Pump, which runs frames until a
 * condition holds. The wallet and the sign-in are static, and the shared "Statics" collection
 * keeps these tests from running in parallel with others in it.
 */
using Meldhall.Engine;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Live;

/// <summary>What the player sees when the server cannot be reached, and what a forged answer gets.</summary>
[Collection("Statics")]
public sealed class LiveOutageAndForgeryTests : LiveGameTest
{

    [Fact]
    public async Task With_the_server_down_every_tap_that_needs_it_says_so_on_screen()
    {
        // The address comes from a server that was started and then stopped, so connections to it
        // find no listener.
        var url = await LiveServer.UnreachableUrlAsync();
        // A platform layer with its own sign-in shows its button beside SIGN IN.
        using var game = new LiveMenuGame(url, DataDirectory, host => host.Services.Set(new TBAppleSignInAvailable()));
        var panel = game.Scene.LoginPanel;

        foreach (var button in new[] { "SocialButtons/SignIn", "SocialButtons/Apple" })
        {
            // The previous notice is cleared first, because both buttons expect the same text and
            // the second wait would otherwise be met by the first button's notice.
            game.Menu.HideNotice();
            game.SignInOnPanel("Ann", "correct horse", button);
            Assert.True(game.Pump(() => game.Notice == TBMenuController.SignInUnreachableNotice), "nothing said for " + button);
            Assert.True(panel.ActiveInHierarchy);
        }
        // The notice is the same for both ways of signing in, so the log tells them apart: each
        // leaves its own warning.
        Assert.True(game.Log.Contains(TBMenuController.FacebookLoginFailed, LogLevel.Warning));
        Assert.True(game.Log.Contains(TBMenuController.AppleSignInErrorLog, LogLevel.Warning));

        game.Tap(panel, "Box/Guest");
        game.Tap(game.Scene.DailyRewardButton.Parent!);
        // No Pump here: the notice must be up within the two frames that Tap runs.
        Assert.Equal(TBRewardController.UnreachableNotice, game.Notice);
        Assert.False(game.Scene.DailyPanel.ActiveInHierarchy);

        game.Tap(game.Scene.MenuPanel, "Links/Leaderboards");
        Assert.True(game.Pump(() => game.Menu.LeaderboardUnreachable!.ActiveInHierarchy), "the board did not say it cannot reach the server");
        // The board has separate texts for an unreachable server and for an empty list, and only
        // the first may show.
        Assert.False(game.Menu.LeaderboardEmpty!.ActiveInHierarchy);
        game.Tap(game.Scene.LeaderboardPanel, "Box/Close");

        game.Tap(game.Scene.MenuPanel, "Modes/Private/Face");
        game.Tap(game.Scene.PrivateCreatePanel, "Box/Join");
        // The code "abc" is refused with a notice right after the tap, without waiting for a
        // server answer.
        game.Type(game.Menu.MatchCodeInput!, "abc");
        game.Tap(game.Scene.PrivateJoinPanel, "Box/Join");
        Assert.Equal(TBMenuController.InvalidMatchCodeNotice, game.Notice);
        Assert.True(game.Log.Contains(TBMenuController.InvalidMatchCode, LogLevel.Error));
    }

    [Theory]
    // Which answer is rewritten on its way: the day's list, or the answer to the claim.
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_forged_reward_answer_pays_nothing(bool forgeTheClaim)
    {
        await using var server = await LiveServer.StartAsync();
        // The first function picks by the word "claim": with forgeTheClaim true only bodies
        // holding it match, with false only those without it. The second raises a value of 500 to
        // 90000 and leaves the rest of the answer, so the signature no longer fits the content.
        var handler = new TamperingHandler(
            body => body.Contains("claim", StringComparison.Ordinal) == forgeTheClaim,
            text => text.Replace("\"value\":500", "\"value\":90000", StringComparison.Ordinal));
        // LiveMenuGame runs this callback before TBGameSetup.Configure, so the rewriting handler
        // is registered before the game is set up.
        using var game = new LiveMenuGame(server.Url, DataDirectory,
            host => host.Services.Set<ICloudFunctions>(TBHttpCloudFunctions.ForServer(server.Url, handler)));
        game.SignInOnPanel("Ann", "correct horse");
        // Forging the list: both the guest's answer and the signed-in player's are rewritten.
        Assert.True(game.Pump(() => TBPlatformServices.SignIn.IsLoggedIn && (forgeTheClaim ? game.Rewards.IsServerStreak : handler.Tampered >= 2)),
            "the answers never came");
        // Read before any claim, so the comparison at the end shows whether the forged answer
        // added coins.
        var before = TBPlayerWallet.Standard.Cash;

        if (forgeTheClaim)
        {
            game.Tap(game.Scene.DailyRewardButton.Parent!);
            game.Tap(game.Rewards.ClosedCrest!.Element);
            game.Tap(game.Scene.DailyPanel, "Box/Stage/Reveal/Claim");
            // Exactly one rewritten answer shows that the claim was the one forged, and IsClaiming
            // must have dropped so that the game has finished with it.
            Assert.True(game.Pump(() => handler.Tampered == 1 && !game.Rewards.IsClaiming), "the claim was never answered");
        }
        else
        {
            // A few more frames let the game handle the last rewritten list before its date is
            // checked.
            game.Host.RunFrames(5);
            Assert.False(game.Rewards.HasServerDate);
        }

        Assert.True(game.Log.Contains(TBRewardController.InvalidSignature, LogLevel.Error));
        Assert.Equal(before, TBPlayerWallet.Standard.Cash);
    }
}
