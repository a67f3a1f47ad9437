namespace Meldhall.Testing;

/// <summary>A theory that needs redis-server; skipped, saying why, on a machine without it (<c>.ci/run</c> installs it).</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (RedisServer.Executable is null)
        {
            Skip = "redis-server is not installed (apt-get install -y redis-server)";
        }
    }
}
