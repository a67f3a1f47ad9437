namespace Meldhall.Engine;

/// <summary>
/// The current host's time. <see cref="Now"/> is game time (scaled, advanced once per frame),
/// <see cref="RealNow"/> real seconds since the host started, <see cref="UtcNow"/> the wall clock.
/// </summary>
public static class Time
{
    private static Host Host => Host.Current ?? throw new InvalidOperationException("No current host.");

    public static double Now => Host.GameTime;
    public static float DeltaTime => Host.DeltaTime;
    public static double RealNow => Host.RealTime;
    public static DateTime UtcNow => Host.Clock.UtcNow;
    public static long FrameCount => Host.FrameCount;
    public static float FixedDeltaTime => Host.FixedStep;

    /// <summary>How fast game time runs against real time; 0 pauses game time.</summary>
    public static float TimeScale
    {
        get => Host.TimeScale;
        set => Host.TimeScale = Math.Max(0, value);
    }
}
