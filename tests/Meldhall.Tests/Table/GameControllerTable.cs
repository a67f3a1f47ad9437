using Meldhall.Engine;
using Meldhall.Scenes;
using TBController;
using TBModel;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Table;

/// <summary>
/// The real "Game" scene on a headless host with an in-memory platform, for the table's tests. The
/// statics the table touches are reset first.
/// </summary>
internal sealed class GameControllerTable : IDisposable
{
    private readonly IDisposable scope;

    public GameControllerTable(TBGameMode mode, Action<GameScene>? beforeStart = null, int seed = 3, Action<HeadlessHost>? services = null)
    {
        Host = new HeadlessHost(seed, new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        scope = Host.Enter();
        services?.Invoke(Host);
        Host.Services.Set<IRemoteSettingsSource>(Settings);
        Host.Services.Set<IClipboard>(Clipboard);
        Host.Services.Set<IAnalyticsSink>(Analytics);
        Host.Services.Set<IAdNetwork>(Ads);
        Host.Services.Set<ITBSocialShare>(Social);
        Host.Scenes.Register("Menu", s => s.CreateRoot("Menu"));
        TBGameController.GameMode = mode;
        GameScenes.Register(Host);
        Host.Scenes.LoadScene(GameScenes.GameSceneName);
        Scene = Host.FindObjectOfType<GameScene>()!;
        beforeStart?.Invoke(Scene);
    }

    public HeadlessHost Host { get; }
    public GameScene Scene { get; }
    public MemoryRemoteSettingsSource Settings { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public MemoryAnalyticsSink Analytics { get; } = new();
    public FakeAdNetwork Ads { get; } = new();
    public TBRecordingSocialShare Social { get; } = new();
    public TBGameController Controller => Scene.Controller;
    public TBHand Hand => Scene.Hand;

    /// <summary>The card views of the hand's row that carry a card, in row order.</summary>
    public List<TBCardView> HandCards => Hand.Cards.Where(c => c.Card is not null).ToList();

    public TBCardView HandCard(string text) => HandCards.Single(c => c.Card!.ToString() == text);

    /// <summary>Taps the middle of <paramref name="element"/> through the input, as a player does, and runs the frame that delivers it.</summary>
    public void Tap(Element element)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is not shown");
        Host.Input.Tap(element);
        Host.RunFrames(1);
    }

    /// <summary>Taps the part of a hand card that shows: its left side, since the next card overlaps its right edge.</summary>
    public void TapCard(TBCardView view)
    {
        var r = view.Element.WorldRect;
        Host.Input.Tap(new System.Numerics.Vector2(r.X + r.Width * 0.3f, r.Center.Y));
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
    }
}

/// <summary>An advertising network whose interstitials load at once and count how often they were shown.</summary>
internal sealed class FakeAdNetwork : IAdNetwork
{
    public int InterstitialsShown { get; private set; }

    public void Initialize(string appId) { }
    public IAdBanner CreateBanner(string unitId, TBAdPosition position) => throw new NotSupportedException();
    public IAdInterstitial CreateInterstitial(string unitId) => new Interstitial(this);
    public IAdRewardedVideo RewardedVideo => throw new NotSupportedException();

    private sealed class Interstitial(FakeAdNetwork network) : IAdInterstitial
    {
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Closed;
        public bool IsLoaded { get; private set; }
        public void Load() { IsLoaded = true; Loaded?.Invoke(); _ = FailedToLoad; _ = Closed; }
        public void Show() => network.InterstitialsShown++;
        public void Destroy() { }
    }
}
