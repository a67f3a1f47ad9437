using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// Our own ads, drawn in the game's window above every scene: a banner strip at the bottom, a
/// full-screen interstitial with a close button, and a rewarded video that counts down before it
/// pays. Like a real network, it loads in the background and calls back from worker threads.
/// </summary>
public sealed class TBHouseAdNetwork : IAdNetwork
{
    private readonly Host host;
    private TBHouseAdOverlay? overlay;
    private TBHouseRewardedVideo? rewardedVideo;

    public TBHouseAdNetwork(Host host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>How long a load takes before its callback; none by default.</summary>
    public TimeSpan LoadDelay { get; set; } = TimeSpan.Zero;

    /// <summary>Real seconds a rewarded video runs before it pays.</summary>
    public float RewardCountdownSeconds { get; set; } = 5;

    /// <summary>While false, every load fails, as a network with nothing to show does.</summary>
    public bool HasFill { get; set; } = true;

    public string? AppId { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public IAdBanner CreateBanner(string unitId, TBAdPosition position) => new TBHouseBanner(this, position);

    public IAdInterstitial CreateInterstitial(string unitId) => new TBHouseInterstitial(this);

    public IAdRewardedVideo RewardedVideo => rewardedVideo ??= new TBHouseRewardedVideo(this);

    /// <summary>The drawing surface, created on the game loop on first use.</summary>
    internal TBHouseAdOverlay Overlay
    {
        get
        {
            if (overlay is null || overlay.IsDestroyed)
            {
                var root = host.Scenes.Active.CreateRoot(TBHouseAdOverlay.RootName);
                root.Stretch();
                host.Scenes.DontDestroyOnLoad(root);
                overlay = root.AddComponent<TBHouseAdOverlay>();
            }
            return overlay;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the game loop at the start of the next frame. Always queued,
    /// even from the loop, so drawing never happens from a worker thread and the order of calls holds.
    /// </summary>
    internal void OnLoop(Action action) => host.Post(action);
}
