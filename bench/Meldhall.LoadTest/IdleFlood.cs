using System.Net;
using System.Net.Sockets;

namespace Meldhall.LoadTest;

/// <summary>
/// Plain TCP connections to a server that never send a byte, opened from many loopback addresses
/// (127.0.x.y) as a crowd of strangers would, and held until the flood is disposed. A connection
/// the server closes is counted and its socket let go, so the flood holds no more descriptors of
/// its own than the server lets it keep.
/// </summary>
public sealed class IdleFlood : IAsyncDisposable
{
    private readonly List<Socket> sockets = [];
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> watchers = [];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> failures = new();
    private int opened;
    private int closedByServer;
    private int failed;
    private int peakHeld;

    private IdleFlood()
    {
    }

    /// <summary>TCP connections the server's system accepted.</summary>
    public int Opened => Volatile.Read(ref opened);

    /// <summary>Of those, the ones the server has closed again.</summary>
    public int ClosedByServer => Volatile.Read(ref closedByServer);

    /// <summary>Connections that could not even be made (no answer in time, or refused by the system).</summary>
    public int Failed => Volatile.Read(ref failed);

    /// <summary>Why connections were not made, with how many each.</summary>
    public IReadOnlyDictionary<string, int> FailureReasons => failures;

    /// <summary>Connections the server holds open now.</summary>
    public int Held => Opened - ClosedByServer;

    /// <summary>The most the server held open at once while the flood was opening them.</summary>
    public int PeakHeld => Volatile.Read(ref peakHeld);

    /// <param name="addresses">How many source addresses the connections come from, in turn.</param>
    /// <param name="inFlight">Connections being made at once.</param>
    /// <param name="sourceOffset">Where in the row of source addresses this flood starts, so that two floods come from different ones.</param>
    public static async Task<IdleFlood> OpenAsync(Uri server, int connections, int addresses, int inFlight, CancellationToken cancel = default,
        int sourceOffset = 0)
    {
        var flood = new IdleFlood();
        var target = new IPEndPoint(IPAddress.Parse(server.Host), server.Port);
        await Parallel.ForAsync(0, connections, new ParallelOptions { MaxDegreeOfParallelism = inFlight, CancellationToken = cancel },
            async (i, token) => await flood.OpenOneAsync(target, SourceAddress(sourceOffset + i % addresses), token));
        return flood;
    }

    /// <summary>127.0.0.2 onwards; loopback answers for the whole of 127.0.0.0/8.</summary>
    public static IPAddress SourceAddress(int index)
    {
        var n = index + 2;
        return new IPAddress(new byte[] { 127, (byte)(n >> 16), (byte)(n >> 8), (byte)n });
    }

    private async Task OpenOneAsync(IPEndPoint target, IPAddress source, CancellationToken cancel)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(source, 0));
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            await socket.ConnectAsync(target, timeout.Token);
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.ConnectionReset)
        {
            // Made, and refused by the server at once: its reset came before the connect was reported.
            Interlocked.Increment(ref opened);
            Interlocked.Increment(ref closedByServer);
            socket.Dispose();
            return;
        }
        catch (Exception error) when (error is SocketException or OperationCanceledException)
        {
            failures.AddOrUpdate(error is SocketException socketError ? socketError.SocketErrorCode.ToString() : "no answer within 10 s", 1, (_, n) => n + 1);
            Interlocked.Increment(ref failed);
            socket.Dispose();
            return;
        }

        Interlocked.Increment(ref opened);
        var held = Held;
        int peak;
        while (held > (peak = Volatile.Read(ref peakHeld)) && Interlocked.CompareExchange(ref peakHeld, held, peak) != peak)
        {
        }

        lock (sockets)
        {
            sockets.Add(socket);
            watchers.Add(WatchAsync(socket));
        }
    }

    /// <summary>Waits for the server to close the connection; the flood itself never sends.</summary>
    private async Task WatchAsync(Socket socket)
    {
        var buffer = new byte[64];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, stop.Token) > 0)
            {
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (SocketException)
        {
        }

        Interlocked.Increment(ref closedByServer);
        lock (sockets)
        {
            sockets.Remove(socket);
        }

        socket.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        Task[] waiting;
        lock (sockets)
        {
            waiting = [.. watchers];
        }

        await Task.WhenAll(waiting);
        lock (sockets)
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }

            sockets.Clear();
        }

        stop.Dispose();
    }
}
