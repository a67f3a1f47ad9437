using System.Data.Common;
using Npgsql;

namespace Meldhall.Server.Storage;

/// <summary>A PostgreSQL database, for servers that share one store.</summary>
public sealed class PostgresDialect(string connectionString) : SqlDialect, IDisposable
{
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);

    public override string Name => "PostgreSQL";

    public override DbConnection CreateConnection() => dataSource.CreateConnection();

    // Any fixed number will do, as long as every server uses the same.
    public override string? MigrationLock => "SELECT pg_advisory_xact_lock(7401520113);";

    public override string LockRow => " FOR UPDATE";

    public void Dispose() => dataSource.Dispose();
}
