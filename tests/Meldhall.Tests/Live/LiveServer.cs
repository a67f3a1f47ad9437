using Meldhall.Server.Hosting;

namespace Meldhall.Tests.Live;

/// <summary>
/// Our real server on loopback with a data directory of its own, as the README starts it. It can be
/// stopped and started again on the same address, with the same data or a fresh one.
/// </summary>
internal sealed class LiveServer : IAsyncDisposable
{
    private readonly List<string> directories = new();
    private RunningServer? running;

    private LiveServer() { }

    public string Url { get; private set; } = "";
    public string DataDirectory { get; private set; } = "";

    public static async Task<LiveServer> StartAsync(params string[] extraArgs)
    {
        var server = new LiveServer();
        await server.StartOnAsync(Meldhall.Testing.LoopbackPort.Free(), null, extraArgs);
        return server;
    }

    /// <summary>A closed address: nothing listens there (a port that was just freed).</summary>
    public static async Task<string> UnreachableUrlAsync()
    {
        await using var server = await StartAsync();
        var url = server.Url;
        await server.StopAsync();
        return url;
    }

    /// <summary>Starts again on the same port; with <paramref name="freshData"/> the server has new records and a new signing key.</summary>
    public async Task RestartAsync(bool freshData)
    {
        var port = new Uri(Url).Port;
        await StopAsync();
        await StartOnAsync(port, freshData ? null : DataDirectory, []);
    }

    public async Task StopAsync()
    {
        if (running is null) return;
        await running.DisposeAsync();
        running = null;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    private async Task StartOnAsync(int port, string? dataDirectory, string[] extraArgs)
    {
        if (dataDirectory is null)
        {
            dataDirectory = Directory.CreateTempSubdirectory("meldhall-live-server-").FullName;
            directories.Add(dataDirectory);
        }
        DataDirectory = dataDirectory;
        running = await MeldhallServer.StartAsync(["--host", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--silo-port", Meldhall.Testing.LoopbackPort.Free(port).ToString(System.Globalization.CultureInfo.InvariantCulture),
            // The tests' clients all come from 127.0.0.1.
            "--Connections:TrustedAddresses=127.0.0.1", "--Rooms:RoomsCreatedPerAddressPerMinute=0", "--Rooms:OpenRoomsPerAddress=0",
            "--data-dir", dataDirectory, "--Logging:LogLevel:Default=Warning", .. extraArgs]);
        Url = running.BaseAddress.ToString().TrimEnd('/');
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        foreach (var directory in directories)
        {
            try { Directory.Delete(directory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
