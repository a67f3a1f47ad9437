/*
 * Checks that wallets pay once per key, never go below zero and stay equal to the sum of their
 * ledger. Tests reach the wallet in two ways, through server.Wallets in process and through HTTP
 * with SendAsync. A stake is first held, which reduces what is free but not the coins, and then
 * settled, which takes or releases it and pays the outcome. Three of the four tests finish with
 * AssertLedgerSumsToWalletAsync, which reads the ledger from the store itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Meldhall.Server.Wallets;
using Microsoft.Extensions.DependencyInjection;
using static Meldhall.Server.Tests.Functions.FunctionServer;

namespace Meldhall.Server.Tests.Functions;

[Collection(ProgressionCollection.Name)]
public sealed class WalletTests(ProgressionFixture fixture)
{
    /// <summary>
    /// Signs in while reporting coins and experience kept by the game, then builds a Player from
    /// the answer. A refusal fails the assertion with the response text as its message, before the
    /// JSON is read.
    /// </summary>
    internal static async Task<Player> SignInCarryingAsync(FunctionServer server, string name, long coins, long experience)
    {
        using var response = await server.Http.PostAsync("/auth/signin",
            Json(new { name, provider = "facebook", password = PasswordOf(name), carryOver = new { coins, experience } }));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        var root = JsonDocument.Parse(text).RootElement;
        return new Player(root.GetProperty("userId").GetString()!, root.GetProperty("token").GetString()!,
            root.GetProperty("firstName").GetString()!, root.GetProperty("pictureUrl").GetString()!);
    }

    /// <summary>
    /// The answer must be JSON whatever its status, since the body is parsed before the caller sees
    /// the status. Clone detaches the element from its JsonDocument, so it can be kept on its own.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(FunctionServer server, HttpMethod method, string path, Player player,
        object? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        if (body is not null) request.Content = Json(body);
        using var response = await server.Http.SendAsync(request);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// The opening coins are a ledger entry too, so the sums start from zero. The last entry's
    /// CoinsAfter must match the wallet, and sequences must run 1, 2, 3 and so on with no gap or
    /// repeat. The player must exist and have at least one entry, or this throws.
    /// </summary>
    private static async Task AssertLedgerSumsToWalletAsync(FunctionServer server, string userId)
    {
        var ledger = await server.Running.Services.GetRequiredService<Meldhall.Server.Storage.IWalletStore>().ListLedgerAsync(userId);
        var wallet = (await server.Wallets.GetAsync(userId))!;
        Assert.Equal(wallet.Coins, ledger.Sum(e => e.Coins));
        Assert.Equal(wallet.Experience, ledger.Sum(e => e.Experience));
        Assert.Equal(wallet.Coins, ledger[^1].CoinsAfter);
        Assert.Equal(Enumerable.Range(1, ledger.Count).Select(n => (long)n), ledger.Select(e => e.Sequence));
    }

    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task Fifty_concurrent_retries_of_one_payment_pay_once(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        var ann = await server.SignInAsync("Ann");

        // A match's win, sent fifty times at once (a room retrying, two servers settling).
        await server.Wallets.HoldStakeAsync(ann.UserId, "match-1", 1000);
        // Task.Run puts the calls on the thread pool so that they overlap. In the outcome, false
        // releases the stake instead of taking it, and 2000 is the win to pay.
        var settles = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ =>
            Task.Run(() => server.Wallets.SettleStakeAsync(ann.UserId, "match-1", new StakeOutcome(false, 2000, 0, 0)))));
        // A coin payment through the in-process call and a rewarded video through the game's request.
        var payments = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ =>
            Task.Run(() => server.Wallets.ApplyAsync(ann.UserId, 300, WalletReason.GamePoints, "points:match-1"))));
        var videos = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ =>
            SendAsync(server, HttpMethod.Post, "/wallet/rewarded-video", ann, new { key = "video-1" })));

        // One settle is applied, and the other 49 must still count as succeeded, so a caller that
        // retries is not told that its payment failed.
        Assert.Equal(1, settles.Count(r => r.Status == WalletStatus.Applied));
        Assert.All(settles, r => Assert.True(r.Succeeded, r.Status.ToString()));
        Assert.Equal(1, payments.Count(r => r.Status == WalletStatus.Applied));
        Assert.Equal(49, payments.Count(r => r.Status == WalletStatus.AlreadyApplied));
        Assert.All(videos, v => Assert.Equal(HttpStatusCode.OK, v.Status));
        // The repeats are answered 200 with paid false. They share one key, so 50 requests do not
        // run into the default limit of 10 videos a day.
        Assert.Equal(1, videos.Count(v => v.Body.GetProperty("paid").GetBoolean()));
        var wallet = (await server.Wallets.GetAsync(ann.UserId))!;
        // The opening 5000, the win, the points and one video at the default 500 make 7800. The
        // stake of 1000 does not appear because it was released.
        Assert.Equal(5000 + 2000 + 300 + 500, wallet.Coins);
        Assert.Equal(0, wallet.Held);
        await AssertLedgerSumsToWalletAsync(server, ann.UserId);
    }

    /// <summary>
    /// Starts from the default 5000 coins. What can be staked or spent is the coins less what is
    /// held, and a stake must be above zero and below that free amount.
    /// </summary>
    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task A_stake_the_player_cannot_afford_is_refused_and_coins_never_go_below_zero(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend);
        var ann = await server.SignInAsync("Ann");
        var wallets = server.Wallets;

        (string Match, long Stake, WalletStatus Expected)[] stakes =
        [
            ("m-over", 5001, WalletStatus.StakeTooLarge),
            ("m-all", 5000, WalletStatus.StakeTooLarge), // a stake leaves a coin over
            ("m-none", 0, WalletStatus.StakeTooLarge),
            ("m-1", 3000, WalletStatus.Applied),
            ("m-1", 3000, WalletStatus.AlreadyApplied),
            ("m-2", 2000, WalletStatus.StakeTooLarge), // 3000 of the 5000 are held already
            ("m-2", 1999, WalletStatus.Applied),
        ];
        // The rows build on each other. After m-1 holds 3000, 2000 are free, so 2000 is refused
        // and 1999 passes, leaving one coin free. The refused m-2 does not block a later hold
        // under the same name. Match and stake are part of the comparison so that a failure shows
        // which row it was.
        foreach (var (match, stake, expected) in stakes)
        {
            Assert.Equal((match, stake, expected), (match, stake, (await wallets.HoldStakeAsync(ann.UserId, match, stake)).Status));
        }

        // One coin is free; taking two would eat into the stakes.
        Assert.Equal(WalletStatus.InsufficientCoins, (await wallets.ApplyAsync(ann.UserId, -2, WalletReason.MatchStake, "take-2")).Status);
        // Takes the last free coin, so coins and held are both 4999. Settling m-1 as lost leaves
        // 1999, and m-2 leaves 0.
        Assert.Equal(WalletStatus.Applied, (await wallets.ApplyAsync(ann.UserId, -1, WalletReason.MatchStake, "take-1")).Status);
        Assert.Equal(WalletStatus.Applied, (await wallets.SettleStakeAsync(ann.UserId, "m-1", new StakeOutcome(true, 0, 0, 25))).Status);
        Assert.Equal(WalletStatus.Applied, (await wallets.SettleStakeAsync(ann.UserId, "m-2", new StakeOutcome(true, 0, 0, 25))).Status);
        // No stake was ever held for m-3, so there is nothing to settle.
        Assert.Equal(WalletStatus.NoStake, (await wallets.SettleStakeAsync(ann.UserId, "m-3", new StakeOutcome(true, 0, 0, 0))).Status);
        Assert.Equal(WalletStatus.StakeTooLarge, (await wallets.HoldStakeAsync(ann.UserId, "m-4", 1)).Status);

        var wallet = (await wallets.GetAsync(ann.UserId))!;
        // The two losses took both stakes and gave 25 experience each.
        Assert.Equal((0L, 0L, 50L), (wallet.Coins, wallet.Held, wallet.Experience));
        Assert.Equal(WalletStatus.InsufficientCoins, (await wallets.ApplyAsync(ann.UserId, -1, WalletReason.MatchStake, "take-more")).Status);
        Assert.Equal(WalletStatus.UnknownPlayer, (await wallets.HoldStakeAsync("nobody", "m-5", 1)).Status);
        await AssertLedgerSumsToWalletAsync(server, ann.UserId);
    }

    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task The_ledger_of_a_whole_session_sums_to_the_wallet(string backend)
    {
        // The first day's reward pays 700 coins and the second's 150 experience. The coin cap is
        // lowered to 20000 from its default of 100000.
        await using var server = await FunctionServer.StartAsync(fixture, backend, "--DailyRewards:Rewards=1:700,2:150",
            "--RemoteSettings:CarryOverMaxCoins=20000");

        // The game had kept 987,654 coins and 190 experience itself: the coins carry over up to the cap, once.
        var ann = await SignInCarryingAsync(server, "Ann", 987654, 190);
        // The second sign-in reports the same figures and must add nothing. Its token and the
        // first are both used below.
        var again = await SignInCarryingAsync(server, "Ann", 987654, 190);
        var opened = await SendAsync(server, HttpMethod.Get, "/wallet", again);
        // The wallet opens at the cap of 20000, not at 20000 plus the default 5000. Experience of
        // 190 is under its cap and short of the 200 that level 2 needs.
        Assert.Equal((20000, 190, 1, true), (opened.Body.GetProperty("coins").GetInt64(), opened.Body.GetProperty("experience").GetInt64(),
            opened.Body.GetProperty("level").GetInt32(), opened.Body.GetProperty("movedOver").GetBoolean()));

        // Today's reward; tomorrow's is experience.
        var claim = await server.InvokeAsync(Names.DailyRewards, new { key = "meldhall", claim = true }, ann.Token);
        Assert.Equal(HttpStatusCode.OK, claim.Status);
        var second = await server.InvokeAsync(Names.DailyRewards, new { key = "meldhall", claim = true }, ann.Token);
        Assert.Equal((HttpStatusCode.Conflict, "AlreadyClaimed"), (second.Status, second.ErrorCode));

        // A match lost, then one won: the loss's 25 experience takes 190 past 200, a level-up.
        await server.Wallets.HoldStakeAsync(ann.UserId, "lost", 2500);
        // The loss takes 2500 and pays 40 for points. Experience goes from 190 to 215, past 200,
        // which pays the level reward of 1000 and takes coins from 20700 to 19240.
        await server.Wallets.SettleStakeAsync(ann.UserId, "lost", new StakeOutcome(true, 0, 40, 25));
        await server.Wallets.HoldStakeAsync(ann.UserId, "won", 1000);
        // The stake of 1000 is released, and 2000 and 60 are paid, for 21300 coins and 265
        // experience.
        var won = await server.Wallets.SettleStakeAsync(ann.UserId, "won", new StakeOutcome(false, 2000, 60, 50));
        // Without the new day this claim would be refused like the second one above.
        server.Clock.Advance(TimeSpan.FromDays(1));
        var xpDay = await server.InvokeAsync(Names.DailyRewards, new { key = "meldhall", claim = true }, ann.Token);
        Assert.Equal(HttpStatusCode.OK, xpDay.Status);

        var wallet = (await server.Wallets.GetAsync(ann.UserId))!;
        Assert.Equal(2, won.Wallet!.Level);
        Assert.Equal(20000 + 700 - 2500 + 40 + 2000 + 60 + 1000, wallet.Coins);
        Assert.Equal(190 + 25 + 50 + 150, wallet.Experience);
        // 415 experience is still short of 450, so the last reward brings no second level-up.
        Assert.Equal(2, wallet.Level);
        var ledger = await server.Running.Services.GetRequiredService<Meldhall.Server.Storage.IWalletStore>().ListLedgerAsync(ann.UserId);
        // Holding a stake writes no entry, nor do the repeated carry-over and the refused claim. A
        // match's stake or win comes before its points, and the level-up follows the points of the
        // match that caused it.
        Assert.Equal(
            [WalletReason.CarriedOver, WalletReason.DailyReward, WalletReason.MatchStake, WalletReason.GamePoints, WalletReason.LevelUp,
                WalletReason.MatchWin, WalletReason.GamePoints, WalletReason.DailyReward],
            ledger.Select(e => e.Reason));
        await AssertLedgerSumsToWalletAsync(server, ann.UserId);
        var shown = await SendAsync(server, HttpMethod.Get, "/wallet", ann);
        Assert.Equal(wallet.Coins, shown.Body.GetProperty("coins").GetInt64());
        // For a player at level 2 the target is the second threshold, 450.
        Assert.Equal(450, shown.Body.GetProperty("levelTarget").GetInt64());
    }

    [Theory, Backend(BackendAttribute.Sqlite), Backend(BackendAttribute.Postgres)]
    public async Task Rewarded_videos_pay_no_more_than_the_days_allowance(string backend)
    {
        await using var server = await FunctionServer.StartAsync(fixture, backend, "--RemoteSettings:VideoAdDailyLimit=2",
            "--RemoteSettings:VideoAdReward=300");
        var ann = await server.SignInAsync("Ann");

        var first = await SendAsync(server, HttpMethod.Post, "/wallet/rewarded-video", ann, new { key = "a" });
        var second = await SendAsync(server, HttpMethod.Post, "/wallet/rewarded-video", ann, new { key = "b" });
        // Key b was paid when the limit of two was already reached, yet its retry is answered 200
        // with paid false and not 429: a known key is recognised before the limit is applied.
        var retried = await SendAsync(server, HttpMethod.Post, "/wallet/rewarded-video", ann, new { key = "b" });
        var third = await SendAsync(server, HttpMethod.Post, "/wallet/rewarded-video", ann, new { key = "c" });
        server.Clock.Advance(TimeSpan.FromDays(1));
        // Key c was refused a day earlier and is now paid, so a refusal does not use the key up.
        var tomorrow = await SendAsync(server, HttpMethod.Post, "/wallet/rewarded-video", ann, new { key = "c" });
        var anonymous = await server.Http.PostAsync("/wallet/rewarded-video", Json(new { key = "d" }));

        Assert.Equal((HttpStatusCode.OK, 5300L), (first.Status, first.Body.GetProperty("coins").GetInt64()));
        Assert.Equal((HttpStatusCode.OK, 5600L), (second.Status, second.Body.GetProperty("coins").GetInt64()));
        Assert.Equal((HttpStatusCode.OK, 5600L, false), (retried.Status, retried.Body.GetProperty("coins").GetInt64(), retried.Body.GetProperty("paid").GetBoolean()));
        Assert.Equal((HttpStatusCode.TooManyRequests, "VideoLimitReached"), (third.Status, third.Body.GetProperty("error").GetString()));
        // Three paid videos make 5000 + 3 × 300 = 5900 coins and have brought 60 experience.
        Assert.Equal((HttpStatusCode.OK, 5900L, 60L), (tomorrow.Status, tomorrow.Body.GetProperty("coins").GetInt64(),
            tomorrow.Body.GetProperty("experience").GetInt64()));
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }
}
