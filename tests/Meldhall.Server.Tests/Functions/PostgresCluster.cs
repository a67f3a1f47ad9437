using System.Diagnostics;

namespace Meldhall.Server.Tests.Functions;

/// <summary>
/// A throwaway PostgreSQL cluster for the test run: initdb into a temporary directory, started with
/// pg_ctl on a Unix socket in that directory only (no TCP port), stopped and deleted at the end. As
/// root the server must run as the 'postgres' user, so the directory is handed to that user.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private const int Port = 5432;

    private readonly string directory;
    private readonly string binaries;

    private PostgresCluster(string binaries, string directory)
    {
        this.binaries = binaries;
        this.directory = directory;
    }

    /// <summary>The folder with initdb and pg_ctl, or null when PostgreSQL is not installed.</summary>
    public static string? Binaries { get; } = FindBinaries();

    public static string? MissingReason => Binaries is null
        ? "PostgreSQL is not installed (no initdb and pg_ctl under /usr/lib/postgresql/*/bin; apt-get install postgresql)"
        : null;

    private static bool AsRoot => Environment.UserName == "root";

    public static async Task<PostgresCluster> StartAsync()
    {
        if (Binaries is null) throw new InvalidOperationException(MissingReason);
        // Short on purpose: the socket's path must fit in 107 bytes.
        var directory = Path.Combine(Path.GetTempPath(), "mhpg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(directory);
        var cluster = new PostgresCluster(Binaries, directory);
        try
        {
            if (AsRoot) await RunAsync("chown", ["postgres:postgres", directory]);
            await cluster.RunPostgresAsync("initdb", ["-D", cluster.DataDirectory, "-U", "postgres", "-A", "trust", "--no-sync", "-E", "UTF8"]);
            await cluster.RunPostgresAsync("pg_ctl",
            [
                "-D", cluster.DataDirectory, "-l", Path.Combine(directory, "server.log"), "-w", "-t", "60",
                "-o", $"-p {Port} -k {directory} -c listen_addresses= -c fsync=off", "start",
            ]);
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    private string DataDirectory => Path.Combine(directory, "data");

    public string ConnectionString(string database) =>
        $"Host={directory};Port={Port};Username=postgres;Database={database};Pooling=true";

    /// <summary>A new empty database, so every test server starts from nothing.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        await using var connection = new Npgsql.NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // A database name cannot be a parameter; this one is made here from a GUID.
        command.CommandText = $"CREATE DATABASE \"{name}\"";
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async ValueTask DisposeAsync()
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        if (File.Exists(Path.Combine(DataDirectory, "postmaster.pid")))
        {
            try
            {
                await RunPostgresAsync("pg_ctl", ["-D", DataDirectory, "-m", "immediate", "-w", "stop"]);
            }
            catch (InvalidOperationException)
            {
                // Already gone; the directory goes either way.
            }
        }

        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Task RunPostgresAsync(string tool, string[] arguments)
    {
        var path = Path.Combine(binaries, tool);
        return AsRoot ? RunAsync("runuser", ["-u", "postgres", "--", path, .. arguments]) : RunAsync(path, arguments);
    }

    private static async Task RunAsync(string file, string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + file);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} exited with {process.ExitCode}: {await output}{await error}");
        }
    }

    private static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(version => Path.Combine(version, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
            .OrderByDescending(bin => bin, StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
