using System.Globalization;

namespace Meldhall.Server.Hosting;

/// <summary>
/// Where the server listens: <c>--host</c> and <c>--port</c>, or the standard <c>--urls</c>
/// (also ASPNETCORE_URLS). An explicit host or port wins over the URLs; with neither, the
/// server listens on loopback only, so a development run is not reachable from outside.
/// </summary>
public static class ServerAddressOptions
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 5080;

    /// <summary>The URLs to bind, from configuration; throws <see cref="ArgumentException"/> for a bad port.</summary>
    public static string ResolveUrls(IConfiguration configuration)
    {
        var host = configuration["host"];
        var portText = configuration["port"];
        var urls = configuration["urls"];
        if (host is null && portText is null && !string.IsNullOrWhiteSpace(urls))
        {
            return urls;
        }

        var port = DefaultPort;
        if (portText is not null
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
        {
            throw new ArgumentException($"--port must be a number from 0 to 65535, not \"{portText}\".");
        }

        host = string.IsNullOrWhiteSpace(host) ? DefaultHost : host;

        // An IPv6 literal needs brackets inside a URL.
        var hostPart = host.Contains(':') && !host.StartsWith('[') ? "[" + host + "]" : host;
        return string.Create(CultureInfo.InvariantCulture, $"http://{hostPart}:{port}");
    }
}
