using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Meldhall.Server.Storage;

/// <summary>
/// A SQLite file; the default, needing nothing installed. The file holds every player's record and
/// access tokens, so a new one is created readable by its owner only; SQLite gives its journal
/// files the same permissions.
/// </summary>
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

    public string Path { get; } = CreateOwnerOnly(path);

    public override string Name => "SQLite";

    public override DbConnection CreateConnection() => new SqliteConnection(connectionString);

    // Readers do not wait for a writer, and several servers may share one file.
    public override string? ConnectionSetup => "PRAGMA journal_mode=WAL;";

    // An empty file is an empty database to SQLite. Answers the path.
    private static string CreateOwnerOnly(string path)
    {
        if (File.Exists(path))
        {
            return path;
        }

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using var _ = new FileStream(path, options);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another server on the same directory made it first.
        }

        return path;
    }
}
