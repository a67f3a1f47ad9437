using Meldhall.Server.Storage;

namespace Meldhall.Server.Wallets;

/// <summary>The wallets on the server's store, paid by the rules of its remote settings.</summary>
public sealed class ServerWallets(IWalletStore store, WalletRules rules, TimeProvider time) : IWallets
{
    public WalletRules Rules => rules;

    public Task<WalletState?> GetAsync(string playerId, CancellationToken cancel = default) => store.FindWalletAsync(playerId, cancel);

    public Task<WalletResult> ApplyAsync(string playerId, long coins, WalletReason reason, string idempotencyKey, long experience = 0,
        CancellationToken cancel = default) =>
        store.ApplyAsync(playerId, new WalletChange(reason, coins, experience, idempotencyKey), rules, time.GetUtcNow(), null, cancel);

    public Task<WalletResult> HoldStakeAsync(string playerId, string matchKey, long stake, CancellationToken cancel = default) =>
        store.HoldStakeAsync(playerId, matchKey, stake, rules, time.GetUtcNow(), cancel);

    public Task<WalletResult> SettleStakeAsync(string playerId, string matchKey, StakeOutcome outcome, CancellationToken cancel = default) =>
        store.SettleStakeAsync(playerId, matchKey, outcome, rules, time.GetUtcNow(), cancel);

    public Task<WalletResult> PayRewardedVideoAsync(string playerId, string videoKey, CancellationToken cancel = default)
    {
        var now = time.GetUtcNow();
        // The server's calendar day, as for the daily rewards.
        var dayStart = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        // The game's key is the player's own: prefixed, it cannot collide with another player's change.
        var change = new WalletChange(WalletReason.RewardedVideo, rules.VideoCoins, WalletRules.VideoExperience, $"video:{playerId}:{videoKey}");
        return store.ApplyAsync(playerId, change, rules, now, new ChangeLimit(rules.VideosPerDay, dayStart), cancel);
    }
}
