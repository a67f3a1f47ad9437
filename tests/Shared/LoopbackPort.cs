using System.Net;
using System.Net.Sockets;

namespace Meldhall.Testing;

/// <summary>
/// A loopback port that is free now and stays free until the test binds it. A port the system
/// hands out for port 0 comes from the range it also gives to outgoing connections, so with other
/// tests connecting meanwhile it may be taken before the server binds it (or binds it again after a
/// restart); ports below that range are never handed out on their own.
/// </summary>
public static class LoopbackPort
{
    private const int Lowest = 20000;

    /// <summary>A free port, other than <paramref name="besides"/> (one already chosen for the same server).</summary>
    public static int Free(int besides = 0)
    {
        var highest = FirstEphemeral() - 1;
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(Lowest, highest + 1);
            if (port == besides) continue;
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
                // Taken: another one.
            }
        }

        throw new InvalidOperationException($"no free loopback port between {Lowest} and {highest}");
    }

    private static int FirstEphemeral()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (int.TryParse(range[0], out var first) && first > Lowest + 1000) return first;
        }
        catch (IOException)
        {
        }

        return 32768;
    }
}
