using Meldhall.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Meldhall.LoadTest;

/// <summary>
/// The server side of a run, started in a process of its own (<c>--serve KIND</c>) so that its
/// processor time and memory are its own and not the clients'. It prints one line with the hub's
/// address and runs until its input closes.
/// </summary>
public static class LoadServer
{
    public const string ServeOption = "--serve";
    public const string ListeningPrefix = "LISTENING ";

    public static async Task<int> ServeAsync(ServerKind kind, IReadOnlyList<string> serverArgs)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "meldhall-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var app = kind == ServerKind.Meldhall ? await StartMeldhallAsync(dataDir, serverArgs) : await StartRelayAsync();
            Console.WriteLine(ListeningPrefix + app.HubUrl);
            Console.Out.Flush();

            // The parent closes our input when it is done (or dies).
            await Console.In.ReadToEndAsync();
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<StartedServer> StartMeldhallAsync(string dataDir, IReadOnlyList<string> serverArgs)
    {
        string[] args = ["--host", "127.0.0.1", "--port", "0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning",
            // Every client of the tool comes from 127.0.0.1; strangers' floods come from other addresses.
            "--Connections:TrustedAddresses=127.0.0.1", "--Rooms:RoomsCreatedPerAddressPerMinute=0", "--Rooms:OpenRoomsPerAddress=0", .. serverArgs];
        var running = await MeldhallServer.StartAsync(args);
        return new StartedServer(running.RoomsUrl, running.DisposeAsync);
    }

    private static async Task<StartedServer> StartRelayAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddSignalR().AddMessagePackProtocol();
        var app = builder.Build();
        app.MapHub<RelayHub>(RelayHub.Route);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new StartedServer(new Uri(new Uri(address), RelayHub.Route), app.DisposeAsync);
    }

    private sealed class StartedServer(Uri hubUrl, Func<ValueTask> stop) : IAsyncDisposable
    {
        public Uri HubUrl { get; } = hubUrl;

        public ValueTask DisposeAsync() => stop();
    }
}
