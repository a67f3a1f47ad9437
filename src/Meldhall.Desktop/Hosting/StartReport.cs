using System.Diagnostics;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// What the start-up and idle measurements read from the program (bench/desktop-start-idle.sh):
/// with MELDHALL_REPORT_START set, the time from the process's start to the first frame shown is
/// printed and the program ends there; with MELDHALL_REPORT_STAGES set as well, so is the time each
/// stage of the start was reached (the first such line sets up the console and reads the process's
/// start time, a few milliseconds the start would otherwise not spend, so the timing alone leaves
/// them out); with MELDHALL_FRAME_STATS set, the frames drawn and those left as they were are printed
/// every ten seconds or so.
/// </summary>
internal static class StartReport
{
    public static bool ExitAfterFirstFrame { get; } = Environment.GetEnvironmentVariable("MELDHALL_REPORT_START") is { Length: > 0 };
    public static bool Stages { get; } = ExitAfterFirstFrame && Environment.GetEnvironmentVariable("MELDHALL_REPORT_STAGES") is { Length: > 0 };
    public static bool FrameStats { get; } = Environment.GetEnvironmentVariable("MELDHALL_FRAME_STATS") is { Length: > 0 };
    /// <summary>Milliseconds every frame is made to last longer, to see the game as a slow machine runs it (MELDHALL_SLOW_FRAMES).</summary>
    public static int SlowFramesMilliseconds { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("MELDHALL_SLOW_FRAMES"), out var ms) && ms is > 0 and <= 1000 ? ms : 0;

    // Asked once: every stage that asked the system again would add its own cost to the start it reports.
    private static readonly Lazy<DateTime> processStart = new(() => Process.GetCurrentProcess().StartTime);

    /// <summary>Milliseconds since the process started, by the machine's clock.</summary>
    public static double SinceProcessStart() => (DateTime.Now - processStart.Value).TotalMilliseconds;

    /// <summary>With the start-up report on, prints how long the start took to reach <paramref name="stage"/>.</summary>
    public static void Mark(string stage)
    {
        if (Stages) Console.WriteLine($"{stage} after {SinceProcessStart():F0} ms");
    }

    /// <summary>Reports the first frame; true when the program should end there.</summary>
    public static bool FirstFrameShown()
    {
        if (!ExitAfterFirstFrame) return false;
        Console.WriteLine($"First frame after {SinceProcessStart():F0} ms");
        return true;
    }
}
