namespace Meldhall.Engine;

/// <summary>
/// A host with no window, driven by a manual clock: every frame takes exactly <see cref="FrameTime"/>
/// unless told otherwise, so tests see the same timings on every run.
/// </summary>
public sealed class HeadlessHost : Host
{
    private readonly ManualClock manual;

    public HeadlessHost(int? seed = 1, DateTime? utcStart = null) : this(new ManualClock(utcStart), seed) { }

    private HeadlessHost(ManualClock clock, int? seed) : base(clock, seed)
    {
        manual = clock;
        var memory = new MemoryLogSink();
        LogMemory = memory;
        LogSink = memory;
        Services.Set<IPreferenceStore>(new MemoryPreferenceStore());
        Services.Set<IAudioOutput>(new RecordingAudioOutput());
    }

    /// <summary>The log, kept in memory for assertions.</summary>
    public MemoryLogSink LogMemory { get; }
    public float FrameTime { get; set; } = 1f / 60f;
    public ManualClock ManualClock => manual;

    protected override void OnAdvanceClock(float deltaSeconds) => manual.Advance(Math.Max(0, deltaSeconds));

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step(FrameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = GameTime + seconds - 1e-9;
        while (GameTime < end) Step(FrameTime);
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="limitSeconds"/> of game time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 60)
    {
        var end = GameTime + limitSeconds;
        while (true)
        {
            using (Enter())
                if (condition()) return true;
            if (GameTime >= end) return false;
            Step(FrameTime);
        }
    }

    /// <summary>Runs frames until an awaited task completes, letting its continuations run on the loop.</summary>
    public bool RunUntilCompleted(Task task, double limitSeconds = 30, bool realWait = true)
    {
        var end = GameTime + limitSeconds;
        var realEnd = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!task.IsCompleted)
        {
            if (GameTime >= end && (!realWait || DateTime.UtcNow >= realEnd)) return false;
            Step(FrameTime);
            if (realWait && !task.IsCompleted) Thread.Sleep(1);
        }
        Step(FrameTime);
        return true;
    }
}
