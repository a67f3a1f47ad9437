/*
 * Passes command-line arguments through a real configuration builder into ClusterSetting.From and
 * checks the outcome: the rooms' mode, the Redis address as host and port, or an ArgumentException
 * when options are malformed or contradict each other.
 */
using Meldhall.Server.Cluster;
using Microsoft.Extensions.Configuration;

namespace Meldhall.Server.Tests;

public class ClusterSettingTests
{
    private static ClusterSetting Read(params string[] args) =>
        ClusterSetting.From(new ConfigurationBuilder().AddCommandLine(args).Build());

    [Theory]
    [InlineData(new string[0], true, null)]
    [InlineData(new[] { "--rooms", "memory" }, false, null)]
    [InlineData(new[] { "--cluster", "redis://127.0.0.1:6390" }, true, "127.0.0.1:6390")]
    [InlineData(new[] { "--cluster", "redis://cache.local" }, true, "cache.local:6379")]
    public void Rooms_are_grains_unless_told_otherwise_and_a_cluster_names_its_redis(string[] args, bool grains, string? redis)
    {
        var setting = Read(args);

        Assert.Equal((grains, redis), (setting.UsesGrains, setting.Redis));
        Assert.InRange(setting.SiloPort, 1, 65535);
    }

    /// <summary>
    /// A cluster address needs the redis scheme: both the bare host and port and the http form are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("--rooms", "orleans")]
    [InlineData("--cluster", "127.0.0.1:6379")]
    [InlineData("--cluster", "http://127.0.0.1:6379")]
    [InlineData("--silo-port", "70000")]
    [InlineData("--silo-address", "node-1")]
    public void A_bad_cluster_option_is_refused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => Read(option, value));

    [Fact]
    public void A_cluster_needs_the_rooms_as_grains() =>
        Assert.Throws<ArgumentException>(() => Read("--rooms", "memory", "--cluster", "redis://127.0.0.1:6379"));
}
