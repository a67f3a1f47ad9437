using System.Collections;
using System.Globalization;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBModel;
using EngineText = Meldhall.Engine.UI.Text;

namespace TBView;

/// <summary>
/// One stake in the menu's list: shows the amount, marks itself when the player cannot afford it,
/// and records the player's choice in <see cref="Selection"/> for the menu.
/// </summary>
public class TBBetView : Component
{
    public const int DefaultSelection = 0;
    public const string SelectAction = "Select";
    public const float ScrollSpeed = 5f;

    private const int InitialMinimumBet = 250;

    protected int bet;
    protected bool canBet;

    // The list's shared choice, kept per host: one menu's pick is never another game's.
    private sealed class BetChoice
    {
        public TBBetView? Selection;
        public TBBetView? Default;
        public int MinimumBet = InitialMinimumBet;
    }

    private static BetChoice Choice => PerHost.Get<BetChoice>();

    /// <summary>The entry the player picked last; none until one is picked.</summary>
    public static TBBetView? Selection { get => Choice.Selection; set => Choice.Selection = value; }

    /// <summary>The entry with index 0, which selects itself when the menu opens.</summary>
    public static TBBetView? Default { get => Choice.Default; private set => Choice.Default = value; }

    /// <summary>The smallest stake offered; entries lower it as they are created.</summary>
    public static int MinimumBet { get => Choice.MinimumBet; private set => Choice.MinimumBet = value; }

    /// <summary>The stake this entry offers (set in the scene).</summary>
    public int Bet
    {
        get => bet;
        set => bet = value;
    }

    /// <summary>The entry's place in the list; index 0 is the default entry.</summary>
    public int Index { get; set; }

    /// <summary>The list's horizontal scroll position (0 to 1) that brings this entry into view.</summary>
    public float ScrollOffset { get; set; }

    // ---- scene parts ----
    public ScrollView? ScrollRect { get; set; }
    public Element? Background { get; set; }
    public Element? SelectedBackground { get; set; }
    public EngineText? BetText { get; set; }
    public Button? Button { get; set; }
    /// <summary>The marker shown while the stake cannot be afforded.</summary>
    public Element? DisabledInfo { get; set; }

    /// <summary>Whether the player can afford this stake.</summary>
    public bool CanBet => canBet;

    protected override void Awake()
    {
        if (MinimumBet == 0 || bet < MinimumBet) MinimumBet = bet;
    }

    protected override void Start()
    {
        canBet = Affordable();
        UpdateView();
        if (Index == DefaultSelection)
        {
            Default = this;
            Select();
        }
    }

    protected override void FixedUpdate()
    {
        // Rewards can change the balance at any time; the marker follows at the next step.
        if (Button is null) return;
        var affordable = Affordable();
        if (affordable == canBet) return;
        canBet = affordable;
        UpdateView();
    }

    /// <summary>Makes this entry the selection and scrolls it into view. An unaffordable entry may be selected.</summary>
    public void Select()
    {
        if (Background is null || SelectedBackground is null) return;
        if (Selection is { IsDestroyed: false } previous && previous != this)
        {
            previous.Background?.SetActive(true);
            previous.SelectedBackground?.SetActive(false);
        }
        Background.SetActive(false);
        SelectedBackground.SetActive(true);
        Selection = this;
        if (IsActiveAndEnabled) StartRoutine(ScrollIntoView());
        else if (ScrollRect is not null) ScrollRect.HorizontalNormalizedPosition = ScrollOffset;
    }

    private IEnumerator ScrollIntoView()
    {
        if (ScrollRect is null) yield break;
        var start = Time.Now;
        var source = ScrollRect.HorizontalNormalizedPosition;
        var destination = ScrollOffset;
        while (Selection == this)
        {
            var t = (float)((Time.Now - start) * ScrollSpeed);
            ScrollRect.HorizontalNormalizedPosition = Math.Clamp(source + (destination - source) * Math.Clamp(t, 0, 1), 0, 1);
            if (t >= 1) yield break;
            yield return null;
        }
    }

    private bool Affordable() => bet > 0 && bet < TBPlayerWallet.Standard.Cash;

    private void UpdateView()
    {
        DisabledInfo?.SetActive(!canBet);
        if (BetText is not null) BetText.Content = bet.ToString(CultureInfo.InvariantCulture) + " coins";
    }

    protected override void OnDestroy()
    {
        if (Selection == this) Selection = null;
        if (Default == this) Default = null;
    }
}
