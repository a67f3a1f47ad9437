using System.Globalization;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBUtilities;

namespace TBController;

/// <summary>One day of the streak on the daily-reward panel: its reward, and whether it was claimed.</summary>
public class TBReward : Component
{
    // The streak and the day to pay, kept per host.
    private sealed class Streak
    {
        public List<TBRewardInfo> Rewards = new() { new TBRewardInfo() };
        public TBReward? Current;
    }

    private static Streak State => PerHost.Get<Streak>();

    private static List<TBRewardInfo> rewards { get => State.Rewards; set => State.Rewards = value; }

    /// <summary>The streak's rewards, first day first; setting them forgets <see cref="Current"/>.</summary>
    public static IReadOnlyList<TBRewardInfo> Rewards
    {
        get => rewards;
        set
        {
            rewards = value?.ToList() ?? new List<TBRewardInfo>();
            Current = null;
        }
    }

    /// <summary>The view of the day the next claim pays.</summary>
    public static TBReward? Current { get => State.Current; private set => State.Current = value; }

    /// <summary>The day of the streak this view shows, from 1.</summary>
    public int Day { get; set; } = 1;

    // ---- scene parts ----
    /// <summary>What showing or hiding the view switches; the view's own element when not set.</summary>
    public Element? Content { get; set; }
    public Element? ActiveMark { get; set; }
    public Button? Button { get; set; }
    public Element? SelectionMark { get; set; }
    public Text? CoinLabel { get; set; }
    public Text? XPLabel { get; set; }
    public Element? CoinGroup { get; set; }
    public Element? XPGroup { get; set; }

    public bool IsEnabled
    {
        get => (Content ?? Element).ActiveSelf;
        set => (Content ?? Element).SetActive(value);
    }

    public bool IsActive
    {
        get => Button?.Interactable ?? false;
        set
        {
            if (Button is not null) Button.Interactable = value;
            ActiveMark?.SetActive(value);
        }
    }

    public bool IsSelected
    {
        get => SelectionMark is { ActiveSelf: true };
        set => SelectionMark?.SetActive(value);
    }

    private TBRewardInfo? Info => Day > 0 && Day <= rewards.Count ? rewards[Day - 1] : null;

    public TBRewardType Type => Info?.type ?? 0;
    public int Value => Info?.value ?? 0;

    protected override void Awake()
    {
        IsActive = false;
        IsSelected = false;
    }

    protected override void OnEnable() => UpdateReward();

    /// <summary>Shows this day's reward and whether it is claimed, or hides the view when the streak is shorter.</summary>
    public void UpdateReward()
    {
        var info = Info;
        if (info is null)
        {
            IsEnabled = false;
            return;
        }
        var claims = TBPreferences.Rewards.ClaimCount;
        IsSelected = claims >= Day;
        IsEnabled = true;
        Button?.Element.SetActive(!IsSelected);
        var isNext = Day == claims + 1;
        if (isNext) Current = this;
        IsActive = isNext;
        if (info.type == TBRewardType.XP && XPLabel is not null)
            XPLabel.Content = info.value.ToString(CultureInfo.CurrentCulture) + " XP";
        if (info.type == TBRewardType.Coins && CoinLabel is not null)
            CoinLabel.Content = info.value.ToString("N0", CultureInfo.CurrentCulture) + " COINS";
        CoinGroup?.SetActive(info.type == TBRewardType.Coins);
        XPGroup?.SetActive(info.type == TBRewardType.XP);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
