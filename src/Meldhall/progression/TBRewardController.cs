using System.Globalization;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Engine.UI;
using TBModel;
using TBUtilities;

namespace TBController;

/// <summary>
/// One reward a day from a streak. The server says what day it is and what the streak pays, signed
/// so only its own list is believed; the streak's progress lives in the preferences. A day missed,
/// or a streak finished, starts it again. Without a valid answer nothing can be claimed.
/// </summary>
public class TBRewardController : Component
{
    public const string FetchFailedWarning = "Failed to fetch daily reqwards. Error: ";
    public const string InvalidResponse = "Rewards error: Invalid response.";
    public const string InvalidSignature = "Rewards error: Invalid signature.";
    public const string ParseFailed = "Rewards: Failed to parse response";
    public const string TapToClaim = "TAP TO CLAIM!";
    public const string ComeBackTomorrow = "Come back tomorrow for more coins!";
    public const string ClaimedBool = "Claimed";
    public const string ClaimTrigger = "Claim";
    /// <summary>The longest streak; the answer after its last claim starts a new one.</summary>
    public const int StreakLength = 7;
    public const float FetchDelay = 0.3f;

    /// <summary>The request the rewards function takes: the game's key, wrapped as every call is.</summary>
    public const string RequestPayload = "{ \"body\" : \"{\\\"key\\\":\\\"meldhall\\\"}\" }";

    // The reward the next claim pays, kept per host.
    private sealed class ActiveRewardHolder { public TBRewardInfo? Value; }
    private static TBRewardInfo? activeReward
    {
        get => PerHost.Get<ActiveRewardHolder>().Value;
        set => PerHost.Get<ActiveRewardHolder>().Value = value;
    }

    private DateTime serverDate;
    private bool hasServerDate;
    private CanvasGroup? rewardButton;

    // ---- scene parts ----
    public Animator? RewardButtonAnimator { get; set; }
    public Animator? PanelAnimator { get; set; }
    public Element? NoNetworkPanel { get; set; }
    public Text? CoinValue { get; set; }
    public Text? Description { get; set; }
    public Button? ClosedCrest { get; set; }
    public AudioSource? RewardAudio { get; set; }
    public AudioSource? ClaimAudio { get; set; }
    public TBMenuController? MenuController { get; set; }
    /// <summary>The day views of the panel, refreshed after a claim.</summary>
    public List<TBReward> Days { get; } = new();

    /// <summary>The reward the next claim pays; none until an answer arrived.</summary>
    public static TBRewardInfo? ActiveReward => activeReward;

    public bool HasServerDate => hasServerDate;
    public DateTime ServerDate => serverDate;

    protected override void Awake()
    {
        rewardButton = RewardButtonAnimator?.GetComponent<CanvasGroup>();
    }

    protected override void Start() => Invoke(nameof(GetRewards), FetchDelay);

    /// <summary>Asks the cloud for today's date and the streak's rewards.</summary>
    public void GetRewards() =>
        AWSLambda.Invoke(TBRemoteSettings.AWSLFFetchDailyRewards, RequestPayload, result =>
        {
            if (IsDestroyed) return;
            HandleAnswer(result);
        });

