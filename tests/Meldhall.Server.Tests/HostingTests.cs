/*
 * Checks where the server listens, at two levels. One test starts a server and calls its health
 * path; the others feed command-line arguments to ServerAddressOptions.ResolveUrls and start
 * nothing.
 */
using Meldhall.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Meldhall.Server.Tests;

public class HostingTests
{
    [Fact]
    public async Task The_server_binds_loopback_on_a_free_port_and_answers_health()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.Running.BaseAddress };

        var health = await http.GetAsync(MeldhallServer.HealthPath);
        // The game's reachability probe is a HEAD request.
        var probe = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, MeldhallServer.HealthPath));

        Assert.Equal("127.0.0.1", server.Running.BaseAddress.Host);
        // The reported address has to carry the port really bound, since a client cannot connect
        // to port 0.
        Assert.NotEqual(0, server.Running.BaseAddress.Port);
        Assert.Equal(System.Net.HttpStatusCode.OK, health.StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, probe.StatusCode);
    }

    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:5080")]
    [InlineData(new[] { "--port", "6000" }, "http://127.0.0.1:6000")]
    [InlineData(new[] { "--host", "0.0.0.0", "--port", "0" }, "http://0.0.0.0:0")]
    [InlineData(new[] { "--host", "::1" }, "http://[::1]:5080")]
    [InlineData(new[] { "--urls", "http://localhost:7000;http://127.0.0.1:7001" }, "http://localhost:7000;http://127.0.0.1:7001")]
    [InlineData(new[] { "--urls", "http://localhost:7000", "--port", "7100" }, "http://127.0.0.1:7100")]
    public void The_listening_address_comes_from_host_and_port_or_urls(string[] args, string expected)
    {
        var configuration = new ConfigurationBuilder().AddCommandLine(args).Build();

        Assert.Equal(expected, ServerAddressOptions.ResolveUrls(configuration));
    }

    /// <summary>
    /// Not a number, below the range, and above 65535, the highest TCP port.
    /// </summary>
    [Theory]
    [InlineData("http")]
    [InlineData("-1")]
    [InlineData("70000")]
    public void A_bad_port_is_refused(string port)
    {
        var configuration = new ConfigurationBuilder().AddCommandLine(["--port", port]).Build();

        Assert.Throws<ArgumentException>(() => ServerAddressOptions.ResolveUrls(configuration));
    }
}
