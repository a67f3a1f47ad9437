using BenchmarkDotNet.Attributes;
using Meldhall.Engine;
using Meldhall.Scenes;
using TBController;
using TBModel;
using TBUtilities;
using TBView;

namespace Meldhall.Benchmarks;

/// <summary>
/// A whole Offline game against the computer, headless at full speed: the real "Game" scene on a
/// headless host with in-memory stand-ins for the platform, the manual clock, and a plain bot on
/// the local seat (passes on the up-card, draws from the deck, lays its melds into groups, knocks
/// when it can, otherwise throws its highest deadwood card). One call plays one game from loading
/// the table to the game-over panel, so Mean is the time of one game; games per second is 1/Mean.
/// </summary>
/// <remarks>
/// One host serves every game of a run, as the desktop does when a player plays game after game:
/// the statics of the table live for the run, so a host per game would leave them pointing at a
/// dead one. Each game reseeds the host's random source with its own seed (1, 2, 3, ... in call
/// order), so the runs do not replay one game. The computer's thinking pauses can be shortened
/// through the remote settings it reads (<see cref="Waits"/>); the game's own animations run as
/// they are.
/// </remarks>
[MemoryDiagnoser]
public class OfflineGameBenchmark
{
    /// <summary>
    /// Frames one game may take before it counts as stuck: 10,000 seconds of game time at 60 frames a
    /// second, over 20 times the longest of 31 games tried (about 27,000 frames at the shipped pauses).
    /// </summary>
    private const int FrameLimit = 600_000;

    private HeadlessHost host = null!;
    private int nextSeed;

    /// <summary>
    /// "Default": the computer's pauses as shipped. "Short": its turn and declare pauses (OPTurnMinTime,
    /// OPTurnMaxTime, OPDeclareMinTime, OPDeclareMaxTime, OfflineGameSystemDeclareTime) at 0.05 s, and
    /// the player's turn timer (PlayerTurnDuration) at 5 s, which the bot never comes near.
    /// </summary>
    [Params("Default", "Short")]
    public string Waits { get; set; } = "Default";

