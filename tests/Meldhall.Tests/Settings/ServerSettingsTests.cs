using Meldhall.Engine;
using Meldhall.Server.Hosting;
using Meldhall.Testing;
using Meldhall.Tests.Players;
using TBController;
using TBUtilities;

namespace Meldhall.Tests.Settings;

/// <summary>
/// The remote settings of a game started against our server: the server's values, the local file
/// over them, a fetch forced again, and the last good copy while the server is down.
/// </summary>
public sealed class ServerSettingsTests : IDisposable
{
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("meldhall-settings-").FullName;
    private readonly string serverData = Directory.CreateTempSubdirectory("meldhall-settings-server-").FullName;

    public void Dispose()
    {
        foreach (var dir in new[] { dataDirectory, serverData })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // Started and stopped off the game's loop: awaited inside the game, the server's own awaits
    // would wait for frames nobody runs.
    private RunningServer StartServer(int port) => Task.Run(() =>
        MeldhallServer.StartAsync(["--host", "127.0.0.1", "--port", port.ToString(), "--Logging:LogLevel:Default=Warning",
            "--data-dir", serverData, "--RemoteSettings:PlayerTurnDuration=12", "--RemoteSettings:GameTargetScore=100"])).GetAwaiter().GetResult();

    private static void Stop(RunningServer server) => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>A game as the desktop starts one: its settings source registered for the server, the settings read.</summary>
    private sealed class Game : IDisposable
    {
        private readonly IDisposable scope;

        public Game(Uri server, string dataDirectory)
        {
            Host = new HeadlessHost();
            Source = TBServerSettingsSource.Register(Host, server, dataDirectory);
            scope = Host.Enter();
            TBRemoteSettings.Configure();
        }

        public HeadlessHost Host { get; }
        public TBServerSettingsSource Source { get; }

        /// <summary>Runs the game until the server's answer (or its failure) is in and the frame that applies it has run.</summary>
        public void Settle()
        {
            Assert.True(Host.RunUntilCompleted(Source.LastFetch, limitSeconds: 15), "the settings fetch did not end");
            Host.RunFrames(2);
        }

        public void Dispose()
        {
            scope.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void The_servers_values_apply_under_the_local_file_and_a_forced_fetch_reads_them_again()
    {
        File.WriteAllText(Path.Combine(dataDirectory, TBRemoteSettings.SettingsFileName), "GameTargetScore=75\n");
        var port = LoopbackPort.Free();
        var address = new Uri($"http://127.0.0.1:{port}/");

        // The server is not up yet: the defaults serve, the local file over them, and it is said why.
        using var game = new Game(address, dataDirectory);
        game.Settle();
        Assert.Equal((30f, 75, 75), (TBRemoteSettings.PlayerTurnDuration, TBRemoteSettings.GameTargetScore, TBGameController.TargetScore));
        Assert.True(game.Host.LogMemory.Contains(TBServerSettingsSource.UnreachableWarning, LogLevel.Warning));

        var server = StartServer(port);
        try
        {
            var updates = 0;
            EventManagerOn(game.Host, () => updates++);
            TBRemoteSettings.ForceUpdate();
            game.Settle();

            // The server's turn time applies; its target score loses to the local file's.
            Assert.Equal((12f, 75), (TBRemoteSettings.PlayerTurnDuration, TBRemoteSettings.GameTargetScore));
            Assert.Equal(1, updates);
            Assert.Contains("PlayerTurnDuration=12", File.ReadAllText(Path.Combine(dataDirectory, TBServerSettingsSource.CopyFileName)));
        }
        finally { Stop(server); }

        // The server is gone again: a new start serves the kept copy.
        File.Delete(Path.Combine(dataDirectory, TBRemoteSettings.SettingsFileName));
        using var later = new Game(address, dataDirectory);
        later.Settle();
        Assert.Equal((12f, 100, 100), (TBRemoteSettings.PlayerTurnDuration, TBRemoteSettings.GameTargetScore, TBGameController.TargetScore));
        Assert.True(later.Host.LogMemory.Contains("the kept copy serves", LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_server_is_first_asked_once_the_first_frames_have_run_and_only_once(bool forcedMeanwhile)
    {
        using var host = new HeadlessHost();
        var web = new FakeWebRequests(dataDirectory);
        host.Services.Set<IWebRequests>(web);
        const string url = "http://127.0.0.1:9/settings";
        web.Bodies[url] = "PlayerTurnDuration=12\n"u8.ToArray();
        var source = TBServerSettingsSource.Register(host, new Uri("http://127.0.0.1:9/"), dataDirectory);

        if (forcedMeanwhile) source.ForceUpdate();
        host.RunFrames(TBServerSettingsSource.FramesBeforeFirstFetch);
        // A forced fetch asks from the pool, so whether it has asked yet is not known here; the first
        // frames' own fetch is not even begun.
        if (!forcedMeanwhile) Assert.Empty(web.Gets);

        Assert.True(host.RunUntilCompleted(source.LastFetch, limitSeconds: 15));
        host.RunFrames(TBServerSettingsSource.FramesBeforeFirstFetch + 1);
        Assert.Equal([url], web.Gets);
        // The answer was used: it is kept for a start while the server is down.
        Assert.Equal("PlayerTurnDuration=12\n", File.ReadAllText(Path.Combine(dataDirectory, TBServerSettingsSource.CopyFileName)));
    }

    // Listens to the settings' update event on the game's bus.
    private static void EventManagerOn(HeadlessHost host, Action listener)
    {
        host.Scenes.Active.CreateRoot("Events").AddComponent<EventManager>();
        EventManager.StartListening(TBRemoteSettings.HasUpdatesEvent, listener);
    }
}
