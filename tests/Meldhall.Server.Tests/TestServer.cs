using Meldhall.Server.Hosting;
using Meldhall.Server.Rooms;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Meldhall.Server.Tests;

/// <summary>The real server on 127.0.0.1 and a free port.</summary>
public sealed class TestServer : IAsyncLifetime, IAsyncDisposable
{
    private RunningServer? running;

    /// <summary>Null: the real clock. Otherwise the room clock and its timers follow this manual time.</summary>
    public FakeTimeProvider? ManualTime { get; init; }

    public RunningServer Running => running ?? throw new InvalidOperationException("Server not started");

    /// <summary>Server settings beyond the test defaults, as command-line arguments (<c>--Rooms:EventsPerSecond=0</c>).</summary>
    public string[] Settings { get; init; } = [];

    public static async Task<TestServer> StartAsync(FakeTimeProvider? manualTime = null, params string[] settings)
    {
        var server = new TestServer { ManualTime = manualTime, Settings = settings };
        await server.InitializeAsync();
        return server;
    }

    public async Task InitializeAsync()
    {
        // Each server keeps its records and secrets in a folder of its own, never the user's.
        // The silo's port from below the outgoing range: one the system picks may be taken by another test's connection before it is bound.
        string[] args = ["--host", "127.0.0.1", "--port", "0", "--silo-port", Meldhall.Testing.LoopbackPort.Free().ToString(System.Globalization.CultureInfo.InvariantCulture), "--Logging:LogLevel:Default=Warning",
            // The tests' many clients all come from 127.0.0.1; the tests of the limits per address connect from others.
            "--Connections:TrustedAddresses=127.0.0.1", "--Rooms:RoomsCreatedPerAddressPerMinute=0", "--Rooms:OpenRoomsPerAddress=0",
            "--data-dir", Path.Combine(Path.GetTempPath(), "meldhall-test-server-" + Guid.NewGuid().ToString("N")), .. Settings];
        running = await MeldhallServer.StartAsync(args, services =>
        {
            if (ManualTime is not null)
            {
                services.AddSingleton(new ServerClock(ManualTime));
            }
        });
    }

    /// <summary>A connected client (Connect already answered) of the given game version.</summary>
    public async Task<TestRoomClient> ConnectAsync(string? playerId = null, string gameVersion = Protocol.GameVersion.Current, string? nickname = null)
    {
        var client = await TestRoomClient.OpenAsync(Running.RoomsUrl);
        var reply = await client.Hub.InvokeAsync<Protocol.ConnectReply>("Connect", gameVersion, playerId ?? NewName("player"));
        Assert.True(reply.IsOk, reply.Message);
        client.PlayerId = reply.PlayerId;
        if (nickname is not null)
        {
            Assert.True((await client.SetNicknameAsync(nickname)).IsOk);
        }

        return client;
    }

    public static string NewName(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>A game version of its own, so random joins of one test never see another test's rooms.</summary>
    public static string IsolatedVersion() => "t" + Guid.NewGuid().ToString("N")[..16];

    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    public async Task DisposeAsync()
    {
        if (running is not null)
        {
            await running.DisposeAsync();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class SharedServerCollection : ICollectionFixture<TestServer>
{
    public const string Name = "Shared room server";
}
