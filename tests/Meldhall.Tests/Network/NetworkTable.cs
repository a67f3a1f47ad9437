using System.Diagnostics;
using Meldhall.Protocol;
using Meldhall.Server.Hosting;
using Meldhall.Server.Rooms;
using Meldhall.Tests.Multiplayer;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using TBNetwork;

namespace Meldhall.Tests.Network;

/// <summary>
/// The real room server on 127.0.0.1 and a free port, and the clients of one test. Every test
/// gets its own server, so random joins never find another test's rooms.
/// </summary>
/// <remarks>
/// The server's room clock and every client's estimate of it read one manual clock, <see cref="Wall"/>,
/// which moves a frame with every frame the table runs: a turn's time runs out after the same
/// number of frames however busy the machine is. Messages still travel in real time.
/// </remarks>
public sealed class NetworkTable : IAsyncDisposable
{
    /// <summary>Real time a client of no table waits for a callback before it gives up; generous for a busy machine.</summary>
    public const double Patience = 15;

    /// <summary>How far a table's wall clock may run while a test waits for a callback: a minute of frames, over a second of real time.</summary>
    public const double WallPatience = 60;

    private readonly List<NetworkClient> clients = [];

    // The server names every room: what this test calls a room, to the name the server gave it.
    private readonly Dictionary<string, string> rooms = [];

    private NetworkTable(RunningServer server, FakeTimeProvider wall)
    {
        Server = server;
        Wall = wall;
    }

    public RunningServer Server { get; }

    /// <summary>The time the server and every client of this table read; it moves only with the table's frames.</summary>
    public FakeTimeProvider Wall { get; }

    public static async Task<NetworkTable> StartAsync()
    {
        // Each server keeps its records and secrets in a folder of its own, never the user's.
        // The silo's port from below the outgoing range, and the clients, all from 127.0.0.1, trusted.
        string[] args = ["--host", "127.0.0.1", "--port", "0", "--Logging:LogLevel:Default=Warning",
            "--silo-port", Meldhall.Testing.LoopbackPort.Free().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Connections:TrustedAddresses=127.0.0.1", "--Rooms:RoomsCreatedPerAddressPerMinute=0", "--Rooms:OpenRoomsPerAddress=0",
            "--data-dir", Path.Combine(Path.GetTempPath(), "meldhall-test-server-" + Guid.NewGuid().ToString("N"))];
        var wall = new FakeTimeProvider(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        return new NetworkTable(await MeldhallServer.StartAsync(args, services => services.AddSingleton(new ServerClock(wall))), wall);
    }

    /// <summary>A new client, not yet connected.</summary>
    public NetworkClient Client(string name)
    {
        var client = new NetworkClient(name, Server.BaseAddress, HostClockConnections.Reading(Wall));
        clients.Add(client);
        return client;
    }

    /// <summary>A client that is connected (its ready call consumed).</summary>
    public NetworkClient Connected(string name)
    {
        var client = Client(name);
        client.Do(n => n.Connect());
        Assert.True(RunUntil(() => client.Recorder.Has<Ready>()), name + " did not connect");
        client.Recorder.Clear();
        return client;
    }

    /// <summary>
    /// A connected client that created a room and is in it; the test calls the room
    /// <paramref name="room"/>, and <see cref="RoomOf"/> gives the name the server gave it.
    /// </summary>
    public NetworkClient Creator(string name, string room, TBNRoomOptions options)
    {
        var client = Connected(name);
        Assert.True(client.Do(n => n.CreateRoom(room, options, name, null, false)));
        Assert.True(RunUntil(() => client.Recorder.Has<JoinedRoom>()), name + " did not enter " + room);
        rooms[room] = client.Network.RoomName;
        return client;
    }

    /// <summary>The server's name of the room a creator made as <paramref name="room"/>; a room nobody made keeps the name asked for.</summary>
    public string RoomOf(string room) => rooms.GetValueOrDefault(room, room);

    /// <summary>A connected client that joined <paramref name="room"/> by name.</summary>
    public NetworkClient Joiner(string name, string room)
    {
        var client = Connected(name);
        room = RoomOf(room);
        Assert.True(client.Do(n => n.JoinRoom(room, name, null, null)));
        Assert.True(RunUntil(() => client.Recorder.Has<JoinedRoom>()), name + " did not join " + room);
        return client;
    }

    /// <summary>
    /// Runs every client's frames, the wall clock moving with them, until the condition holds or
    /// <paramref name="seconds"/> of it pass.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = WallPatience)
    {
        var end = Wall.GetUtcNow().AddSeconds(seconds);
        while (true)
        {
            if (condition()) return true;
            if (Wall.GetUtcNow() >= end) return false;
            Frame();
        }
    }

    /// <summary>
    /// Runs frames of all clients, the wall clock moving with them, for a stretch of real time: to
    /// show that a message does not come, which only real time can.
    /// </summary>
    public void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Frame();
    }

    private readonly Meldhall.Tests.Multiplayer.WallPace pace = new();

    private void Frame()
    {
        var clientsNow = clients.ToArray();
        if (clientsNow.Length > 0 && !pace.MayMove(clientsNow[0].Host.FrameTime))
        {
            // Ahead of real time: the frames wait with the clock.
            Thread.Sleep(1);
            return;
        }
        if (clientsNow.Length > 0) Wall.Advance(TimeSpan.FromSeconds(clientsNow[0].Host.FrameTime));
        foreach (var client in clientsNow) client.Host.RunFrames(1);
        Thread.Sleep(1);
    }

    /// <summary>Runs the frames of clients that belong to no table, in real time, until the condition holds or <paramref name="seconds"/> pass.</summary>
    public static bool Pump(IReadOnlyList<NetworkClient> clients, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (condition())
            {
                return true;
            }

            if (clock.Elapsed.TotalSeconds >= seconds)
            {
                return false;
            }

            foreach (var client in clients.ToArray())
            {
                client.Host.RunFrames(1);
            }

            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in clients)
        {
            client.Do(n => n.Disconnect());
        }

        await Server.DisposeAsync();
        foreach (var client in clients) client.Dispose();
    }
}
