using System.Globalization;

namespace Meldhall.LoadTest;

/// <summary>Prints the figures of a run side by side, with ours over the bare relay as ratios.</summary>
public static class LoadReport
{
    public static void Print(TextWriter output, LoadOptions options, IReadOnlyList<LoadResult> results)
    {
        var rate = options.Rate > 0 ? Number(options.Rate) + " events/s per client" : "flat out (" + options.InFlight + " calls in flight per client)";
        output.WriteLine($"{options.Rooms} rooms, {options.Clients} clients, {rate}, {Number(options.Seconds)} s");
        output.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {LoadAverage()}");
        if (options.ServerArgs.Count > 0)
        {
            output.WriteLine("room server settings: " + string.Join(' ', options.ServerArgs));
        }

        var ours = results.FirstOrDefault(r => r.Server == ServerKind.Meldhall);
        var bare = results.FirstOrDefault(r => r.Server == ServerKind.Relay);
        output.WriteLine($"{"",-24}{(ours is null ? "" : "meldhall"),14}{(bare is null ? "" : "bare relay"),14}{(ours is not null && bare is not null ? "ratio" : ""),10}");
        Row(output, "events sent", ours, bare, r => r.Sent, ratio: false);
        Row(output, "events accepted", ours, bare, r => r.Accepted, ratio: false);
        Row(output, "refused by limits", ours, bare, r => r.Refused, ratio: false);
        Row(output, "calls failed", ours, bare, r => r.Failed, ratio: false);
        Row(output, "delivered", ours, bare, r => r.Delivered, ratio: false);
        Row(output, "lost", ours, bare, r => r.Lost, ratio: false);
        Row(output, "duplicated", ours, bare, r => r.Duplicated, ratio: false);
        Row(output, "reordered", ours, bare, r => r.Reordered, ratio: false);
        Row(output, "throughput (events/s)", ours, bare, r => r.Throughput, ratio: true);
        Row(output, "latency p50 (ms)", ours, bare, r => r.LatencyP50Ms, ratio: true);
        Row(output, "latency p99 (ms)", ours, bare, r => r.LatencyP99Ms, ratio: true);
        Row(output, "latency max (ms)", ours, bare, r => r.LatencyMaxMs, ratio: true);
        Row(output, "server CPU (% of a core)", ours, bare, r => r.ServerCpuPercent, ratio: true);
        Row(output, "server memory peak (MiB)", ours, bare, r => r.ServerMemoryMiB, ratio: true);
        Row(output, "client CPU (% of a core)", ours, bare, r => r.ClientCpuPercent, ratio: false);
        if (ours?.Idle is { } idle)
        {
            output.WriteLine($"idle connections: {idle.Opened} made, {idle.ClosedByServer} closed by the server, {idle.Failed} not made, " +
                             $"at most {idle.PeakHeld} held at once, {idle.HeldAtEnd} held at the end" +
                             (idle.FailureReasons.Length > 0 ? " (not made: " + idle.FailureReasons + ")" : ""));
        }

        if (ours?.ServerAlive is { } alive)
        {
            output.WriteLine(alive ? "server still running at the end" : "SERVER EXITED during the run");
        }
    }

    private static void Row(TextWriter output, string label, LoadResult? ours, LoadResult? bare, Func<LoadResult, double?> value, bool ratio)
    {
        var a = ours is null ? null : value(ours);
        var b = bare is null ? null : value(bare);
        // 1500 against 2000 gives "0.75x". The cell stays blank when either figure is missing or
        // the relay's is 0, which would otherwise print an infinity or NaN.
        var r = ratio && a is { } x && b is { } y && y != 0 ? (x / y).ToString("0.00", CultureInfo.InvariantCulture) + "x" : "";
        output.WriteLine($"{label,-24}{Cell(ours, a),14}{Cell(bare, b),14}{r,10}");
    }

    /// <summary>
    /// Blank means that server has no result; "n/a" means it has one but this figure could not be
    /// measured.
    /// </summary>
    private static string Cell(LoadResult? result, double? value) =>
        result is null ? "" : value is { } v ? Number(v) : "n/a";

    /// <summary>
    /// Whole numbers below 1e12 print without decimals, the rest with one or two: 12 gives "12",
    /// 0.5 gives "0.5", 3.14159 gives "3.14".
    /// </summary>
    private static string Number(double value) =>
        value == Math.Floor(value) && Math.Abs(value) < 1e12
            ? value.ToString("0", CultureInfo.InvariantCulture)
            : value.ToString("0.0#", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the first three fields, the 1, 5 and 15 minute averages. A system without this file
    /// raises an IOException, and the report still prints.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}
