using Meldhall.Engine;
using Meldhall.Server.Hosting;
using TBController;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// The real room server on loopback with a temporary data folder, and the tables of one test
/// against it. A test may stop the server and start it again on the same port.
/// </summary>
public abstract class OnlineTable : IAsyncLifetime
{
    protected const double Patience = 60;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "meldhall-test-server-" + Guid.NewGuid().ToString("N"));
    private RunningServer? server;
    private Uri? address;
    internal readonly List<MatchClient> clients = [];
    protected readonly MemoryRemoteSettingsSource settings = new();

    public virtual async Task InitializeAsync()
    {
        settings.Set("NetworkOfflinePlayerWaitDuration", "3");
        settings.Set("GameTargetScore", "25");
        await StartServerAsync(Meldhall.Testing.LoopbackPort.Free());
    }

    public async Task DisposeAsync()
    {
        foreach (var client in clients) client.Do(() => client.Network.Disconnect());
        if (server is not null) await server.DisposeAsync();
    }

    protected Uri ServerAddress => address!;

    /// <summary>Starts the server on a port of its own (see LoopbackPort); the first start's port brings it back where it was.</summary>
    protected async Task StartServerAsync(int port)
    {
        server = await MeldhallServer.StartAsync(["--host", "127.0.0.1", "--port", port.ToString(), "--silo-port", Meldhall.Testing.LoopbackPort.Free(port).ToString(), "--Logging:LogLevel:Default=Warning",
            "--data-dir", dataDir]);
        address = server.BaseAddress;
    }

    /// <summary>Stops the server as a crash would end it for its clients: every connection and room goes.</summary>
    protected async Task StopServerAsync()
    {
        if (server is null) return;
        await server.DisposeAsync();
        server = null;
    }

    /// <param name="setup">Runs in the new client's game before its table is built (what the menu would have chosen).</param>
    internal MatchClient Client(string name, TBGameMode mode, int seed, Action? setup = null)
    {
        var client = new MatchClient(name, mode, address, seed, settings, setup);
        clients.Add(client);
        return client;
    }

    internal bool Pump(Func<bool> condition, double seconds = Patience, Action? eachFrame = null) =>
        MatchClient.Pump(clients, condition, seconds, eachFrame);

    /// <summary>The table whose player has the turn, and the other one.</summary>
    internal static (MatchClient Mover, MatchClient Other) ByTurn(MatchClient a, MatchClient b) =>
        a.Match.CurrentPlayerIdentifier == a.Id ? (a, b) : (b, a);

    /// <summary>Two players in one random room, the round dealt and the first turn given on both tables.</summary>
    internal (MatchClient Master, MatchClient Joiner) RandomMatch(string turnSeconds = "30")
    {
        settings.Set("PlayerTurnDuration", turnSeconds);
        var a = Client("Ann", TBGameMode.Multiplayer, 11);
        Assert.True(Pump(() => a.Match.State == TBGameState.WaitForPlayers), "Ann found no room");
        var b = Client("Bob", TBGameMode.Multiplayer, 12);
        Assert.True(Pump(() => a.InPlay && b.InPlay), "the round did not start on both tables");
        return (a, b);
    }
}
