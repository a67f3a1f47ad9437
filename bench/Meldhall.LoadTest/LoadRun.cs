using System.Diagnostics;

namespace Meldhall.LoadTest;

/// <summary>
/// One run: opens every client, seats them two to a room, lets each send to its partner at the
/// chosen rate (or flat out) for the chosen time, waits for the last deliveries, and adds up what
/// arrived, in what order, how late, and what the server spent on it.
/// </summary>
public static class LoadRun
{
    // Opening thousands of connections at once only measures the accept queue.
    private const int OpenParallelism = 64;

    // A pacer sends for this many clients; a few pacers keep a high total rate steady.
    private const int ClientsPerPacer = 250;

    // Idle connections being made at once.
    private const int IdleInFlight = 512;

    private static readonly TimeSpan PacerTick = TimeSpan.FromMilliseconds(2);

    /// <param name="server">The process to measure, or null when the server runs elsewhere (then no server figures).</param>
    public static Task<LoadResult> RunAsync(ServerKind kind, Uri hubUrl, ServerProcess? server, LoadOptions options,
        CancellationToken cancel = default) =>
        RunAsync(kind, [hubUrl], server, options, cancel);

    /// <param name="hubUrls">Nodes of one cluster: the clients take them in turn, so a room's two sit on different nodes.</param>
    public static async Task<LoadResult> RunAsync(ServerKind kind, IReadOnlyList<Uri> hubUrls, ServerProcess? server, LoadOptions options,
        CancellationToken cancel = default)
    {
        var clients = new LoadClient[options.Clients];
        try
        {
            await Parallel.ForAsync(0, clients.Length, new ParallelOptions { MaxDegreeOfParallelism = OpenParallelism, CancellationToken = cancel },
                async (i, token) => clients[i] = await LoadClient.OpenAsync(hubUrls[i % hubUrls.Count], token));

            var prefix = "load-" + Guid.NewGuid().ToString("N")[..8] + "-";
            await Parallel.ForAsync(0, options.Rooms, new ParallelOptions { MaxDegreeOfParallelism = OpenParallelism, CancellationToken = cancel },
                async (room, token) =>
                {
                    var name = await clients[2 * room].EnterAsync(kind, prefix + room, create: true, token);
                    await clients[2 * room + 1].EnterAsync(kind, name, create: false, token);
                });

            return await MeasureAsync(kind, clients, server, options, cancel);
        }
        finally
        {
            await Parallel.ForEachAsync(clients.Where(c => c is not null), new ParallelOptions { MaxDegreeOfParallelism = OpenParallelism },
                async (client, _) => await client.DisposeAsync());
        }
    }

    private static async Task<LoadResult> MeasureAsync(ServerKind kind, LoadClient[] clients, ServerProcess? server, LoadOptions options,
        CancellationToken cancel)
    {
        using var meter = new ProcessMeter(server);
        var started = Stopwatch.GetTimestamp();

        // Strangers' sockets arrive while the rooms play, and stay for as long as the server keeps them.
        var flooding = options.Idle > 0
            ? IdleFlood.OpenAsync(clients[0].Url, options.Idle, options.IdleAddresses, IdleInFlight, cancel)
            : null;
        var windowStart = started + (long)(options.Warmup * Stopwatch.Frequency);
        var windowEnd = windowStart + (long)(options.Seconds * Stopwatch.Frequency);
        foreach (var client in clients)
        {
            client.MeasureBetween(windowStart, windowEnd);
        }

        if (options.Rate > 0)
        {
            // Pacers on threads of their own keep the pace even when the thread pool is busy with answers.
            var pacers = clients.Chunk(ClientsPerPacer).Select(group => new Thread(() => Pace(group, options.Rate, started, windowEnd, cancel))
            {
                IsBackground = true,
                Name = "load pacer",
            }).ToList();
            pacers.ForEach(p => p.Start());
            await Task.Run(() => pacers.ForEach(p => p.Join()), cancel);
        }
        else
        {
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            stop.CancelAfter(TimeSpan.FromSeconds(options.Warmup + options.Seconds));
            await Task.WhenAll(clients.Select(c => Task.Run(() => c.SendFlatOutAsync(options.InFlight, stop.Token), cancel)));
        }

        await using var flood = flooding is null ? null : await flooding;
        var (serverCpu, clientCpu) = meter.CpuPercentBetween(windowStart, windowEnd);
        await DrainAsync(clients, options.DrainTimeout, cancel);
        var memory = meter.PeakServerBytesBetween(started, Stopwatch.GetTimestamp());
        return Summarise(kind, clients, options, serverCpu, memory, clientCpu) with
        {
            Idle = flood is null ? null : new IdleFigures(flood.Opened, flood.ClosedByServer, flood.Failed, flood.PeakHeld, flood.Held,
                string.Join(", ", flood.FailureReasons.Select(r => r.Key + ": " + r.Value))),
            ServerAlive = server is null ? null : !server.HasExited,
        };
    }

