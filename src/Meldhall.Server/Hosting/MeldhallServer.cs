using Meldhall.Protocol;
using Meldhall.Server.Cluster;
using Meldhall.Server.Functions;
using Meldhall.Server.Rooms;
using Meldhall.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Meldhall.Server.Hosting;

/// <summary>
/// Builds and starts the whole back end on Kestrel. The program and the tests start it the
/// same way; tests pass <c>--port 0</c> and read the address that was bound.
/// </summary>
public static class MeldhallServer
{
    public const string HealthPath = "/" + ServerRoutes.Health;

    /// <param name="args">Command-line arguments (<c>--host</c>, <c>--port</c>, <c>--urls</c> and any configuration key).</param>
    /// <param name="configureServices">Runs after the server's own registrations, so it can replace them.</param>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? configureServices = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.WebHost.UseUrls(ServerAddressOptions.ResolveUrls(builder.Configuration));
        builder.AddConnectionLimits();
        builder.Services.AddRooms(builder.Configuration);
        builder.AddRoomGrains();
        builder.Services.AddProgression(builder.Configuration);
        configureServices?.Invoke(builder.Services);

        var app = builder.Build();
        // Runs after routing, so it sees which endpoints ask for a limit (sign-in does).
        app.UseRateLimiter();
        // Clients probe reachability with HEAD, so the health address answers both.
        app.MapMethods(HealthPath, new[] { "GET", "HEAD" }, () => Results.Text("ok"));
        app.MapRooms();
        app.MapProgression();
        app.Lifetime.ApplicationStarted.Register(() => LogAddresses(app));
        return app;
    }

    /// <summary>Starts the server and returns once it listens.</summary>
    public static async Task<RunningServer> StartAsync(string[] args, Action<IServiceCollection>? configureServices = null)
    {
        var app = Build(args, configureServices);
        await app.StartAsync();
        return new RunningServer(app, Addresses(app).Select(a => new Uri(a)).ToArray());
    }

    /// <summary>
    /// Runs until the process is asked to stop, and answers the process's exit code. A server that
    /// cannot start says why in one line on the error output and ends with a code of
    /// <see cref="ServerExitCodes"/>.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args is ["--version"])
        {
            Console.WriteLine($"Meldhall server {ProgramVersion.Of(typeof(MeldhallServer).Assembly)}");
            return ServerExitCodes.Stopped;
        }
        try
        {
            var app = Build(args);

            // Opened here, before the host starts, so that a damaged database is reported as such
            // and not as a failed start with its stack trace.
            await ProgressionStartup.MigrateAsync(app.Services.GetRequiredService<IProgressionStore>(),
                app.Services.GetRequiredService<SqlDialect>(), CancellationToken.None);
            StopWithin(app, StopPatience);
            await app.RunAsync();
            return ServerExitCodes.Stopped;
        }
        catch (ServerStartException error)
        {
            return Refuse(error.Message, error.ExitCode);
        }
        catch (ArgumentException error)
        {
            return Refuse(error.Message, ServerExitCodes.BadSettings);
        }
        catch (Exception error) when (error is IOException or InvalidOperationException)
        {
            return Refuse(error.Message, ServerExitCodes.StartFailed);
        }
    }

    /// <summary>How long a stop may take; the rooms' state is written on every change, so nothing is kept waiting for it.</summary>
    public static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Asked to stop, the process is gone within <paramref name="patience"/> (and a little): a
    /// silo saying goodbye to a Redis that is not there would otherwise hold it up for as long as
    /// Redis stays away, and whoever stops a service expects it to go.
    /// </summary>
    private static void StopWithin(WebApplication app, TimeSpan patience)
    {
        app.Lifetime.ApplicationStopping.Register(() => new Thread(() =>
        {
            Thread.Sleep(patience);
            Console.Error.WriteLine($"Meldhall server: stopping took longer than {patience.TotalSeconds:0} s; exiting now.");
            Console.Error.Flush();
            // Not Environment.Exit: its exit handlers would wait for the very stop that hangs.
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                ExitAtOnce(ServerExitCodes.Stopped);
            }

            Environment.Exit(ServerExitCodes.Stopped);
        })
        {
            IsBackground = true,
            Name = "stop watchdog",
        }.Start());
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitAtOnce(int status);

    private static int Refuse(string reason, int exitCode)
    {
        Console.Error.WriteLine("Meldhall server cannot start: " + reason.ReplaceLineEndings(" "));
        return exitCode;
    }

    private static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    private static void LogAddresses(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Meldhall.Server");
        foreach (var address in Addresses(app))
        {
            log.LogInformation(
                "Meldhall server listening on {Address}: rooms hub {Address}{Rooms}, health {Address}{Health}",
                address, address.TrimEnd('/'), RoomHubRoutes.Rooms, address.TrimEnd('/'), HealthPath);
        }
    }
}
