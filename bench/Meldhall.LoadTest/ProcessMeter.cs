using System.Diagnostics;

namespace Meldhall.LoadTest;

/// <summary>
/// Samples the server's and this process's processor time and the server's resident memory on a
/// thread of its own, so that the figures stay true when the clients' thread pool is swamped.
/// </summary>
public sealed class ProcessMeter : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(200);

    private readonly ServerProcess? server;
    private readonly Process self = Process.GetCurrentProcess();
    private readonly List<Sample> samples = [];
    private readonly Thread thread;
    private volatile bool stopped;

    public ProcessMeter(ServerProcess? server)
    {
        this.server = server;
        thread = new Thread(Run) { IsBackground = true, Name = "load meter" };
        thread.Start();
    }

    private sealed record Sample(long Timestamp, TimeSpan? ServerCpu, long? ServerBytes, TimeSpan ClientCpu);

    /// <summary>
    /// Processor time of the server and of the clients between two <see cref="Stopwatch"/>
    /// timestamps, as percent of one processor, from the samples nearest inside the span.
    /// </summary>
    public (double? Server, double Client) CpuPercentBetween(long start, long end)
    {
        Sample first, last;
        lock (samples)
        {
            var inside = samples.Where(s => s.Timestamp >= start && s.Timestamp <= end).ToList();
            if (inside.Count < 2)
            {
                return (null, 0);
            }

            (first, last) = (inside[0], inside[^1]);
        }

        var seconds = (last.Timestamp - first.Timestamp) / (double)Stopwatch.Frequency;
        double? serverPercent = first.ServerCpu is { } a && last.ServerCpu is { } b ? 100 * (b - a).TotalSeconds / seconds : null;
        return (serverPercent, 100 * (last.ClientCpu - first.ClientCpu).TotalSeconds / seconds);
    }

    /// <summary>The server's largest resident memory seen between the timestamps, or null without a server process.</summary>
    public long? PeakServerBytesBetween(long start, long end)
    {
        lock (samples)
        {
            var inside = samples.Where(s => s.Timestamp >= start && s.Timestamp <= end && s.ServerBytes is not null).ToList();
            return inside.Count == 0 ? null : inside.Max(s => s.ServerBytes);
        }
    }

    public void Dispose()
    {
        stopped = true;
        thread.Join();
    }

    private void Run()
    {
        while (!stopped)
        {
            self.Refresh();
            var sample = new Sample(Stopwatch.GetTimestamp(), server?.ProcessorTime, server?.ResidentBytes, self.TotalProcessorTime);
            lock (samples)
            {
                samples.Add(sample);
            }

            Thread.Sleep(Interval);
        }
    }
}
