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
        await store.MigrateAsync(cancellationToken);
        log.LogInformation("Progression storage: {Database} (schema version {Version}); data directory {Directory}",
            dialect is SqliteDialect sqlite ? "SQLite " + sqlite.Path : dialect.Name, SqlProgressionStore.CurrentVersion, data.Path);
        log.LogInformation("Cloud functions: {Functions}", string.Join(", ", RemoteSettings.FunctionKeys.Select(f => settings.NameOf(f.Function))));
        log.LogInformation("Daily rewards are signed with this key; games take its public half from {KeyPath} on first contact and pin it, or from their own daily-rewards.pem:\n{PublicKeyPem}\n{PublicKeyXml}",
            SettingsEndpoints.PublicKeyPemPath,
            secrets.PublicKeyPem, secrets.PublicKeyXml);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
