using Meldhall.Server.Settings;

namespace Meldhall.Server.Storage;

public static class StorageServiceCollectionExtensions
{
    public const string DatabaseFileName = "meldhall.db";

    /// <summary>
    /// PostgreSQL when a connection string is set (<c>--postgres</c>, or <c>Storage:Postgres</c>),
    /// otherwise SQLite in the data directory. The connection string may hold a password, so it is
    /// never logged.
    /// </summary>
    public static IServiceCollection AddProgressionStore(this IServiceCollection services, IConfiguration configuration)
    {
        var postgres = configuration["postgres"] ?? configuration["Storage:Postgres"];
        services.AddSingleton<SqlDialect>(provider => string.IsNullOrWhiteSpace(postgres)
            ? new SqliteDialect(provider.GetRequiredService<ServerDataDirectory>().File(DatabaseFileName))
            : new PostgresDialect(postgres));
        services.AddSingleton<IProgressionStore>(provider => new SqlProgressionStore(provider.GetRequiredService<SqlDialect>()));
        return services;
    }
}
