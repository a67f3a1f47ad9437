/*
 * Runs the menu's rewards and prompts: rewarded videos, the level-up reward, the rating and update
 * panels, outside links, and the tutorial and store movements. A video payment takes three steps:
 * DisplayVideoAd clears rewardCoins, the rewarded event sets it, and the close event pays and
 * clears it again. OnEnable and OnDisable connect and disconnect those two events. Coins are added
 * to TBPlayerWallet before UpdateAvailableCoins runs, because that method shows whatever the
 * wallet holds at that moment.
 */
using System.Collections;
using System.Globalization;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.UI;
using TBModel;
using TBUtilities;

namespace TBController;

public partial class TBMenuController
{
    /// <summary>
    /// The leading space is needed because the number is joined straight to it: 1500 reads "1,500
    /// Coins" in an English culture.
    /// </summary>
    public const string CoinsSuffix = " Coins";
    public const string LikeUsURL = "https://meldhall.invalid/community";
    public const string FollowUsURL = "https://meldhall.invalid/news";
    /// <summary>
    /// The share of the way covered per unit of Time.Now, so at 5 each scroll lasts 1 / 5 = 0.2
    /// units whatever its distance.
    /// </summary>
    public const float TutorialScrollSpeed = 5f;

    private ITBExternalLinks Links
    {
        // A link service registered on the host beforehand wins; otherwise the first read
        // registers a TBSystemLinks that later reads find again. Reading this without a Host
        // throws.
        get
        {
            var host = Host!;
            if (host.Services.TryGet<ITBExternalLinks>(out var links)) return links;
            links = new TBSystemLinks();
            host.Services.Set(links);
            return links;
        }
    }

    // ---- rewarded video ----

    /// <summary>Shows a rewarded video, or says that none is available.</summary>
    public void DisplayVideoAd()
    {
        var ads = TBAdController.Instance;
        if (!ads.IsRewardVideoAvailable)
        {
            NoVideoPanel?.SetActive(true);
            return;
        }
        // Cleared before the video starts, so a reward reported for an earlier one cannot pay for
        // this one.
        rewardCoins = false;
        ads.DisplayRewardVideo();
    }

    public void HideNoVideoPanel() => NoVideoPanel?.SetActive(false);

    public void RewardVideoAdRewarded() => rewardCoins = true;

    /// <summary>Pays a rewarded video once it closes, only when it reported its reward, and only once.</summary>
    public void RewardVideoAdDidClose()
    {
        var reward = TBRemoteSettings.VideoAdReward;
        if (reward <= 0 || !rewardCoins) return;
        // Cleared before paying, so a second close event stops at the check above.
        rewardCoins = false;
        // The signed-in path returns without awarding leaderboard points here; ShowServerWallet
        // refreshes coins and points once the server answers with a state.
        if (IsLoggedIn)
        {
            PayRewardedVideoOnServer(reward);
            if (TBPreferences.SoundEnabled) CollectAudio?.Play();
            return;
        }
        TBPlayerWallet.Standard.AddCash(reward);
        UpdateAvailableCoins(true);
        TBLeaderboards.Shared.RewardPointsForEvent(TBLEvents.WatchedRewardVideoAd);
        UpdatePoints();
        if (TBPreferences.SoundEnabled) CollectAudio?.Play();
    }

    // ---- level-up ----

    public void DisplayLevelProgressPanel()
    {
        if (LevelProgressLevel is not null) LevelProgressLevel.Content = TBPreferences.PlayerLevel.ToString(CultureInfo.CurrentCulture);
        if (LevelProgressRewardLabel is not null)
            LevelProgressRewardLabel.Content = TBRemoteSettings.LevelProgressReward.ToString("N0", CultureInfo.CurrentCulture) + CoinsSuffix;
        LevelProgressPanel?.SetActive(true);
        // Cleared on showing, not on collecting, so Start does not open the panel again for the
        // same level-up.
        TBPreferences.Leaderboards.DisplayProgress = false;
    }

