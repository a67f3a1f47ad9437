using System.Data.Common;

namespace Meldhall.Server.Storage;

/// <summary>
/// What differs between the databases we run on. Everything else is one portable SQL text with bound
/// parameters.
/// </summary>
public abstract class SqlDialect
{
    public abstract string Name { get; }

    public abstract DbConnection CreateConnection();

    /// <summary>Runs first in the migration transaction, so two servers starting together migrate one after the other.</summary>
    public virtual string? MigrationLock => null;

    /// <summary>Appended to a select of the row a save is about to change.</summary>
    public virtual string LockRow => "";

    /// <summary>Set once on a fresh connection before migrating.</summary>
    public virtual string? ConnectionSetup => null;
}