    /// <summary>Takes the cloud's answer: unwraps it, checks the signature and applies the rewards.</summary>
    public void HandleAnswer(TBCloudFunctionResult result)
    {
        if (!result.IsSuccess)
        {
            Log.Warning(FetchFailedWarning + result.Error);
            return;
        }
        TBRewardResponse.TBResponseRewards rewards;
        try
        {
            var signed = TBRewardResponse.Unwrap(result.PayloadText);
            if (string.IsNullOrEmpty(signed.data) || string.IsNullOrEmpty(signed.signature))
            {
                Log.Error(InvalidResponse);
                return;
            }
            if (!TBDailyRewardKey.Verify(signed.data, Convert.FromBase64String(signed.signature)))
            {
                Log.Error(InvalidSignature);
                return;
            }
            rewards = TBRewardResponse.ReadRewards(signed.data);
        }
        catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error(ParseFailed);
            return;
        }
        if (ParseRewards(rewards)) UpdateReward();
    }

    /// <summary>Applies a verified answer; false (with the error logged) when it holds no rewards.</summary>
    public bool ParseRewards(TBRewardResponse.TBResponseRewards response)
    {
        var date = TBRewardResponse.ReadDate(response.date);
        if (!response.success || response.rewards is not { Count: > 0 })
        {
            Log.Error(InvalidResponse);
            return false;
        }
        if (MustRestart(TBPreferences.Rewards.ClaimCount, date, TBPreferences.Rewards.LastClaimDate)) ResetStreak();
        TBPreferences.CoinScalar = 1;
        TBReward.Rewards = response.rewards;
        serverDate = date;
        hasServerDate = true;
        return true;
    }

    /// <summary>
    /// A finished streak starts again, and so does one whose last claim is more than a day away from
    /// the server's date, either way: a skipped day loses the streak, and so does a clock set back.
    /// </summary>
    public static bool MustRestart(int claimCount, DateTime serverDate, DateTime lastClaimDate) =>
        claimCount > StreakLength - 1 || Math.Abs((serverDate.Date - lastClaimDate.Date).TotalHours) > 24;

    private static void ResetStreak()
    {
        var now = TBPreferences.Now();
        TBPreferences.Rewards.LastClaimDate = now;
        TBPreferences.Rewards.LastCheckDate = now.AddDays(-1);
        TBPreferences.Rewards.ClaimCount = 0;
        TBPreferences.Rewards.ClaimStatus = 0;
    }

    // The bit of today's server date in the claim status.
    private int DayBit => Math.Max(serverDate.Day - 1, 0);
    private bool ClaimedToday => (TBPreferences.Rewards.ClaimStatus & (1 << DayBit)) != 0;

    /// <summary>Picks the reward of the next claim and shows it.</summary>
    public void UpdateReward()
    {
        var rewards = TBReward.Rewards;
        if (rewards.Count == 0)
        {
            if (ClosedCrest is not null) ClosedCrest.Interactable = false;
            return;
        }
        var count = TBPreferences.Rewards.ClaimCount;
        activeReward = count >= 0 && count < rewards.Count ? rewards[count] : rewards[0];
        if (activeReward.type == TBRewardType.Coins && CoinValue is not null)
            CoinValue.Content = activeReward.value.ToString("N0", CultureInfo.CurrentCulture) + " Coins";
        UpdateButtons();
    }

    /// <summary>Unlocks the chest when there is a reward not yet claimed today.</summary>
    public void UpdateButtons()
    {
        var claimed = hasServerDate && ClaimedToday;
        var today = TBPreferences.Now().Date == TBPreferences.Rewards.LastCheckDate.Date;
        var enabled = activeReward is not null && !claimed && !today;
        if (ClosedCrest is not null) ClosedCrest.Interactable = enabled;
        if (Description is not null) Description.Content = enabled || ClosedCrest is null ? TapToClaim : ComeBackTomorrow;
    }

    protected override void Update()
    {
        RewardButtonAnimator?.SetBool(ClaimedBool, !hasServerDate || ClaimedToday);
        if (rewardButton is not null)
        {
            rewardButton.Interactable = hasServerDate;
            rewardButton.Alpha = hasServerDate ? 1f : 0.6f;
        }
    }

    /// <summary>Opens the chest of today's reward.</summary>
    public void RevealReward()
    {
        if (!hasServerDate || ClaimedToday) return;
        if (activeReward is null)
        {
            NoNetworkPanel?.SetActive(true);
            return;
        }
        if (activeReward.value <= 0) return;
        PanelAnimator?.SetTrigger(ClaimTrigger);
        if (TBPreferences.SoundEnabled) RewardAudio?.Play();
    }

    /// <summary>Pays today's reward and records the claim.</summary>
    public void ClaimReward()
    {
        if (activeReward is null)
        {
            NoNetworkPanel?.SetActive(true);
            return;
        }
        if (!hasServerDate || ClaimedToday) return;
        var reward = activeReward;
        if (reward.type == TBRewardType.Coins) TBPlayerWallet.Standard.AddCash(Math.Max(reward.value, 0));
        // An experience day pays what it shows; the leaderboards level the player up as usual.
        else if (reward.type == TBRewardType.XP && reward.value > 0) TBLeaderboards.Shared.RewardPoints(reward.value);
        TBPreferences.Rewards.LastClaimDate = serverDate;
        TBPreferences.Rewards.LastCheckDate = TBPreferences.Now();
        TBPreferences.Rewards.ClaimCount = TBPreferences.Rewards.ClaimCount + 1;
        TBPreferences.Rewards.ClaimStatus = TBPreferences.Rewards.ClaimStatus | (1 << DayBit);
        if (TBPreferences.SoundEnabled) ClaimAudio?.Play();
        MenuController?.UpdateAvailableCoins(true);
        UpdateButtons();
        foreach (var day in Days)
            if (!day.IsDestroyed) day.UpdateReward();
    }
}
