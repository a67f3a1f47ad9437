/*
 * Checks storage failures at two levels. Start failures run the server program as a child process,
 * because the exit code and the error stream belong to a process; the other tests host the server
 * in-process and talk to it over HTTP. Write failures come from FailingWritesDialect, which
 * replaces the registered SqlDialect and whose flag the test flips while the server runs.
 * ReadOnlyDirectory prepares an unwritable directory and has to be disposed to make it writable
 * again.
 */
using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Meldhall.Server.Functions;
using Meldhall.Server.Hosting;
using Meldhall.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Meldhall.Server.Tests.Functions;

/// <summary>What the server does when its storage fails: at start, on a write, and with text it could never store.</summary>
[UnsupportedOSPlatform("windows")]
public class StorageFaultTests
{
    /// <summary>
    /// States of the data directory that the start test builds on disk before it launches the
    /// server.
    /// </summary>
    public enum StartFault
    {
        DamagedDatabase,
        DataDirectoryUnderAFile,
        ReadOnlyDataDirectory,
    }

    /// <summary>
    /// Both directory faults share an exit code and a message; a damaged database has its own.
    /// </summary>
    [Theory]
    [InlineData(StartFault.DamagedDatabase, ServerExitCodes.DatabaseUnusable, "file is not a database")]
    [InlineData(StartFault.DataDirectoryUnderAFile, ServerExitCodes.DataDirectoryUnusable, "cannot be created or written")]
    [InlineData(StartFault.ReadOnlyDataDirectory, ServerExitCodes.DataDirectoryUnusable, "cannot be created or written")]
    public async Task A_server_that_cannot_use_its_storage_says_why_in_one_line_and_exits_with_its_code(StartFault fault, int exitCode, string reason)
    {
        var root = Directory.CreateTempSubdirectory("meldhall-fault-").FullName;
        var dataDir = Path.Combine(root, "data");
        Directory.CreateDirectory(dataDir);
        // Needs the directory to exist already, and does the whole setup for its fault, so the
        // switch has no case for it. For the other faults the variable is null, which a using
        // declaration accepts.
        using var readOnly = fault == StartFault.ReadOnlyDataDirectory ? ReadOnlyDirectory.Make(dataDir) : null;
        switch (fault)
        {
            case StartFault.DamagedDatabase:
                // The content must be wrong, not absent: SQLite takes an empty file as a new
                // database, but reports this one as not a database.
                await File.WriteAllTextAsync(Path.Combine(dataDir, StorageServiceCollectionExtensions.DatabaseFileName), new string('x', 8192));
                break;
            case StartFault.DataDirectoryUnderAFile:
                await File.WriteAllTextAsync(Path.Combine(root, "file"), "");
                // A path below a regular file can never be created as a directory, whatever the
                // user's rights, so this fault works for root too.
                dataDir = Path.Combine(root, "file", "data");
                break;
        }

        // Port 0 asks for any free port, so a port in use cannot be the reason for the failed
        // start.
        var (code, output, errors) = await RunServerAsync("--port", "0", "--data-dir", dataDir);

        Assert.Equal(exitCode, code);
        // Removing empty entries drops the piece after the final newline. Single then fails on any
        // second line, such as a stack frame.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Meldhall server cannot start: ", line);
        Assert.Contains(reason, line);
        // A .NET stack trace line from the server's own code contains this text; neither stream
        // may show one.
        Assert.DoesNotContain(" at Meldhall.", output + errors);
    }

