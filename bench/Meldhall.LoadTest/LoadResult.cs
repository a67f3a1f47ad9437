namespace Meldhall.LoadTest;

/// <summary>The figures of one run against one server.</summary>
public sealed record LoadResult(
    ServerKind Server,
    long Sent,
    long Accepted,
    long Refused,
    long Failed,
    long Delivered,
    long Lost,
    long Duplicated,
    long Reordered,
    double Throughput,
    double LatencyP50Ms,
    double LatencyP99Ms,
    double LatencyMaxMs,
    double? ServerCpuPercent,
    double? ServerMemoryMiB,
    double ClientCpuPercent)
{
    /// <summary>What became of the idle connections opened meanwhile; null when none were.</summary>
    public IdleFigures? Idle { get; init; }

    /// <summary>Whether the started server still ran at the end; null for one that runs elsewhere.</summary>
    public bool? ServerAlive { get; init; }

    /// <summary>Nothing lost, duplicated, reordered, or failed on the way, and the server still up.</summary>
    public bool IsClean => Lost == 0 && Duplicated == 0 && Reordered == 0 && Failed == 0 && ServerAlive != false;

    /// <summary>Per server, each figure's median over its runs; counts of faults are summed, so none is hidden.</summary>
    public static IReadOnlyList<LoadResult> Medians(IEnumerable<LoadResult> runs) =>
        runs.GroupBy(r => r.Server).Select(group =>
        {
            var all = group.ToList();
            double Median(Func<LoadResult, double> value)
            {
                var sorted = all.Select(value).Order().ToArray();
                return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
            }

            double? MedianOrNull(Func<LoadResult, double?> value) => all.Any(r => value(r) is null) ? null : Median(r => value(r)!.Value);

            return new LoadResult(
                group.Key,
                (long)Median(r => r.Sent),
                (long)Median(r => r.Accepted),
                (long)Median(r => r.Refused),
                all.Sum(r => r.Failed),
                (long)Median(r => r.Delivered),
                all.Sum(r => r.Lost),
                all.Sum(r => r.Duplicated),
                all.Sum(r => r.Reordered),
                Median(r => r.Throughput),
                Median(r => r.LatencyP50Ms),
                Median(r => r.LatencyP99Ms),
                Median(r => r.LatencyMaxMs),
                MedianOrNull(r => r.ServerCpuPercent),
                MedianOrNull(r => r.ServerMemoryMiB),
                Median(r => r.ClientCpuPercent));
        }).ToList();
}

/// <summary>Idle connections of a run: made, closed again by the server, never made, held at most and at the end.</summary>
public sealed record IdleFigures(int Opened, int ClosedByServer, int Failed, int PeakHeld, int HeldAtEnd, string FailureReasons = "");