    public void CollectLevelProgressReward()
    {
        var reward = TBRemoteSettings.LevelProgressReward;
        if (reward > 0)
        {
            TBPlayerWallet.Standard.AddCash(reward);
            UpdateAvailableCoins(true);
        }
        UpdatePoints();
        LevelProgressPanel?.SetActive(false);
    }

    /// <summary>Shows the wallet's coins, counting up to them when <paramref name="animated"/>.</summary>
    public void UpdateAvailableCoins(bool animated)
    {
        var cash = TBPlayerWallet.Standard.Cash;
        AvailableCoins?.SetValue(cash, animated);
        StoreCoins?.SetValue(cash, animated);
        ShowWalletPlace();
    }

    // ---- prompts ----

    public void DisplayRateUsPanel()
    {
        // Without a panel this returns before the date is stamped, so LastPromptedDate records
        // only prompts that were put on screen.
        if (RateUsPanel is null || !TBPreferences.Reviews.DisplayPanel) return;
        RateUsPanel.SetActive(true);
        TBPreferences.Reviews.LastPromptedDate = TBPreferences.Now();
    }

    public void RateUsAcceptRating()
    {
        // Both answers set DisplayPanel to false; Completed tells a player who agreed to rate from
        // one who put it off.
        TBPreferences.Reviews.DisplayPanel = false;
        TBPreferences.Reviews.Completed = true;
        RateUsPanel?.SetActive(false);
        RateUs();
    }

    public void RateUsRemindLater()
    {
        TBPreferences.Reviews.DisplayPanel = false;
        TBPreferences.Reviews.Completed = false;
        RateUsPanel?.SetActive(false);
    }

    public void RateUs() => Links.Open(TBRemoteSettings.PlayStoreURL);

    public void UpdateGame() => Links.Open(TBRemoteSettings.PlayStoreURL);

    public void CheckForUpdates()
    {
        // The settings' update event leads here, and the version is tested again, so an event
        // without a newer version opens nothing.
        if (TBRemoteSettings.IsNewVersionAvailable) UpdateAvailablePanel?.SetActive(true);
    }

    public void LikeUs() => Links.Open(LikeUsURL);

    public void FollowUs() => Links.Open(FollowUsURL);

    // ---- tutorial and store ----

    public void SetTutorialOffset(float offset)
    {
        // Stops the scroll still running; otherwise two routines would write different positions
        // in the same frames.
        StopRoutine(tutorialRoutine);
        tutorialRoutine = StartRoutine(UpdateTutorialOffset(offset));
    }

    private IEnumerator UpdateTutorialOffset(float offset)
    {
        if (TutorialScrollView is null) yield break;
        var start = Time.Now;
        var source = TutorialScrollView.VerticalNormalizedPosition;
        while (true)
        {
            // From position 1 to offset 0, after 0.1 units t is 0.5 and the position 0.5; from 0.2
            // units on, the clamp holds t at 1, so the scroll ends at the target and not beyond
            // it.
            var t = Math.Clamp((float)((Time.Now - start) * TutorialScrollSpeed), 0, 1);
            TutorialScrollView.VerticalNormalizedPosition = source + (offset - source) * t;
            if (t >= 1) yield break;
            yield return null;
        }
    }

    public void ResetScrollView(ScrollView? scrollView)
    {
        if (scrollView is not null) scrollView.VerticalNormalizedPosition = 1;
    }

    public void HideStore(Animator? animator)
    {
        if (animator is null) return;
        // The current state tells which screen opened the store and so which trigger pair applies;
        // in other states nothing happens. The show trigger is reset so that one still pending
        // cannot reopen the store.
        if (animator.IsInState("MenuMainDisplayStore"))
        {
            animator.SetTrigger("HideMainStore");
            animator.ResetTrigger("ShowMainStore");
        }
        else if (animator.IsInState("MenuBetsDisplayStore"))
        {
            animator.SetTrigger("HideBetsStore");
            animator.ResetTrigger("ShowBetsStore");
        }
    }
}
