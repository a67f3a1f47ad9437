using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Meldhall.Server.Storage;

/// <summary>A SQLite file; the default, needing nothing installed.</summary>
public sealed class SqliteDialect(string path) : SqlDialect
{
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        ForeignKeys = true,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    public string Path { get; } = path;

    public override string Name => "SQLite";

    public override DbConnection CreateConnection() => new SqliteConnection(connectionString);

    // Readers do not wait for a writer, and several servers may share one file.
    public override string? ConnectionSetup => "PRAGMA journal_mode=WAL;";
}
