/*
 * Lets tests on SQLite run without starting a cluster; the semaphore makes callers that arrive
 * together wait for one start.
 */
namespace Meldhall.Server.Tests.Functions;

/// <summary>Holds the PostgreSQL cluster, started the first time a test asks for it.</summary>
public sealed class ProgressionFixture : IAsyncLifetime
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private PostgresCluster? cluster;

    public async Task<PostgresCluster> PostgresAsync()
    {
        await gate.WaitAsync();
        try
        {
            // If the start throws, the field stays null and the next caller tries again.
            return cluster ??= await PostgresCluster.StartAsync();
        }
        finally
        {
            gate.Release();
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (cluster is not null) await cluster.DisposeAsync();
    }
}
