using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Meldhall.Server.Functions;
using Meldhall.Server.Hosting;
using Meldhall.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Meldhall.Server.Tests.Functions;

/// <summary>
/// The real server on loopback with a data directory of its own, SQLite or a fresh PostgreSQL
/// database, a manual clock and every log line kept for the test to read.
/// </summary>
public sealed class FunctionServer : IAsyncDisposable
{
    public static readonly DateTimeOffset DefaultNow = new(2025, 5, 26, 12, 0, 0, TimeSpan.Zero); // a Monday

    private readonly bool ownsDirectory;

    private FunctionServer(RunningServer running, string? postgres, string dataDirectory, bool ownsDirectory, FakeTimeProvider clock, LogCapture logs)
    {
        Postgres = postgres;
        Running = running;
        DataDirectory = dataDirectory;
        this.ownsDirectory = ownsDirectory;
        Clock = clock;
        Logs = logs;
        Http = new HttpClient { BaseAddress = running.BaseAddress };
    }

    public RunningServer Running { get; }
    /// <summary>The PostgreSQL connection string, or null on SQLite.</summary>
    public string? Postgres { get; }
    public string DataDirectory { get; }
    public FakeTimeProvider Clock { get; }
    public LogCapture Logs { get; }
    public HttpClient Http { get; }

    public static async Task<FunctionServer> StartAsync(ProgressionFixture fixture, string backend, params string[] extraArgs) =>
        await StartAsync(await DatabaseAsync(fixture, backend), null, extraArgs);

    /// <summary>A fresh PostgreSQL database for "postgres", null (SQLite) otherwise.</summary>
    public static async Task<string?> DatabaseAsync(ProgressionFixture fixture, string backend) =>
        backend == BackendAttribute.Postgres ? await (await fixture.PostgresAsync()).CreateDatabaseAsync() : null;

    /// <param name="postgres">A PostgreSQL connection string, or null for SQLite.</param>
    /// <param name="dataDirectory">An existing data directory to reuse (kept afterwards), or null for a new one.</param>
    public static async Task<FunctionServer> StartAsync(string? postgres, string? dataDirectory, params string[] extraArgs)
    {
        var owns = dataDirectory is null;
        dataDirectory ??= Directory.CreateTempSubdirectory("meldhall-fn-").FullName;
        var clock = new FakeTimeProvider(DefaultNow);
        var logs = new LogCapture();
        // The silo's port from below the outgoing range: one the system picks may be taken by another test's connection before it is bound.
        List<string> args = ["--host", "127.0.0.1", "--port", "0", "--silo-port", Meldhall.Testing.LoopbackPort.Free().ToString(System.Globalization.CultureInfo.InvariantCulture),
            // The tests' many clients all come from 127.0.0.1.
            "--Connections:TrustedAddresses=127.0.0.1", "--Rooms:RoomsCreatedPerAddressPerMinute=0", "--Rooms:OpenRoomsPerAddress=0",
            "--data-dir", dataDirectory, "--Logging:LogLevel:Default=Debug", .. extraArgs];
        if (postgres is not null) args.AddRange(["--postgres", postgres]);

        var running = await MeldhallServer.StartAsync([.. args], services =>
        {
            services.RemoveAll<ILoggerProvider>();
            services.AddSingleton<ILoggerProvider>(logs);
            services.AddSingleton<TimeProvider>(clock);
        });
        // A test meant for PostgreSQL must not pass quietly on SQLite.
        var dialect = running.Services.GetRequiredService<SqlDialect>();
        Assert.Equal(postgres is null ? typeof(SqliteDialect) : typeof(PostgresDialect), dialect.GetType());
        return new FunctionServer(running, postgres, dataDirectory, owns, clock, logs);
    }

    public IProgressionStore Store => Running.Services.GetRequiredService<IProgressionStore>();

    /// <summary>The wallets as the server's own parts (a match's room) call them.</summary>
    public Meldhall.Server.Wallets.IWallets Wallets => Running.Services.GetRequiredService<Meldhall.Server.Wallets.IWallets>();

    /// <summary>The password a test player signs in with unless it says otherwise.</summary>
    public static string PasswordOf(string name) => "password-" + string.Join(" ", name.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).ToUpperInvariant();

    public async Task<Player> SignInAsync(string name, string provider = "facebook", string? password = null)
    {
        using var response = await Http.PostAsync("/auth/signin", Json(new { name, provider, password = password ?? PasswordOf(name) }));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        var root = JsonDocument.Parse(text).RootElement;
        return new Player(root.GetProperty("userId").GetString()!, root.GetProperty("token").GetString()!,
            root.GetProperty("firstName").GetString()!, root.GetProperty("pictureUrl").GetString()!);
    }

    /// <summary>Calls a function with a record wrapped as the game wraps it: { "body": "record JSON" }.</summary>
    public Task<Answer> InvokeAsync(string function, object record, string? token = null) =>
        InvokeRawAsync(function, "{ \"body\": " + JsonSerializer.Serialize(JsonSerializer.Serialize(record)) + " }", token);

    public Task<Answer> InvokeRawAsync(string function, string payload, string? token = null) =>
        InvokeRawAsync(function, Encoding.UTF8.GetBytes(payload), token);

    public async Task<Answer> InvokeRawAsync(string function, byte[] payload, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, FunctionEndpoints.PathOf(function))
        {
            Content = new ByteArrayContent(payload),
        };
        if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    public Task<Answer> SaveAsync(string key, Player player, int score, int delta, string? token = null, string? name = null) =>
        InvokeAsync(Names.Save, new
        {
            key,
            userId = player.UserId,
            score,
            scoreDelta = delta,
            data = PlayerRecord(player.UserId, name ?? player.FirstName, score),
        }, token ?? player.Token);

    // Characters outside ASCII stay as they are, as a record may hold them.
    private static readonly JsonSerializerOptions RecordOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string PlayerRecord(string userId, string name, int points) =>
        JsonSerializer.Serialize(new { name, id = userId, points, level = 1, rank = 0, avatar = -1 }, RecordOptions);

    public static StringContent Json(object value) => new(JsonSerializer.Serialize(value), Encoding.UTF8, "application/json");

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Running.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (ownsDirectory) Directory.Delete(DataDirectory, recursive: true);
    }

    /// <summary>The default function names, as the game calls them.</summary>
    public static class Names
    {
        public const string Weekly = "TBLFetchWeeklyScores-dev";
        public const string Monthly = "TBLFetchMonthlyScores-dev";
        public const string AllTime = "TBLFetchAllTimeScores-dev";
        public const string FetchUser = "TBLGetUserDetails-dev";
        public const string Save = "TBLSaveScore-dev";
        public const string DailyRewards = "TBFetchDailyRewards";
    }
}
