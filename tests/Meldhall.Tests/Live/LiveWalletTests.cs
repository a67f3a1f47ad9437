/*
 * Compares the coins shown in the menu with the server's wallet and with the local purse, through
 * sign-in, a daily claim, sign-out and a server that has stopped. TBPlayerWallet.Standard is the
 * figure in play: it holds the server's coins while IsServerWallet is true and the guest's purse
 * after sign-out. The tests drive LiveMenuGame by taps, wait with Pump for network results, and
 * ask the server directly where its own figure matters. The wallet and sign-in are static, so the
 * class belongs to the "Statics" collection, whose tests do not run in parallel with each other.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Meldhall.Engine;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Live;

/// <summary>The menu's wallet against the real server: the server's figures while signed in, the guest's own purse after SIGN OUT.</summary>
[Collection("Statics")]
public sealed class LiveWalletTests : LiveGameTest
{
    private const string Password = "correct horse";

    /// <summary>
    /// Asks the server itself for the balance, bypassing the game's wallet. The request runs on
    /// another thread while Pump keeps the game's frames going on this one; Result is read only
    /// after the task has completed, so it does not block.
    /// </summary>
    private static long ServerCoins(LiveMenuGame game, LiveServer server, string token)
    {
        var task = Task.Run(async () =>
        {
            using var http = new HttpClient();
            using var request = new HttpRequestMessage(HttpMethod.Get, server.Url + "/wallet");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("coins").GetInt64();
        });
        Assert.True(game.Pump(() => task.IsCompleted), "the server did not answer");
        return task.Result;
    }

    /// <summary>
    /// Returns the number on the menu's coin label rather than the wallet's value, which may be
    /// ahead of it during the count-up.
    /// </summary>
    private static int Shown(LiveMenuGame game)
    {
        game.Host.RunFrames(60); // the coin count-up finishes
        return game.Menu.AvailableCoins!.Value;
    }

    [Fact]
    public async Task The_menu_shows_the_servers_wallet_after_a_change_and_the_guests_own_after_sign_out()
    {
        // The game's own 5,000 coins carry over to the new server wallet, but no more than 3,000.
        await using var server = await LiveServer.StartAsync("--RemoteSettings:CarryOverMaxCoins=3000");
        using var game = new LiveMenuGame(server.Url, DataDirectory);
        // Before sign-in the wallet is the guest's purse of 5000 coins.
        Assert.Equal(5000, TBPlayerWallet.Standard.Cash);

        game.SignInOnPanel("Ann Lee", Password);
        // The carry-over is capped: of the 5000 local coins 3000 reach the server wallet. Both
        // conditions are needed, because the flag alone would not show that the right figure has
        // arrived.
        Assert.True(game.Pump(() => TBPlayerWallet.Standard.IsServerWallet && TBPlayerWallet.Standard.Cash == 3000), "the server's wallet is not shown");
        Assert.Equal(3000, Shown(game));
        Assert.Equal(TBMenuController.ServerWalletCaption, game.Menu.WalletPlaceLabel!.Content);
        var token = TBPlatformServices.SignedIn!.Token;

        // Coins the game showed on its own (a results screen's count) are not the server's: the next answer settles them.
        TBPlayerWallet.Standard.AddCash(10000);
        // The claim must be made on the player's streak as the server gave it, so the test waits
        // for both the server's date and the server's streak.
        Assert.True(game.Pump(() => game.Rewards.HasServerDate && game.Rewards.IsServerStreak), "no streak of the player");
        game.Tap(game.Scene.DailyRewardButton.Parent!);
        game.Tap(game.Rewards.ClosedCrest!.Element);
        game.Tap(game.Scene.DailyPanel, "Box/Stage/Reveal/Claim");
        // The server had 3000 and the claim pays 500, giving 3500. The 10000 added locally must
        // vanish: had they been kept, the wallet would stand at 13500.
        Assert.True(game.Pump(() => TBServerWallet.Last?.Coins == 3500 && TBPlayerWallet.Standard.Cash == 3500), "the claim did not settle to the server's figure");
        // The same figure is checked in three places: the game's wallet above, the server's own
        // record here and the menu's label next.
        Assert.Equal(3500, ServerCoins(game, server, token));
        Assert.Equal(3500, Shown(game));
        Assert.Equal(5000, TBPreferences.AvailableCoins); // the local purse was left alone

        game.Tap(game.Scene.DailyPanel, "Box/Close");
        game.Tap(game.Menu.FacebookLogoutButton!);
        // Sign-out takes effect without waiting for the server, so the wallet is back to the local
        // 5000 within the frames of the tap.
        Assert.False(TBPlatformServices.SignIn.IsLoggedIn);
        Assert.False(TBPlayerWallet.Standard.IsServerWallet);
        Assert.Equal(5000, TBPlayerWallet.Standard.Cash);
        Assert.Equal(5000, Shown(game));
        Assert.Equal(TBMenuController.LocalPurseCaption, game.Menu.WalletPlaceLabel!.Content);
        // The last server answer is dropped too, so no signed-in figure outlives the session.
        Assert.Null(TBServerWallet.Last);
    }

    [Fact]
    public async Task A_signed_in_player_whose_server_does_not_answer_is_told_so_and_online_play_waits()
    {
        await using var server = await LiveServer.StartAsync();
        // The first game is closed but not signed out, so its session stays in the data directory
        // for the next start.
        using (var game = new LiveMenuGame(server.Url, DataDirectory))
        {
            game.SignInOnPanel("Ann Lee", Password);
            Assert.True(game.Pump(() => TBPlayerWallet.Standard.IsServerWallet), "the server's wallet is not shown");
        }

        // The server stops between the two games, so the second starts with a saved session and
        // nobody to answer it.
        await server.StopAsync();
        using var again = new LiveMenuGame(server.Url, DataDirectory);
        // Checked straight after the start: the saved session counts as signed in before any
        // server answer.
        Assert.True(TBPlatformServices.SignIn.IsLoggedIn);
        Assert.True(again.Pump(() => again.Notice == TBMenuController.ServerUnreachableNotice), "the menu did not say the server is unreachable");
        Assert.True(again.Log.Contains(TBServerWallet.UnreachableWarning, LogLevel.Warning));
        Assert.False(TBPlayerWallet.Standard.IsServerWallet);

        // An online match does not start while the server is away, though the purse here could pay the stake.
        again.Menu.HideNotice();
        again.Tap(again.Scene.MenuPanel, "Modes/Online/Face");
        again.Host.RunFrames(3);
        // Picks the one bet of 250; Single fails if there is none or more than one.
        again.Tap(again.Scene.Bets.Single(b => b.Bet == 250).Button!.Element);
        again.Tap(again.Scene.BetsPanel, "Box/Play");
        again.Host.RunFrames(10);
        // Still being on the menu shows that no match was opened, and a bet of 0 that no stake was
        // set.
        Assert.Equal("Menu", again.Host.Scenes.Active.Name);
        Assert.Equal(0, TBPlayerWallet.Standard.Bet);
        // The earlier notice was hidden before the taps, so this one was raised by the attempt to
        // play.
        Assert.Equal(TBMenuController.ServerUnreachableNotice, again.Notice);
    }
}
