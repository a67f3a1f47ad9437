using System.Reflection;
using Xunit.Sdk;

namespace Meldhall.Server.Tests.Functions;

/// <summary>
/// Runs a theory against one storage back end: "sqlite" always, "postgres" when PostgreSQL is
/// installed (skipped with the reason otherwise).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class BackendAttribute : DataAttribute
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private readonly string backend;

    public BackendAttribute(string backend)
    {
        this.backend = backend;
        if (backend == Postgres && PostgresCluster.MissingReason is { } reason) Skip = reason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[backend]];
}
