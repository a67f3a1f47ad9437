using System.Data.Common;
using Meldhall.Server.Hosting;
using Meldhall.Server.Settings;
using Meldhall.Server.Storage;

namespace Meldhall.Server.Functions;

/// <summary>
/// Before the server takes calls: brings the database schema up to date, makes sure the secrets
/// exist, and prints the public key the games verify daily rewards with.
/// </summary>
internal sealed class ProgressionStartup(IProgressionStore store, SqlDialect dialect, ServerSecrets secrets,
    RemoteSettings settings, ServerDataDirectory data, ILogger<ProgressionStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await MigrateAsync(store, dialect, cancellationToken);
        log.LogInformation("Progression storage: {Database} (schema version {Version}); data directory {Directory}",
            dialect is SqliteDialect sqlite ? "SQLite " + sqlite.Path : dialect.Name, SqlProgressionStore.CurrentVersion, data.Path);
        log.LogInformation("Cloud functions: {Functions}", string.Join(", ", RemoteSettings.FunctionKeys.Select(f => settings.NameOf(f.Function))));
        log.LogInformation("Daily rewards are signed with this key; games take its public half from {KeyPath} on first contact and pin it, or from their own daily-rewards.pem:\n{PublicKeyPem}\n{PublicKeyXml}",
            SettingsEndpoints.PublicKeyPemPath,
            secrets.PublicKeyPem, secrets.PublicKeyXml);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Opens the database and brings its schema up to date; a database that cannot be used is a reason not to start.</summary>
    public static async Task MigrateAsync(IProgressionStore store, SqlDialect dialect, CancellationToken cancellationToken)
    {
        try
        {
            await store.MigrateAsync(cancellationToken);
        }
        catch (Exception error) when (error is DbException or InvalidOperationException or IOException)
        {
            var where = dialect is SqliteDialect sqlite ? "the SQLite database " + sqlite.Path : "the " + dialect.Name + " database";
            throw new ServerStartException(ServerExitCodes.DatabaseUnusable,
                $"{where} cannot be opened or brought up to date: {OneLine(error.Message)}", error);
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
