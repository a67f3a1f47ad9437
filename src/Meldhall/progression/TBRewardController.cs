using System.Diagnostics.CodeAnalysis;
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
public partial class TBRewardController : Component
{
    public const string FetchFailedWarning = "Failed to fetch daily reqwards. Error: ";
    public const string InvalidResponse = "Rewards error: Invalid response.";
    public const string InvalidSignature = "Rewards error: Invalid signature.";
    public const string ParseFailed = "Rewards: Failed to parse response";
    public const string OtherKey = "Rewards error: the answer names another signing key than the pinned one.";
    public const string RewardKey = "meldhall";
    public const string KeyUnavailable = "Rewards: the server's daily-reward key could not be fetched. Error: ";
    public const string KeyChanged = "Rewards error: the server's daily-reward key is not the one first seen from it; its rewards are refused.";
    public const string WrongPlayer = "Rewards error: the answer is for another player than the one signed in.";
    public const string ClaimFailedWarning = "Failed to claim the daily reward. Error: ";
    public const string ClaimRefused = "Rewards: the server refused the claim: today's reward is already taken.";
    // What the window says when a reward cannot be had; the log keeps the reasons.
    public const string UnreachableNotice = "Cannot reach the server: daily rewards are not available.";
    public const string KeyChangedNotice = "The server's reward key has changed: its rewards are refused.";
    public const string AlreadyClaimedNotice = "Today's reward has already been claimed.";
    public const string ClaimUnreachableNotice = "Cannot reach the server: the reward was not claimed.";
    public const string TapToClaim = "TAP TO CLAIM!";
    public const string ComeBackTomorrow = "Come back tomorrow for more coins!";
    public const string ClaimedBool = "Claimed";
    public const string ClaimTrigger = "Claim";
    /// <summary>The longest streak; the answer after its last claim starts a new one.</summary>
    public const int StreakLength = 7;
    public const float FetchDelay = 0.3f;

    /// <summary>The request the rewards function takes: the game's key, wrapped as every call is.</summary>
    public const string RequestPayload = "{ \"body\" : \"{\\\"key\\\":\\\"meldhall\\\"}\" }";

    /// <summary>The claim of today's reward: the same call, which the server then records and pays once a day.</summary>
    public const string ClaimPayload = "{ \"body\" : \"{\\\"key\\\":\\\"meldhall\\\",\\\"claim\\\":true}\" }";

    /// <summary>The server's answer to a claim already made today.</summary>
    private const string ConflictError = "HTTP 409";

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
    // Set when the answer carried the signed-in player's streak: the server then decides every claim.
    private bool serverStreak;
    private bool claiming;
    private bool keyRefused;
    private ISignIn? signIn;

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

    /// <summary>Whether the streak shown is the server's record of the signed-in player.</summary>
    public bool IsServerStreak => serverStreak;

    /// <summary>Whether a claim is on its way to the server.</summary>
    public bool IsClaiming => claiming;

    /// <summary>What to tell the player while no reward can be had.</summary>
    public string UnavailableNotice => keyRefused ? KeyChangedNotice : UnreachableNotice;
    public DateTime ServerDate => serverDate;

    protected override void Awake()
    {
        rewardButton = RewardButtonAnimator?.GetComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        Invoke(nameof(GetRewards), FetchDelay);
        // Another player signed in (or out): their streak is another one, so ask again.
        signIn = TBPlatformServices.SignIn;
        signIn.Changed += OnSignInChanged;
    }

    protected override void OnDestroy()
    {
        if (signIn is not null) signIn.Changed -= OnSignInChanged;
    }

    private void OnSignInChanged()
    {
        if (IsDestroyed) return;
        CancelInvoke(nameof(GetRewards));
        Invoke(nameof(GetRewards), FetchDelay);
    }