    /// <summary>Frames of the last game played, and its rounds, for a look after a run.</summary>
    public long LastFrames { get; private set; }
    public int LastRounds { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var settings = new MemoryRemoteSettingsSource();
        if (Waits == "Short")
        {
            foreach (var key in new[] { "OPTurnMinTime", "OPTurnMaxTime", "OPDeclareMinTime", "OPDeclareMaxTime", "OfflineGameSystemDeclareTime" })
                settings.Set(key, "0.05");
            settings.Set("PlayerTurnDuration", "5");
        }

        host = new HeadlessHost(1, new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        using (host.Enter())
        {
            TBPreferences.Signing = new TBSigningSettings();
            host.Services.Set<IRemoteSettingsSource>(settings);
            TBRemoteSettings.Configure();
            // The settings are read once per process: a second case run in the same process would
            // silently measure the first one's pauses.
            if (TBRemoteSettings.OfflinePlayerTurnMaxTime != (Waits == "Short" ? 0.05f : TBRemoteSettings.Settings.OfflinePlayerTurnMaxTime.Default))
                throw new InvalidOperationException($"The remote settings for Waits={Waits} did not take effect; run each case in a process of its own");
            host.Services.Set<IAnalyticsSink>(new MemoryAnalyticsSink());
            host.Services.Set<IAdNetwork>(new InstantAdNetwork());
            host.Services.Set<ITBSocialShare>(new TBRecordingSocialShare());
            TBPreferences.Name = "Ann";
            host.Scenes.Register("Menu", s => s.CreateRoot("Menu"));
            TBGameController.GameMode = TBGameMode.Offline;
            GameScenes.Register(host);
        }

        // A first game outside the measurements proves the setup plays to the end, and to the target.
        PlayGame(0);
        using (host.Enter())
        {
            var scene = host.FindObjectOfType<GameScene>()!;
            var match = (TBMultiplayerController)scene.ModeController!;
            var computer = match.Seat(TBMultiplayerController.FirstOfflinePlayerIdentifier)!;
            var target = TBGameController.TargetScore;
            var won = scene.Results.HasWon;
            var points = scene.Results.GOPoints!.Value;
            if (target <= 0 || (won ? points < target : computer.Score < target))
                throw new InvalidOperationException($"The first game ended short of the target {target}: won {won}, points {points}, computer {computer.Score}");
        }
        nextSeed = 1;
    }

    [Benchmark]
    public long PlayOneGame() => PlayGame(nextSeed++);

    private long PlayGame(int seed)
    {
        GameScene scene;
        TBMultiplayerController match;
        using (host.Enter())
        {
            // A fresh sink and log per game, so nothing grows from one game to the next.
            host.Services.Set<IAnalyticsSink>(new MemoryAnalyticsSink());
            host.LogMemory.Clear();
            host.Random.Reseed(seed);
            TBGameController.GameMode = TBGameMode.Offline;
            host.Scenes.LoadScene(GameScenes.GameSceneName);
            scene = host.FindObjectOfType<GameScene>()
                ?? throw new InvalidOperationException("The Game scene did not load");
            match = (TBMultiplayerController)scene.ModeController!;
            MultiplayerScene.Build(scene, match);
        }

        var bot = new Bot(host, scene, match);
        var total = scene.Results.GOTotal
            ?? throw new InvalidOperationException("The game-over panel has no total");
        var rounds = 0;
        var wasInRound = false;
        for (long frame = 0; ; frame++)
        {
            bool over;
            using (host.Enter()) over = total.Element.ActiveSelf;
            if (over)
            {
                LastFrames = frame;
                LastRounds = rounds;
                return frame;
            }
            if (frame >= FrameLimit)
            {
                string state;
                using (host.Enter()) state = $"state {match.State}, scores {string.Join("/", match.PlayerList.Select(p => p.Score))}";
                throw new InvalidOperationException(
                    $"Game with seed {seed} did not end within {FrameLimit} frames ({rounds} rounds played, {state})");
            }

            bot.Step();
            var inRound = match.State is >= TBGameState.DealCards and <= TBGameState.WaitForPlayersToDeclare;
            if (wasInRound && !inRound) rounds++;
            wasInRound = inRound;
            host.Step(host.FrameTime);
        }
    }

    /// <summary>
    /// Plays the local seat through the table's buttons, once a frame: passes on the up-card, draws
    /// from the deck, lays its melds into groups, knocks when it can, otherwise throws its highest
    /// deadwood card.
    /// </summary>
    private sealed class Bot(HeadlessHost host, GameScene scene, TBMultiplayerController match)
    {
        private bool waitingForDraw;

        public void Step()
        {
            if (match.State != TBGameState.WaitForPlayerInput) return;
            var local = match.LocalPlayer!;
            if (!local.HasTurn) return;
            using (host.Enter())
            {
                var game = scene.Controller;
                var hand = scene.Hand;
                if (waitingForDraw)
                {
                    if (!hand.CanDiscard) return;
                    waitingForDraw = false;
                    Regroup(hand, game);
                    if (hand.CanKnock(out _))
                    {
                        game.KnockCardToOpenPile();
                        return;
                    }
                    var worst = Deadwood(hand).OrderByDescending(v => v.Card!.Rank).First();
                    worst.ToggleSelection(false);
                    game.DiscardCardToOpenPile();
                    return;
                }

                if (!local.CanDrawCard || !game.CanDrawCard) return;
                if (!game.CanDrawCardFromDeck && match.CanPassTurn)
                {
                    match.PassTurn();
                    return;
                }

                if (game.CanDrawCardFromDeck) game.PickCardFromDeck();
                else game.PickCardFromOpenPile();
                waitingForDraw = !local.CanDrawCard;
            }
        }

        private static IEnumerable<TBCardView> Deadwood(TBHand hand) =>
            hand.CardGroups.Where(g => !g.IsValid).SelectMany(g => g.Cards).Where(v => v.Card is not null);

        /// <summary>Finds disjoint melds greedily, the most valuable first, and makes each a group of its own.</summary>
        private static void Regroup(TBHand hand, TBGameController game)
        {
            var views = hand.Cards.Where(v => v.Card is not null).ToList();
            var candidates = new List<List<TBCardView>>();
            foreach (var rank in views.GroupBy(v => v.Card!.Rank).Where(g => g.Count() >= 3)) candidates.Add(rank.ToList());
            foreach (var suit in views.GroupBy(v => v.Card!.Suit))
            {
                var sorted = suit.OrderBy(v => v.Card!.Rank).ToList();
                for (var i = 0; i < sorted.Count; i++)
                    for (var j = i + 2; j < sorted.Count; j++)
                    {
                        var run = sorted.GetRange(i, j - i + 1);
                        if (run.Zip(run.Skip(1)).All(p => p.Second.Card!.Rank == p.First.Card!.Rank + 1)) candidates.Add(run);
                    }
            }

            var used = new HashSet<TBCardView>();
            foreach (var meld in candidates.OrderByDescending(m => m.Sum(v => v.Card!.Value)).ThenByDescending(m => m.Count))
            {
                if (meld.Any(used.Contains)) continue;
                used.UnionWith(meld);
                if (hand.CardGroups.Any(g => g.IsValid && g.Cards.Count == meld.Count && meld.All(g.Cards.Contains))) continue;
                foreach (var view in meld) view.ToggleSelection(false);
                game.GroupSelectedCards();
            }
        }
    }

    /// <summary>An advertising network whose interstitials load at once and show nothing.</summary>
    private sealed class InstantAdNetwork : IAdNetwork
    {
        public void Initialize(string appId) { }
        public IAdBanner CreateBanner(string unitId, TBAdPosition position) => throw new NotSupportedException();
        public IAdInterstitial CreateInterstitial(string unitId) => new Interstitial();
        public IAdRewardedVideo RewardedVideo => throw new NotSupportedException();

        private sealed class Interstitial : IAdInterstitial
        {
            public event Action? Loaded;
            public event Action<string>? FailedToLoad;
            public event Action? Closed;
            public bool IsLoaded { get; private set; }
            public void Load() { IsLoaded = true; Loaded?.Invoke(); _ = FailedToLoad; _ = Closed; }
            public void Show() { }
            public void Destroy() { }
        }
    }
}
