using System.Diagnostics;

namespace Meldhall.Testing;

/// <summary>
/// A redis-server of the test's own on a free loopback port, keeping its data in an append-only
/// file in a folder of its own as the README's cluster does, stopped with the test. It can be
/// stopped and started again on the same port and data, as an operator restarts it. Cluster tests
/// say they are skipped when the machine has no redis-server.
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly string directory;
    private Process process;

    private RedisServer(Process process, int port, string directory)
    {
        this.process = process;
        Port = port;
        this.directory = directory;
    }

    public int Port { get; }

    /// <summary>The address a node takes as <c>--cluster</c>.</summary>
    public string Url => "redis://127.0.0.1:" + Port;

    public static string? Executable =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public static async Task<RedisServer> StartAsync()
    {
        var port = LoopbackPort.Free();
        var directory = Directory.CreateTempSubdirectory("meldhall-redis-").FullName;
        return new RedisServer(await LaunchAsync(port, directory), port, directory);
    }

    /// <summary>Stops Redis as an operator would (SIGTERM: it writes its file and exits).</summary>
    public async Task StopAsync()
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()]))
        {
            await kill.WaitForExitAsync();
        }

        await process.WaitForExitAsync();
    }

    /// <summary>Starts Redis again on the same port, from the file it kept.</summary>
    public async Task StartAgainAsync()
    {
        process.Dispose();
        process = await LaunchAsync(Port, directory);
    }

    private static async Task<Process> LaunchAsync(int port, string directory)
    {
        var executable = Executable ?? throw new InvalidOperationException("redis-server is not installed");
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", directory, "--save", "", "--appendonly", "yes" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.Contains("Ready to accept connections", StringComparison.Ordinal))
            {
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return process;
            }
        }

        throw new InvalidOperationException("redis-server exited before it was ready");
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }

        process.Dispose();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
