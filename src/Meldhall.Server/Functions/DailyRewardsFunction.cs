using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Meldhall.Server.Identity;
using Meldhall.Server.Settings;
using Meldhall.Server.Storage;
using Meldhall.Server.Wallets;

namespace Meldhall.Server.Functions;

/// <summary>
/// Today's date and the streak of rewards, signed so the game accepts only what this server sent.
/// The answer has three layers: {"data": Base64 of the UTF-8 of {"data": the rewards JSON text,
/// "signature": Base64 of an RSA PKCS#1 v1.5 SHA-512 signature over that text's UTF-8 bytes}};
/// the rewards JSON is {"success": true, "date": "yyyy-MM-dd", "rewards": [{"type", "value"}…],
/// "key": the server's reward key, "keyId": the id of the key that signed it (<see cref="ServerSecrets.KeyId"/>)}.
/// The signed layer carries "keyId" too, so a game sees which key to verify with before it does.
/// A request for any key but the server's is refused with 404 {"error": "UnknownRewardKey"}.
/// A signed-in caller (bearer token) also gets its own streak, which this server keeps and decides:
/// "userId", "claimCount" (claims in the streak today) and "claimed" (today's reward taken). With
/// "claim": true in the request the caller takes today's reward: the answer adds "reward", the one
/// paid, and a second claim on the same server day is refused with 409. The reward is paid into the
/// player's server wallet in the claim's own transaction (a ledger row "daily reward"), and the
/// answer adds "wallet": the wallet after it.
/// </summary>
public sealed class DailyRewardsFunction(ServerSecrets secrets, DailyRewardOptions options, IProgressionStore store,
    IWalletStore wallets, WalletRules walletRules, AccessTokens tokens, TimeProvider time)
{
    /// <summary>A plain calendar date: the game compares days, and a date without a zone reads as the same day everywhere.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    public const string UnknownKeyCode = "UnknownRewardKey";

    public async Task<string> FetchAsync(FunctionRequest request, HttpRequest http, CancellationToken cancel)
    {
        var key = request.String("key");
        if (key != options.Key) throw new FunctionError(StatusCodes.Status404NotFound, UnknownKeyCode, $"This server keeps no daily rewards under \"{key}\".");
        var claim = request.Bool("claim");
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        var length = options.Rewards.Count;

        var check = await tokens.CheckAsync(http, cancel);
        if (check.Presented && check.UserId is null) throw check.Refusal();
        var userId = check.UserId;
        if (claim && userId is null) throw FunctionError.Unauthorized("Claiming a daily reward needs the player's access token (Authorization: Bearer).");

        DailyStreak? streak = null;
        WalletState? wallet = null;
        if (userId is not null && claim)
        {
            var now = time.GetUtcNow();
            var claimed = await wallets.ClaimDailyRewardAsync(key, userId, current => DailyStreak.Claim(current, today, length),
                    next => Payment(userId, next, today), walletRules, now, cancel)
                ?? throw FunctionError.Conflict("AlreadyClaimed", "Today's daily reward has already been claimed.");
            streak = claimed.Streak;
            wallet = claimed.Paid.Wallet;
        }
        else if (userId is not null)
        {
            streak = await store.FindDailyStreakAsync(key, userId, cancel);
        }

        var rewards = JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("success", true);
            w.WriteString("date", today.ToString(DateFormat, CultureInfo.InvariantCulture));
            w.WriteStartArray("rewards");
            foreach (var reward in options.Rewards) WriteReward(w, reward);
            w.WriteEndArray();
            w.WriteString("key", options.Key);
            w.WriteString("keyId", secrets.KeyId);
            if (userId is not null)
            {
                var count = DailyStreak.CountOn(streak, today, length);
                w.WriteString("userId", userId);
                w.WriteNumber("claimCount", count);
                w.WriteBoolean("claimed", DailyStreak.ClaimedOn(streak, today));
                if (claim)
                {
                    w.WritePropertyName("reward");
                    WriteReward(w, options.Rewards[(count - 1) % length]);
                }

                if (wallet is not null)
                {
                    w.WriteStartObject("wallet");
                    w.WriteNumber("coins", wallet.Coins);
                    w.WriteNumber("experience", wallet.Experience);
                    w.WriteNumber("level", wallet.Level);
                    w.WriteEndObject();
                }
            }

            w.WriteEndObject();
        });

        var signature = secrets.SigningKey.SignData(Encoding.UTF8.GetBytes(rewards), HashAlgorithmName.SHA512, RSASignaturePadding.Pkcs1);
        var signed = JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("data", rewards);
            w.WriteString("signature", Convert.ToBase64String(signature));
            w.WriteString("keyId", secrets.KeyId);
            w.WriteEndObject();
        });

        return JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("data", Convert.ToBase64String(Encoding.UTF8.GetBytes(signed)));
            w.WriteEndObject();
        });
    }

    // One claim a server day: the day names the change, so the claim pays once however often it is sent.
    private WalletChange Payment(string userId, DailyStreak next, DateOnly today)
    {
        var reward = options.Rewards[(next.ClaimCount - 1) % options.Rewards.Count];
        var coins = reward.Type == 1 ? Math.Max(reward.Value, 0) : 0;
        var experience = reward.Type == 2 ? Math.Max(reward.Value, 0) : 0;
        return new WalletChange(WalletReason.DailyReward, coins, experience,
            $"daily:{userId}:{today.ToString(DateFormat, CultureInfo.InvariantCulture)}");
    }

    private static void WriteReward(Utf8JsonWriter w, DailyReward reward)
    {
        w.WriteStartObject();
        w.WriteNumber("type", reward.Type);
        w.WriteNumber("value", reward.Value);
        w.WriteEndObject();
    }
}
