/*
 * Stands in for an ad network by recording what the game asks of it and letting a test decide the
 * outcome. The network keeps the banners and interstitials it creates in order of creation, plus
 * one shared rewarded video. Load only counts or notes the request; the Complete, Fail, Reward and
 * Close methods raise the events through the ad's own TBAdCallbackThread. Await the task they
 * return before checking results, since it ends after the listeners have run.
 */
namespace TBUtilities;

/// <summary>
/// An advertising network for tests. Nothing loads or closes by itself: the test says when, and the
/// callback is then raised on a worker thread, as a real network raises it. Every call is recorded.
/// </summary>
public sealed class TBFakeAdNetwork : IAdNetwork
{
    private readonly List<FakeBanner> banners = new();
    private readonly List<FakeInterstitial> interstitials = new();
    private FakeRewardedVideo? rewardedVideo;

    public string? AppId { get; private set; }
    public IReadOnlyList<FakeBanner> Banners => banners;
    public IReadOnlyList<FakeInterstitial> Interstitials => interstitials;
    public FakeBanner? LastBanner => banners.LastOrDefault();
    public FakeInterstitial? LastInterstitial => interstitials.LastOrDefault();
    /// <summary>The shared video, once somebody asked for it.</summary>
    public FakeRewardedVideo? Video => rewardedVideo;

    public void Initialize(string appId) => AppId = appId;

    public IAdBanner CreateBanner(string unitId, TBAdPosition position)
    {
        var banner = new FakeBanner(unitId, position);
        banners.Add(banner);
        return banner;
    }

    public IAdInterstitial CreateInterstitial(string unitId)
    {
        var ad = new FakeInterstitial(unitId);
        interstitials.Add(ad);
        return ad;
    }

    /// <summary>
    /// Made on first use and the same object afterwards; Video reads the field directly, so
    /// checking it does not create one.
    /// </summary>
    public IAdRewardedVideo RewardedVideo => rewardedVideo ??= new FakeRewardedVideo();

    public sealed class FakeBanner(string unitId, TBAdPosition position) : IAdBanner
    {
        private readonly TBAdCallbackThread worker = new();

        public string UnitId { get; } = unitId;
        public TBAdPosition Position { get; private set; } = position;
        public int Loads { get; private set; }
        /// <summary>
        /// Null until the first Show, Hide or completed load, so a test can tell an untouched
        /// banner from a hidden one.
        /// </summary>
        public bool? Visible { get; private set; }
        public bool Destroyed { get; private set; }
        public List<TBAdPosition> PositionsSet { get; } = new();

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;

        public void Load() => Loads++;
        public void Show() => Visible = true;
        public void Hide() => Visible = false;
        public void SetPosition(TBAdPosition position) { Position = position; PositionsSet.Add(position); }
        public void Destroy() => Destroyed = true;

        /// <summary>Like a real network, a banner that finishes loading shows itself.</summary>
        public Task CompleteLoad() => worker.Raise(() => { Visible = true; Loaded?.Invoke(); });
        public Task FailLoad(string error = "No fill") => worker.Raise(() => FailedToLoad?.Invoke(error));
    }

    public sealed class FakeInterstitial(string unitId) : IAdInterstitial
    {
        private readonly TBAdCallbackThread worker = new();
        /// <summary>
        /// Written on the worker and read by the thread calling Show or IsLoaded, hence volatile.
        /// </summary>
        private volatile bool loaded;

        public string UnitId { get; } = unitId;
        public int Loads { get; private set; }
        public int Shows { get; private set; }
        public bool Destroyed { get; private set; }
        public bool IsLoaded => loaded;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Closed;

        public void Load() => Loads++;
        /// <summary>
        /// A show before CompleteLoad is not counted. The flag stays set until Close runs, so
        /// CompleteLoad followed by two Shows gives Shows = 2.
        /// </summary>
        public void Show() { if (loaded) Shows++; }
        public void Destroy() => Destroyed = true;

        public Task CompleteLoad() => worker.Raise(() => { loaded = true; Loaded?.Invoke(); });
        public Task FailLoad(string error = "No fill") => worker.Raise(() => FailedToLoad?.Invoke(error));
        public Task Close() => worker.Raise(() => { loaded = false; Closed?.Invoke(); });
    }

    public sealed class FakeRewardedVideo : IAdRewardedVideo
    {
        private readonly TBAdCallbackThread worker = new();
        private volatile bool loaded;

        public List<string> LoadRequests { get; } = new();
        public int Shows { get; private set; }
        public bool IsLoaded => loaded;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Closed;
        public event Action<TBAdReward>? Rewarded;

        public void Load(string unitId) => LoadRequests.Add(unitId);
        /// <summary>
        /// Uses the video up at once, unlike the interstitial: CompleteLoad followed by two Shows
        /// gives Shows = 1, and another CompleteLoad is needed before the next one counts.
        /// </summary>
        public void Show() { if (loaded) { Shows++; loaded = false; } }

        public Task CompleteLoad() => worker.Raise(() => { loaded = true; Loaded?.Invoke(); });
        /// <summary>
        /// A failed load also clears the flag, so a video that was ready earlier can no longer be
        /// shown.
        /// </summary>
        public Task FailLoad(string error = "No fill") => worker.Raise(() => { loaded = false; FailedToLoad?.Invoke(error); });
        /// <summary>
        /// Pays whether or not Show was called. Listeners get Reward and Close in the order the
        /// test calls them, because both go through one worker.
        /// </summary>
        public Task Reward() => worker.Raise(() => Rewarded?.Invoke(new TBAdReward("coins", 1)));
        public Task Close() => worker.Raise(() => Closed?.Invoke());
    }
}