    /// <summary>
    /// Asks the cloud for today's date and the streak's rewards. A game given no key of its own first
    /// takes our server's published key, checked against the one pinned on first contact.
    /// </summary>
    public void GetRewards()
    {
        if (!TBDailyRewardKey.IsProvisioned && TBPlatformServices.CloudFunctions is TBHttpCloudFunctions server)
        {
            StartRoutine(FetchKeyThenRewards(server));
            return;
        }
        FetchRewards();
    }

    private void FetchRewards() =>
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
        if (TryReadSigned(result.PayloadText, out var rewards) && ParseRewards(rewards)) UpdateReward();
    }

    // Unwraps a signed answer and checks the signature before anything in it is believed.
    private static bool TryReadSigned(string payload, [NotNullWhen(true)] out TBRewardResponse.TBResponseRewards? rewards)
    {
        rewards = null;
        try
        {
            var signed = TBRewardResponse.Unwrap(payload);
            if (string.IsNullOrEmpty(signed.data) || string.IsNullOrEmpty(signed.signature))
            {
                Log.Error(InvalidResponse);
                return false;
            }
            // The answer names the key it was signed with; one that names another than ours is not
            // worth verifying. Answers that name none are judged by the signature alone.
            var ourKey = TBDailyRewardKey.KeyId;
            if (signed.keyId.Length > 0 && signed.keyId != ourKey)
            {
                Log.Error(OtherKey);
                return false;
            }
            if (!TBDailyRewardKey.Verify(signed.data, Convert.FromBase64String(signed.signature)))
            {
                Log.Error(InvalidSignature);
                return false;
            }
            var read = TBRewardResponse.ReadRewards(signed.data);
            if (read.keyId.Length > 0 && read.keyId != ourKey)
            {
                Log.Error(OtherKey);
                return false;
            }
            // The streak of another key than the one asked for is not this game's.
            if (read.key.Length > 0 && read.key != RewardKey)
            {
                Log.Error(InvalidResponse);
                return false;
            }
            rewards = read;
            return true;
        }
        catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error(ParseFailed);
            return false;
        }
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
        if (response.userId.Length > 0)
        {
            // The server keeps this player's streak; ours only mirrors it.
            if (response.userId != TBPlatformServices.SignedIn?.UserId)
            {
                Log.Error(WrongPlayer);
                return false;
            }
            AdoptServerStreak(response, date);
            serverStreak = true;
        }
        else
        {
            serverStreak = false;
            if (MustRestart(TBPreferences.Rewards.ClaimCount, date, TBPreferences.Rewards.LastClaimDate)) ResetStreak();
        }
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
    private int DayBit => DayBitOf(serverDate);
    private static int DayBitOf(DateTime date) => Math.Max(date.Day - 1, 0);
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
        if (serverStreak)
        {
            ClaimOnServer();
            return;
        }
        Pay(activeReward);
        TBPreferences.Rewards.LastClaimDate = serverDate;
        TBPreferences.Rewards.LastCheckDate = TBPreferences.Now();
        TBPreferences.Rewards.ClaimCount = TBPreferences.Rewards.ClaimCount + 1;
        TBPreferences.Rewards.ClaimStatus = TBPreferences.Rewards.ClaimStatus | (1 << DayBit);
        Claimed();
    }

    private static void Pay(TBRewardInfo reward)
    {
        if (reward.type == TBRewardType.Coins) TBPlayerWallet.Standard.AddCash(Math.Max(reward.value, 0));
        // An experience day pays what it shows; the leaderboards level the player up as usual.
        else if (reward.type == TBRewardType.XP && reward.value > 0) TBLeaderboards.Shared.RewardPoints(reward.value);
    }

    private void Claimed()
    {
        if (TBPreferences.SoundEnabled) ClaimAudio?.Play();
        MenuController?.UpdateAvailableCoins(true);
        UpdateButtons();
        foreach (var day in Days)
            if (!day.IsDestroyed) day.UpdateReward();
    }
}
