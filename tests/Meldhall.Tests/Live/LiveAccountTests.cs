/*
 * Follows a player through sign-in, the daily reward, a restart and sign-out, with the menu game
 * talking to a running server. A second LiveMenuGame on the same DataDirectory plays the part of a
 * restart, since the session, wallet, preferences and key pins are read back from there. Answers
 * arrive while frames run, so a test pumps until a condition holds and only then asserts the rest.
 * One game is disposed before the next is made, because they share static state; the "Statics"
 * collection keeps other test classes in it from running at the same time.
 */
using System.Net.Http.Json;
using Meldhall.Engine;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Live;

/// <summary>
/// A new player's road through accounts and daily rewards, with the game and its own server started
/// as the README starts them, and the taps a player makes.
/// </summary>
[Collection("Statics")]
public sealed class LiveAccountTests : LiveGameTest
{
    private const string Password = "correct horse";

    /// <summary>
    /// The order matters: the button opens the panel, the closed crest leads to the reveal, and the
    /// reveal holds the claim button. The method returns without waiting for the server, so the
    /// caller must pump for the payment or the refusal.
    /// </summary>
    private static void OpenDailyAndClaim(LiveMenuGame game)
    {
        game.Tap(game.Scene.DailyRewardButton.Parent!);
        Assert.True(game.Scene.DailyPanel.ActiveInHierarchy, "the daily panel did not open");
        game.Tap(game.Rewards.ClosedCrest!.Element);
        game.Tap(game.Scene.DailyPanel, "Box/Stage/Reveal/Claim");
    }

    /// <summary>
    /// Whether this file exists tells if a sign-in will outlast the game.
    /// </summary>
    private string SessionFile => Path.Combine(DataDirectory, TBSavedSession.FileName);

    [Fact]
    public async Task A_new_player_signs_in_claims_today_once_and_is_still_signed_in_with_the_claim_taken_after_a_restart()
    {
        await using var server = await LiveServer.StartAsync();
        string userId;
        int coins;
        using (var game = new LiveMenuGame(server.Url, DataDirectory))
        {
            game.SignInOnPanel("Ann Lee", Password);
            Assert.True(game.Pump(() => TBPlatformServices.SignIn.IsLoggedIn), "not signed in");
            userId = TBPlatformServices.SignedIn!.UserId;
            // Signing in asks again: the streak now is the server's record of this player.
            Assert.True(game.Pump(() => game.Rewards.HasServerDate && game.Rewards.IsServerStreak), "no streak of the player");
            // Read only after the player's own streak has arrived, so that the 500 added below can
            // be put down to the claim alone.
            var before = TBPlayerWallet.Standard.Cash;

            OpenDailyAndClaim(game);

            Assert.True(game.Pump(() => TBPlayerWallet.Standard.Cash == before + 500), "the reward was not paid");
            coins = TBPlayerWallet.Standard.Cash;
            // Once the reward is paid, the crest can no longer be tapped for a second claim.
            Assert.False(game.Rewards.ClosedCrest!.Interactable);
            // The key came from the server on first contact and is pinned for its address.
            Assert.Contains(server.Url, File.ReadAllText(Path.Combine(DataDirectory, TBDailyRewardKeyPins.FileName)));
            // Windows has no Unix file modes, and asking for one there throws. Elsewhere only the
            // owner may read or write the file, since it lets its holder back in without a
            // password.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionFile));
            // Taken while still signed in, to search the log for the real token as well as the
            // password.
            var token = TBPlatformServices.SignedIn!.Token;
            Assert.DoesNotContain(game.Log.Messages(), m => m.Contains(token) || m.Contains(Password));
        }

        using (var again = new LiveMenuGame(server.Url, DataDirectory))
        {
            // Nothing was typed in this run: the saved session alone must keep the login panel
            // closed and bring back the same user.
            Assert.False(again.Scene.LoginPanel.ActiveInHierarchy);
            Assert.Equal(userId, TBPlatformServices.SignedIn?.UserId);
            Assert.True(again.Menu.FacebookLogoutButton!.ActiveSelf);
            Assert.True(again.Pump(() => again.Menu.ProfilePicture!.Enabled && again.Menu.ProfilePicture.Sprite!.StartsWith("TBProfilePicture-")),
                "the own picture is not shown");
            // The cloud record is back, so the board has an own row and experience is saved again.
            Assert.True(again.Pump(() => TBLeaderboards.Shared.LocalPlayer?.id == userId), "no cloud record after the restart");
            Assert.True(again.Pump(() => again.Rewards.HasServerDate), "no rewards after the restart");
            // The balance equals the one from before the restart, so loading the rewards again did
            // not pay a second time.
            Assert.Equal(coins, TBPlayerWallet.Standard.Cash);
            Assert.Equal(1, TBPreferences.Rewards.ClaimCount);
            Assert.False(again.Rewards.ClosedCrest!.Interactable);
            Assert.Equal(TBRewardController.ComeBackTomorrow, again.Rewards.Description!.Content);

            // A game that forgot its claim (its files copied from before) still cannot claim twice: the server says no.
            TBPreferences.Rewards.ClaimStatus = 0;
            // With the claim status cleared and the last check one day back, the local record
            // looks like a day not yet claimed, so UpdateReward opens the crest again and the
            // claim goes out to the server.
            TBPreferences.Rewards.LastCheckDate = TBPreferences.Now().AddDays(-1);
            again.Rewards.UpdateReward();
            OpenDailyAndClaim(again);
            Assert.True(again.Pump(() => again.Notice == TBRewardController.AlreadyClaimedNotice), "the refusal was not said");
            // The refused claim leaves the balance as it was.
            Assert.Equal(coins, TBPlayerWallet.Standard.Cash);
            Assert.True(again.Log.Contains(TBRewardController.ClaimRefused, LogLevel.Warning));

            // Signing out forgets the session.
            again.Tap(again.Scene.DailyPanel, "Box/Close");
            again.Tap(again.Menu.FacebookLogoutButton);
            Assert.False(TBPlatformServices.SignIn.IsLoggedIn);
            Assert.False(File.Exists(SessionFile));
        }

        // A third start on the same directory shows that signing out lasts: with the session file
        // gone, the login button is back.
        using var signedOut = new LiveMenuGame(server.Url, DataDirectory);
        Assert.False(TBPlatformServices.SignIn.IsLoggedIn);
        Assert.True(signedOut.Menu.FacebookLoginButton!.ActiveSelf);
    }

