using System.Collections;
using Meldhall.Engine;
using TBModel;
using TBUtilities;

namespace TBController;

// The server's side of the rewards: its published key, checked against the pin, and the streak it
// keeps for a signed-in player, who claims through it.
public partial class TBRewardController
{
    private IEnumerator FetchKeyThenRewards(TBHttpCloudFunctions server)
    {
        var request = server.GetAsync(TBDailyRewardKeyPins.KeyPath);
        yield return request;
        if (IsDestroyed) yield break;
        var answer = request.IsCompletedSuccessfully ? request.Result : TBCloudFunctionResult.Failure(request.Exception?.GetBaseException().Message);
        if (!answer.IsSuccess)
        {
            Log.Warning(KeyUnavailable + answer.Error);
            yield break;
        }
        var pem = answer.PayloadText;
        var outcome = TBDailyRewardKeyPins.Check(LaunchSettings.Current.DataDirectory, server.BaseAddress.ToString(), pem);
        if (outcome is TBDailyRewardKeyPins.Outcome.Changed or TBDailyRewardKeyPins.Outcome.Unreadable)
        {
            keyRefused = true;
            TBDailyRewardKey.UsePinned("");
            Log.Error(KeyChanged);
            yield break;
        }
        keyRefused = false;
        TBDailyRewardKey.UsePinned(pem);
        FetchRewards();
    }

    // Writes the server's streak into the preferences the views read, so they show what the server decided.
    private static void AdoptServerStreak(TBRewardResponse.TBResponseRewards response, DateTime date)
    {
        var now = TBPreferences.Now();
        TBPreferences.Rewards.ClaimCount = Math.Max(response.claimCount, 0);
        TBPreferences.Rewards.ClaimStatus = response.claimed ? 1 << DayBitOf(date) : 0;
        TBPreferences.Rewards.LastClaimDate = response.claimed ? date : date.AddDays(-1);
        TBPreferences.Rewards.LastCheckDate = response.claimed ? now : now.AddDays(-1);
    }

    // The server records the claim and says what it pays; a second claim today is refused there.
    private void ClaimOnServer()
    {
        if (claiming) return;
        claiming = true;
        var userId = TBPlatformServices.SignedIn?.UserId;
        AWSLambda.Invoke(TBRemoteSettings.AWSLFFetchDailyRewards, ClaimPayload, result =>
        {
            claiming = false;
            if (IsDestroyed) return;
            if (!result.IsSuccess)
            {
                if (result.Error!.StartsWith(ConflictError, StringComparison.Ordinal))
                {
                    Log.Warning(ClaimRefused);
                    TBPreferences.Rewards.ClaimStatus = TBPreferences.Rewards.ClaimStatus | (1 << DayBit);
                    TBPreferences.Rewards.LastCheckDate = TBPreferences.Now();
                    MenuController?.ShowNotice(AlreadyClaimedNotice);
                    UpdateButtons();
                    return;
                }
                Log.Warning(ClaimFailedWarning + result.Error);
                MenuController?.ShowNotice(ClaimUnreachableNotice);
                return;
            }
            if (!TryReadSigned(result.PayloadText, out var answer)) return;
            var date = TBRewardResponse.ReadDate(answer.date);
            // Only a fresh answer to this player's claim of today pays: an old one replayed pays nothing.
            if (!answer.success || !answer.claimed || answer.reward is null || answer.userId != userId || date.Date != serverDate.Date)
            {
                Log.Error(InvalidResponse);
                return;
            }
            Pay(answer.reward);
            AdoptServerStreak(answer, date);
            Claimed();
            // The server paid the reward into its wallet: its figure settles the coins just shown.
            TBServerWallet.Refresh(_ => MenuController?.UpdateAvailableCoins(true));
        });
    }
}