    [Fact]
    public async Task A_failed_write_answers_503_with_a_json_error_and_the_server_goes_on()
    {
        var dataDir = Directory.CreateTempSubdirectory("meldhall-fault-").FullName;
        // Points at the file the server would use anyway. The test keeps the reference so that it
        // can switch failures on and off from outside.
        var failing = new FailingWritesDialect(Path.Combine(dataDir, StorageServiceCollectionExtensions.DatabaseFileName));
        await using var running = await MeldhallServer.StartAsync(
            ["--host", "127.0.0.1", "--port", "0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning"],
            services =>
            {
                // The existing registration is removed first, so the failing dialect is the only
                // one left to resolve. Its flag is still false here, so the start itself is not
                // disturbed.
                services.RemoveAll<SqlDialect>();
                services.AddSingleton<SqlDialect>(failing);
            });
        using var http = new HttpClient { BaseAddress = running.BaseAddress };

        // Takes effect for connections opened from now on, since the flag is read when a
        // connection opens.
        failing.Failing = true;
        using var refused = await http.PostAsync("/auth/signin", Json("""{"name": "Ann Lee", "provider": "facebook", "password": "correct horse"}"""));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal("StorageUnavailable", ErrorCode(await refused.Content.ReadAsStringAsync()));

        // The same request to the same server must now succeed, which shows that the earlier
        // failure left nothing behind that blocks the account.
        failing.Failing = false;
        using var signedIn = await http.PostAsync("/auth/signin", Json("""{"name": "Ann Lee", "provider": "facebook", "password": "correct horse"}"""));
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        using var answer = JsonDocument.Parse(await signedIn.Content.ReadAsStringAsync());
        var userId = answer.RootElement.GetProperty("userId").GetString()!;
        var token = answer.RootElement.GetProperty("token").GetString()!;

        // The second failure hits a function call instead of sign-in, with a valid user and token,
        // so only the write can be what fails.
        failing.Failing = true;
        var record = new { key = "weekly", userId, score = 10, scoreDelta = 10, data = FunctionServer.PlayerRecord(userId, "Ann", 10) };
        // Built by hand because PostAsync has no place for a header that belongs to one request.
        var save = new HttpRequestMessage(HttpMethod.Post, FunctionEndpoints.PathOf(FunctionServer.Names.Save))
        {
            Content = Json(Envelope(JsonSerializer.Serialize(record))),
        };
        save.Headers.Authorization = new("Bearer", token);
        using var saved = await http.SendAsync(save);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, saved.StatusCode);
        Assert.Equal("application/json", saved.Content.Headers.ContentType?.MediaType);
        Assert.Equal("StorageUnavailable", ErrorCode(await saved.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task A_string_with_half_a_surrogate_pair_is_refused_with_400_and_never_stored()
    {
        var dataDir = Directory.CreateTempSubdirectory("meldhall-fault-").FullName;
        await using var running = await MeldhallServer.StartAsync(
            ["--host", "127.0.0.1", "--port", "0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning"]);
        using var http = new HttpClient { BaseAddress = running.BaseAddress };
        // Taken from the running server's own services, so the name is read back through the store
        // the server uses.
        var store = running.Services.GetRequiredService<IProgressionStore>();

        // In the sign-in body itself, and escaped twice inside a function's "body" string.
        using var signIn = await http.PostAsync("/auth/signin", Json("""{"name": "Ann \ud800 Lee", "provider": "facebook", "password": "correct horse"}"""));
        Assert.Equal(HttpStatusCode.BadRequest, signIn.StatusCode);
        Assert.Equal("InvalidRequest", ErrorCode(await signIn.Content.ReadAsStringAsync()));

        // The doubled backslash becomes a single one when the outer JSON is parsed, so the half
        // pair appears only when the inner text is parsed in turn.
        using var fetch = await http.PostAsync(FunctionEndpoints.PathOf(FunctionServer.Names.Weekly),
            Json("""{"body": "{\"userId\": \"u\\udc00\", \"offset\": 0, \"limit\": 10}"}"""));
        Assert.Equal(HttpStatusCode.BadRequest, fetch.StatusCode);

        // A low half with no high half before it, the opposite case to the first name.
        using var lowOnly = await http.PostAsync("/auth/signin", Json("""{"name": "\udfff", "provider": "apple", "password": "correct horse"}"""));
        Assert.Equal(HttpStatusCode.BadRequest, lowOnly.StatusCode);

        // A whole pair is a real character and passes.
        using var emoji = await http.PostAsync("/auth/signin", Json("""{"name": "Ann \ud83c\udccf", "provider": "facebook", "password": "correct horse"}"""));
        Assert.Equal(HttpStatusCode.OK, emoji.StatusCode);
        using var answer = JsonDocument.Parse(await emoji.Content.ReadAsStringAsync());
        // The halves D83C and DCCF combine as 10000 + (3C shifted left by 10 bits = F000) + CF =
        // 1F0CF, all in hexadecimal.
        Assert.Equal("Ann \U0001F0CF", (await store.FindAccountAsync(answer.RootElement.GetProperty("userId").GetString()!))!.Name);
        // Of the sign-ins above only the last was accepted, so a second row would mean that a
        // refused name had been stored.
        Assert.Equal(1, await CountAccountsAsync(Path.Combine(dataDir, StorageServiceCollectionExtensions.DatabaseFileName)));
    }

    [Fact]
    public async Task The_database_file_is_created_readable_by_its_owner_only()
    {
        var dataDir = Directory.CreateTempSubdirectory("meldhall-fault-").FullName;
        // The check stays inside the block so that the server is still running and any side files
        // SQLite keeps beside the database are covered by the pattern.
        await using (var _ = await MeldhallServer.StartAsync(["--host", "127.0.0.1", "--port", "0", "--data-dir", dataDir]))
        {
            foreach (var file in Directory.GetFiles(dataDir, StorageServiceCollectionExtensions.DatabaseFileName + "*"))
            {
                // Compares the whole mode, 0600 in octal, so any extra bit for group, others or
                // execution fails.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
    }

    /// <summary>
    /// Wraps the text without serializing it, so that escapes written in a test reach the server
    /// unchanged.
    /// </summary>
    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// The record is already JSON and is serialized again as a string, so "body" holds escaped text
    /// and not a nested object.
    /// </summary>
    private static string Envelope(string record) => JsonSerializer.Serialize(new { body = record });

    /// <summary>
    /// Also fails the test when the body is not JSON or has no "error" property, because parsing or
    /// GetProperty then throws.
    /// </summary>
    private static string? ErrorCode(string body)
    {
        using var document = JsonDocument.Parse(body);
        return document.RootElement.GetProperty("error").GetString();
    }

    /// <summary>
    /// Opens its own connection to the file and so bypasses the server. SQLite returns COUNT(*) as
    /// a 64-bit integer, and unboxing it to any type but long would throw.
    /// </summary>
    private static async Task<long> CountAccountsAsync(string path)
    {
        await using var connection = new SqliteConnection("Data Source=" + path);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM accounts";
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>The real server program, as an operator starts it.</summary>
    private static async Task<(int Code, string Output, string Errors)> RunServerAsync(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Meldhall.Server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both reads start before the wait. If nobody emptied the pipes, a talkative server could
        // fill one, block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A server that starts in spite of the fault would run on; the limit turns that into a
        // failed test instead of a hang.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The server did not exit");
        }

        // The reads complete once the streams reach their end, so awaiting them after the exit
        // yields the full text.
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>SQLite on the real file, whose writes fail while <see cref="Failing"/> is set, as on a full disk.</summary>
    private sealed class FailingWritesDialect(string path) : SqlDialect
    {
        /// <summary>
        /// Does the actual work; only the connections it creates are altered.
        /// </summary>
        private readonly SqliteDialect real = new(path);

        /// <summary>
        /// Volatile because the test writes it while server threads read it.
        /// </summary>
        public volatile bool Failing;

        public override string Name => real.Name;

        public override string? ConnectionSetup => real.ConnectionSetup;

        public override DbConnection CreateConnection()
        {
            var connection = (SqliteConnection)real.CreateConnection();
            // Runs on every open, not once per connection object, so each open picks up the
            // current flag. OFF is set explicitly because a pooled handle could still carry ON
            // from earlier use. With query_only on, SQLite goes on answering reads and refuses
            // writes.
            connection.StateChange += (_, change) =>
            {
                if (change.CurrentState == ConnectionState.Open)
                {
                    using var command = connection.CreateCommand();
                    command.CommandText = "PRAGMA query_only = " + (Failing ? "ON" : "OFF");
                    command.ExecuteNonQuery();
                }
            };
            return connection;
        }
    }

    /// <summary>
    /// A directory nobody may add files to. The owner's permission bits do not stop root, so as
    /// root the directory is made immutable instead.
    /// </summary>
    private sealed class ReadOnlyDirectory(string path, bool immutable) : IDisposable
    {
        /// <summary>
        /// Tries the permission bits first and goes on to chattr only if a probe shows that writing
        /// still works, so nothing depends on checking who the user is.
        /// </summary>
        public static ReadOnlyDirectory Make(string path)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            if (CanWrite(path))
            {
                // Both halves are needed: chattr has to report success, and a new probe has to
                // fail. Otherwise the test stops here with a clear reason instead of failing later
                // on the server's behaviour.
                Assert.True(Chattr("+i", path) && !CanWrite(path),
                    "this machine cannot make a directory read-only for this user (neither its mode nor chattr +i stops writes)");
                return new ReadOnlyDirectory(path, immutable: true);
            }

            return new ReadOnlyDirectory(path, immutable: false);
        }

        public void Dispose()
        {
            // The immutable flag must go first, because the mode of an immutable directory cannot
            // be changed.
            if (immutable) Chattr("-i", path);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        /// <summary>
        /// Finds out by really creating a file, which also accounts for root and for the immutable
        /// flag. The probe is deleted so that the directory is left as it was.
        /// </summary>
        private static bool CanWrite(string path)
        {
            try
            {
                var probe = Path.Combine(path, "probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
                return true;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>
        /// Answers false both when the tool exits with an error and when it cannot be started,
        /// which Process.Start reports as a Win32Exception.
        /// </summary>
        private static bool Chattr(string flag, string path)
        {
            try
            {
                using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false })!;
                process.WaitForExit();
                return process.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
    }
}
