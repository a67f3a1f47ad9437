using System.Diagnostics;

namespace Meldhall.LoadTest;

/// <summary>
/// A server started as a child process of this tool (this same program with <c>--serve</c>),
/// with the server garbage collector the room server runs with. Its processor time and resident
/// memory are read from the outside while the clients load it.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri hubUrl)
    {
        this.process = process;
        HubUrl = hubUrl;
    }

    public Uri HubUrl { get; }

    public int Id => process.Id;

    /// <param name="descriptorLimit">The server's limit of open descriptors (through prlimit), or null to inherit this tool's.</param>
    public static async Task<ServerProcess> StartAsync(ServerKind kind, IReadOnlyList<string> serverArgs, int? descriptorLimit = null)
    {
        var start = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath!,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };

        if (descriptorLimit is { } limit)
        {
            // prlimit runs the program in its own place, so the process measured is the server.
            start.ArgumentList.Add($"--nofile={limit}:{limit}");
            start.ArgumentList.Add(start.FileName);
            start.FileName = "prlimit";
        }

        // Run through the host as "dotnet Meldhall.LoadTest.dll": hand it the assembly again.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        }

        start.ArgumentList.Add(LoadServer.ServeOption);
        start.ArgumentList.Add(kind.ToString());
        foreach (var arg in serverArgs)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DOTNET_gcServer"] = "1";
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith(LoadServer.ListeningPrefix, StringComparison.Ordinal))
            {
                // Keep reading what it prints, so that a chatty server never blocks on a full pipe.
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return new ServerProcess(process, new Uri(line[LoadServer.ListeningPrefix.Length..]));
            }
        }

        throw new InvalidOperationException("The " + kind + " server exited without listening");
    }

    public bool HasExited => process.HasExited;

    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    public long ResidentBytes
    {
        get
        {
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            process.StandardInput.Close();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }
}
