using System.Net;
using System.Net.Sockets;

namespace Meldhall.Server.Cluster;

/// <summary>
/// How the rooms are kept: <c>--rooms grains</c> (the default: room grains on a silo inside the
/// process) or <c>--rooms memory</c> (the plain rooms of one process, without Orleans), and with
/// <c>--cluster redis://HOST:PORT</c> several nodes sharing their rooms through one Redis.
/// </summary>
public sealed record ClusterSetting(bool UsesGrains, string? Redis, int SiloPort, IPAddress AdvertisedAddress)
{
    public const string DefaultEngine = "grains";

    public static ClusterSetting From(IConfiguration configuration)
    {
        var engine = configuration["rooms"] ?? DefaultEngine;
        if (engine is not ("grains" or "memory"))
        {
            throw new ArgumentException($"--rooms must be \"grains\" or \"memory\", not \"{engine}\".");
        }

        var redis = RedisEndpoint(configuration["cluster"]);
        if (redis is not null && engine == "memory")
        {
            throw new ArgumentException("--cluster needs the rooms as grains; leave out --rooms memory.");
        }

        var siloPort = 0;
        if (configuration["silo-port"] is { } portText && (!int.TryParse(portText, out siloPort) || siloPort is < 0 or > 65535))
        {
            throw new ArgumentException($"--silo-port must be a number from 0 to 65535, not \"{portText}\".");
        }

        var advertised = IPAddress.Loopback;
        if (configuration["silo-address"] is { } addressText && !IPAddress.TryParse(addressText, out advertised))
        {
            throw new ArgumentException($"--silo-address must be an IP address, not \"{addressText}\".");
        }

        return new ClusterSetting(engine == "grains", redis, siloPort == 0 ? FreePort() : siloPort, advertised!);
    }

    /// <summary>"HOST:PORT" of a <c>redis://HOST:PORT</c> address; null for none.</summary>
    private static string? RedisEndpoint(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || string.IsNullOrEmpty(uri.Host))
        {
            throw new ArgumentException($"--cluster must be an address like redis://127.0.0.1:6379, not \"{address}\".");
        }

        return uri.Host + ":" + (uri.IsDefaultPort || uri.Port < 0 ? 6379 : uri.Port);
    }

    // Nodes on one machine each need a silo port of their own; the operating system hands out one
    // that is free now (another process could take it before the silo binds it, which a start then reports).
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
