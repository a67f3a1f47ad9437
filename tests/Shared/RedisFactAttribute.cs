namespace Meldhall.Testing;

/// <summary>A test that needs redis-server; skipped, saying why, on a machine without it (<c>.ci/run</c> installs it).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.Executable is null)
        {
            Skip = "redis-server is not installed (apt-get install -y redis-server)";
        }
    }
}
