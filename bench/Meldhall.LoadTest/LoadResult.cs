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
    /// <summary>Nothing lost, duplicated, reordered, or failed on the way.</summary>
    public bool IsClean => Lost == 0 && Duplicated == 0 && Reordered == 0 && Failed == 0;
}