    /// <summary>Sends each client's events at its own steady pace, each starting at a random point of its first period.</summary>
    private static void Pace(LoadClient[] group, double rate, long start, long end, CancellationToken cancel)
    {
        var period = Stopwatch.Frequency / rate;
        var due = group.Select(_ => start + Random.Shared.NextDouble() * period).ToArray();
        while (!cancel.IsCancellationRequested)
        {
            var now = Stopwatch.GetTimestamp();
            if (now >= end)
            {
                return;
            }

            for (var i = 0; i < group.Length; i++)
            {
                while (due[i] <= now && due[i] < end)
                {
                    group[i].SendNext();
                    due[i] += period;
                }
            }

            Thread.Sleep(PacerTick);
        }
    }

    /// <summary>Waits until every call is answered and every accepted event delivered, or the time is up.</summary>
    private static async Task DrainAsync(LoadClient[] clients, TimeSpan timeout, CancellationToken cancel)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < deadline)
        {
            var pending = clients.Sum(c => (long)c.Pending);
            var accepted = clients.Sum(c => (long)c.Accepted);
            var unique = clients.Sum(c => (long)c.Tracker.Unique);
            if (pending == 0 && unique >= accepted)
            {
                return;
            }

            await Task.Delay(50, cancel);
        }
    }

    private static LoadResult Summarise(ServerKind kind, LoadClient[] clients, LoadOptions options,
        double? serverCpu, long? peakMemory, double clientCpu)
    {
        long lost = 0;
        for (var i = 0; i < clients.Length; i++)
        {
            // A room's two clients are neighbours: each receives what the other's calls had accepted.
            var partner = clients[i ^ 1];
            lost += Math.Max(0, partner.Accepted - clients[i].Tracker.Unique);
        }

        var latencies = clients.SelectMany(c => c.LatencyMicroseconds()).ToArray();
        Array.Sort(latencies);
        return new LoadResult(
            kind,
            Sent: clients.Sum(c => (long)c.Sent),
            Accepted: clients.Sum(c => (long)c.Accepted),
            Refused: clients.Sum(c => (long)c.Refused),
            Failed: clients.Sum(c => (long)c.Failed),
            Delivered: clients.Sum(c => (long)c.Tracker.Unique),
            Lost: lost,
            Duplicated: clients.Sum(c => (long)c.Tracker.Duplicated),
            Reordered: clients.Sum(c => (long)c.Tracker.Reordered),
            Throughput: clients.Sum(c => (long)c.DeliveredInWindow) / options.Seconds,
            LatencyP50Ms: Percentile(latencies, 0.50),
            LatencyP99Ms: Percentile(latencies, 0.99),
            LatencyMaxMs: latencies.Length == 0 ? 0 : latencies[^1] / 1000.0,
            ServerCpuPercent: serverCpu,
            ServerMemoryMiB: peakMemory is { } bytes ? bytes / (1024.0 * 1024.0) : null,
            ClientCpuPercent: clientCpu);
    }

    private static double Percentile(int[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)] / 1000.0;
}
