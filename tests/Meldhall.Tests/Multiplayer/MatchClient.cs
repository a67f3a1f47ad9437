using Meldhall.Engine;
using Meldhall.Scenes;
using Meldhall.Tests.Table;
using Microsoft.Extensions.Time.Testing;
using TBController;
using TBModel;
using TBNetwork;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// One player's table: the real "Game" scene with the match's pieces on its own headless host,
/// against the room server at <paramref name="server"/> (none for a match against the computer).
/// </summary>
internal sealed class MatchClient : IDisposable
{
    /// <param name="setup">Runs in this client's game before the table is built (what the menu would have chosen).</param>
    /// <param name="alternates">Other nodes of the server's cluster, for the client to move on to when it loses one.</param>
    /// <param name="wall">The test's manual wall clock, which the server reads too; null for the real one.</param>
    public MatchClient(string name, TBGameMode mode, Uri? server, int seed, MemoryRemoteSettingsSource? settings = null, Action? setup = null,
        IReadOnlyList<Uri>? alternates = null, FakeTimeProvider? wall = null)
    {
        Name = name;
        Wall = wall;
        Host = new HeadlessHost(seed, new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        using (Host.Enter())
        {
            Host.Services.Set<IAnalyticsSink>(Analytics);
            Host.Services.Set<IAdNetwork>(new FakeAdNetwork());
            Host.Services.Set<ITBSocialShare>(new TBRecordingSocialShare());
            if (server is not null) Host.Services.Set(new RoomServerSettings(server) { Alternates = alternates ?? [] });
            Host.Services.Set<IRemoteSettingsSource>(settings ?? new MemoryRemoteSettingsSource());
            TBRemoteSettings.Configure();
            TBPreferences.Name = name;
            Host.Scenes.Register("Menu", s => s.CreateRoot("Menu"));
            TBGameController.GameMode = mode;
            if (wall is not null) HostClockConnections.On(wall);
            setup?.Invoke();
            GameScenes.Register(Host);
            Host.Scenes.LoadScene(GameScenes.GameSceneName);
            Scene = Host.FindObjectOfType<GameScene>()!;
            Match = (TBMultiplayerController)Scene.ModeController!;
            MultiplayerScene.Build(Scene, Match);
        }
    }

    public string Name { get; }
    /// <summary>The manual wall clock this table's connection reads, when the test keeps one.</summary>
    public FakeTimeProvider? Wall { get; }
    public HeadlessHost Host { get; }
    public GameScene Scene { get; }
    public TBMultiplayerController Match { get; }
    public MemoryAnalyticsSink Analytics { get; } = new();
    public TBGameController Game => Scene.Controller;
    public TBHand Hand => Scene.Hand;
    public TBNetworkController Network => Match.networkController!;
    public TBPlayer Local => Match.LocalPlayer!;
    public int Id => Local.Identifier;
    public MemoryLogSink Log => Host.LogMemory;

    /// <summary>The game is over: its host forgets its state and lets its services go.</summary>
    public void Dispose() => Host.Dispose();

    public void Do(Action action)
    {
        using (Host.Enter()) action();
    }

    public T Do<T>(Func<T> action)
    {
        using (Host.Enter()) return action();
    }

    /// <summary>The cards of the hand, in row order, as texts.</summary>
    public List<string> HandCards => Hand.Cards.Where(c => c.Card is not null).Select(c => c.Card!.ToString()).ToList();

    /// <summary>Whether the table is in a round with the turn on some seat.</summary>
    public bool InPlay => Match.State == TBGameState.WaitForPlayerInput;

    /// <summary>
    /// Runs until the local seat may draw and the other seat's last move has landed (a computer's
    /// discard can still be flying to the pile as the turn changes); false when that takes too long.
    /// </summary>
    public bool RunToOwnDraw(double limitSeconds = 90)
    {
        bool MayDraw() => InPlay && Local.HasTurn && Local.CanDrawCard && Game.CanDrawCard;
        var end = Host.GameTime + limitSeconds;
        while (Host.GameTime < end)
        {
            if (!Host.RunUntil(MayDraw, end - Host.GameTime)) return false;
            Host.RunSeconds(1);
            if (Do(MayDraw)) return true;
        }
        return false;
    }

    /// <summary>
    /// Runs every client's frames until the condition holds or <paramref name="seconds"/> are up: of
    /// the clients' manual wall clock, moved a frame with every frame, when they have one; of real time
    /// otherwise. A short real pause after each frame lets messages in flight arrive meanwhile.
    /// </summary>
    public static bool Pump(IReadOnlyList<MatchClient> clients, Func<bool> condition, double seconds, Action? eachFrame = null)
    {
        var wall = clients.Select(c => c.Wall).FirstOrDefault(w => w is not null);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var end = wall?.GetUtcNow().AddSeconds(seconds);
        var pace = new WallPace();
        while (true)
        {
            if (condition()) return true;
            if (wall is null ? clock.Elapsed.TotalSeconds >= seconds : wall.GetUtcNow() >= end) return false;
            if (wall is not null && !pace.MayMove(clients[0].Host.FrameTime))
            {
                // Ahead of real time: the frames wait with the clock, as on a machine that keeps up.
                Thread.Sleep(1);
                continue;
            }
            wall?.Advance(TimeSpan.FromSeconds(clients[0].Host.FrameTime));
            foreach (var client in clients) client.Host.RunFrames(1);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }
}