    [Fact]
    public async Task A_wrong_password_is_said_on_screen_and_leaves_nobody_signed_in()
    {
        await using var server = await LiveServer.StartAsync();
        // Signing in over plain HTTP ties the name to this password first. It goes around the
        // game, so no session file is left in DataDirectory to sign the player in.
        using (var http = new HttpClient())
        {
            var first = await http.PostAsJsonAsync(server.Url + "/auth/signin", new { name = "Ann", provider = "facebook", password = Password });
            Assert.True(first.IsSuccessStatusCode);
        }
        using var game = new LiveMenuGame(server.Url, DataDirectory);

        game.Type(game.Menu.LoginNameInput!, "Ann");
        game.Type(game.Menu.LoginPasswordInput!, "not the password");
        // The field shows one star for each typed character, here 16, and never the text itself.
        Assert.Equal(new string('*', "not the password".Length), game.Menu.LoginPasswordInput!.TextComponent!.Content);
        game.Tap(game.Scene.LoginPanel, "Box/SocialButtons/SignIn");

        Assert.True(game.Pump(() => game.Notice == TBMenuController.WrongPasswordNotice), "the wrong password was not said");
        Assert.False(TBPlatformServices.SignIn.IsLoggedIn);
        Assert.False(File.Exists(SessionFile));
        // The rejected password is cleared from the field, so the next try starts empty.
        Assert.Equal("", game.Menu.LoginPasswordInput!.Text);
        Assert.True(game.Log.Contains(TBMenuController.FacebookLoginFailed + "HTTP 401", LogLevel.Warning));
    }

    [Fact]
    public async Task A_server_whose_reward_key_changed_has_its_rewards_refused_and_the_player_is_told()
    {
        await using var server = await LiveServer.StartAsync();
        using (var game = new LiveMenuGame(server.Url, DataDirectory))
        {
            game.SignInOnPanel("Ann", Password);
            // Waiting for the streak makes sure the first server's key is already pinned. Without
            // a pin, the second server's key would be a first contact and would be accepted.
            Assert.True(game.Pump(() => game.Rewards.IsServerStreak), "no rewards from the first server");
        }

        // Another server answers on the same address: new records, a new signing key.
        await server.RestartAsync(freshData: true);
        using var again = new LiveMenuGame(server.Url, DataDirectory);
        Assert.True(again.Pump(() => again.Log.Contains(TBRewardController.KeyChanged, LogLevel.Error)), "the changed key was not refused");
        // Runs on after the refusal, so that rewards accepted late would still be caught by the
        // next check.
        again.Host.RunFrames(30);

        Assert.False(again.Rewards.HasServerDate);
        // The tap must lead to the notice instead of the panel, so the player learns why there is
        // no reward to claim.
        again.Tap(again.Scene.DailyRewardButton.Parent!);
        Assert.Equal(TBRewardController.KeyChangedNotice, again.Notice);
        Assert.False(again.Scene.DailyPanel.ActiveInHierarchy);
        // That server does not know the saved token either: the player is signed out, not stuck.
        Assert.True(again.Pump(() => !TBPlatformServices.SignIn.IsLoggedIn), "the refused session was kept");
    }
}
