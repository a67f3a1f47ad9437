using System.Collections.Concurrent;
using System.Diagnostics;

namespace Meldhall.Testing;

/// <summary>
/// The room server as a process of its own on a free loopback port, started the way the README
/// starts a node of a cluster. <see cref="Kill"/> ends it as a crash would: no goodbye to its
/// clients, its silo or its Redis.
/// </summary>
public sealed class ServerNode : IAsyncDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> output = new();

    private ServerNode(Process process, Uri address, string name)
    {
        this.process = process;
        Address = address;
        Name = name;
    }

    public Uri Address { get; }

    public string Name { get; }

    public Uri RoomsUrl => new(Address, Protocol.RoomHubRoutes.Rooms);

    /// <summary>Everything the node printed so far.</summary>
    public IReadOnlyCollection<string> Output => output;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>The node's resident memory now.</summary>
    public long ResidentBytes
    {
        get
        {
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    /// <summary>Asks the node to stop as a service manager would (SIGTERM) and answers how long it took to exit, or null when it did not within <paramref name="patience"/>.</summary>
    public async Task<TimeSpan?> TerminateAsync(TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()]))
        {
            await kill.WaitForExitAsync();
        }

        using var timeout = new CancellationTokenSource(patience);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
            return clock.Elapsed;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <param name="args">More server options, e.g. <c>--cluster redis://127.0.0.1:6379</c>.</param>
    public static Task<ServerNode> StartAsync(string name, string dataDirectory, params string[] args) =>
        StartLimitedAsync(name, dataDirectory, descriptorLimit: null, args);

    /// <param name="descriptorLimit">The node's limit of open descriptors (set through prlimit), or null to inherit the test's.</param>
    public static async Task<ServerNode> StartLimitedAsync(string name, string dataDirectory, int? descriptorLimit, params string[] args)
    {
        var port = LoopbackPort.Free();
        var start = new ProcessStartInfo(descriptorLimit is null ? "dotnet" : "prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (descriptorLimit is { } limit)
        {
            // prlimit runs dotnet in its own place: the process is the node itself.
            start.ArgumentList.Add($"--nofile={limit}:{limit}");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(typeof(Server.Hosting.MeldhallServer).Assembly.Location);
        // The silo's port too: one the system hands out for port 0 could be taken before the silo binds it.
        foreach (var arg in (string[])["--host", "127.0.0.1", "--port", port.ToString(), "--silo-port", LoopbackPort.Free(port).ToString(), "--data-dir", dataDirectory,
                     "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Meldhall.Server.Cluster=Information",
                     "--Connections:TrustedAddresses=127.0.0.1", "--Rooms:RoomsCreatedPerAddressPerMinute=0", "--Rooms:OpenRoomsPerAddress=0", .. args])
        {
            start.ArgumentList.Add(arg);
        }

        var node = new ServerNode(Process.Start(start)!, new Uri($"http://127.0.0.1:{port}/"), name);
        node.process.OutputDataReceived += (_, e) => node.Keep(e.Data);
        node.process.ErrorDataReceived += (_, e) => node.Keep(e.Data);
        node.process.BeginOutputReadLine();
        node.process.BeginErrorReadLine();
        await node.WaitUntilHealthyAsync();
        return node;
    }

    /// <summary>Ends the process at once (SIGKILL).</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public bool Printed(string text) => output.Any(line => line.Contains(text, StringComparison.Ordinal));

    private void Keep(string? line)
    {
        if (line is not null)
        {
            output.Enqueue(line);
        }
    }

    private async Task WaitUntilHealthyAsync()
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"Node {Name} exited: " + string.Join("\n", output));
            }

            try
            {
                using var answer = await http.GetAsync("/health");
                if (answer.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
            {
            }

            await Task.Delay(200);
        }

        throw new TimeoutException($"Node {Name} did not answer /health within a minute");
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
    }
}
