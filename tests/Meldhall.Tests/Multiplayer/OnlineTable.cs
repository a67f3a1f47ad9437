using Meldhall.Engine;
using Meldhall.Server.Hosting;
using Meldhall.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using TBController;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// The real room server on loopback with a temporary data folder, and the tables of one test
/// against it. A test may stop the server and start it again on the same port.
/// </summary>
/// <remarks>
/// One manual clock, <see cref="Wall"/>, stands for the wall clock of every machine in the test: the
/// server's room clock and its timers and each table's estimate of the server clock read it, and
/// <see cref="Pump"/> moves it one frame at a time, so turns and other timers last the same number
/// of frames however fast or busy the machine is. Only messages still travel in real time.
/// </remarks>
public abstract class OnlineTable : IAsyncLifetime
{
    protected const double Patience = 60;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "meldhall-test-server-" + Guid.NewGuid().ToString("N"));
    private RunningServer? server;
    private Uri? address;
    internal readonly List<MatchClient> clients = [];
    // Every table made, including those a test took out of the running.
    private readonly List<MatchClient> made = [];
    protected readonly MemoryRemoteSettingsSource settings = new();

    /// <summary>The time every machine of the test reads; it moves only with <see cref="Pump"/>.</summary>
    protected FakeTimeProvider Wall { get; } = new(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));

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
        foreach (var client in made) client.Dispose();
    }

    protected Uri ServerAddress => address!;

    /// <summary>Starts the server on a port of its own (see LoopbackPort); the first start's port brings it back where it was.</summary>
    protected async Task StartServerAsync(int port)
    {
        server = await MeldhallServer.StartAsync(["--host", "127.0.0.1", "--port", port.ToString(), "--silo-port", Meldhall.Testing.LoopbackPort.Free(port).ToString(), "--Logging:LogLevel:Default=Warning",
            // The tests' clients all come from 127.0.0.1.
            "--Connections:TrustedAddresses=127.0.0.1", "--Rooms:RoomsCreatedPerAddressPerMinute=0", "--Rooms:OpenRoomsPerAddress=0",
            "--data-dir", dataDir], services => services.AddSingleton(new ServerClock(Wall)));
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
        var client = new MatchClient(name, mode, address, seed, settings, setup, wall: Wall);
        clients.Add(client);
        made.Add(client);
        return client;
    }

    /// <summary>Runs every table's frames, and the wall clock with them, until the condition holds or <paramref name="seconds"/> of it pass.</summary>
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
