using System.Net;
using System.Net.Sockets;

namespace Meldhall.Server.Tests.Functions;

/// <summary>Clients that reach the server from other loopback addresses (all of 127/8 is this machine), as players on other addresses would.</summary>
public static class FromAddress
{
    public static HttpClient Client(Uri server, string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = server };
}
