using Meldhall.Engine;
using Meldhall.Server.Hosting;
using TBController;
using Meldhall.Testing;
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

        /// <summary>Waits for the server's answer (or its failure) and the frame that applies it.</summary>
        public void Settle()
        {
            Assert.True(Source.LastFetch.Wait(TimeSpan.FromSeconds(15)), "the settings fetch did not end");
            Host.RunFrames(2);
        }

        public void Dispose() => scope.Dispose();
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

    // Listens to the settings' update event on the game's bus.
    private static void EventManagerOn(HeadlessHost host, Action listener)
    {
        host.Scenes.Active.CreateRoot("Events").AddComponent<EventManager>();
        EventManager.StartListening(TBRemoteSettings.HasUpdatesEvent, listener);
    }
}
