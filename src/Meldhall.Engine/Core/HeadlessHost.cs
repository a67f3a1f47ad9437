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

    /// <summary>
    /// Runs frames until the condition holds; false when <paramref name="limitSeconds"/> of game time ran
    /// out first. A frame in which game time stands still (a paused game) counts its real length, so
    /// the limit still ends the wait.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 60)
    {
        var spent = 0.0;
        while (true)
        {
            using (Enter())
                if (condition()) return true;
            if (spent >= limitSeconds - 1e-9) return false;
            spent += TimedStep();
        }
    }

    /// <summary>One frame; what it spent of a limit: its game time, or its real time while paused.</summary>
    private double TimedStep()
    {
        var before = GameTime;
        Step(FrameTime);
        return GameTime > before ? GameTime - before : Math.Max(FrameTime, 1e-3);
    }

    /// <summary>Runs frames until an awaited task completes, letting its continuations run on the loop.</summary>
    public bool RunUntilCompleted(Task task, double limitSeconds = 30, bool realWait = true)
    {
        var spent = 0.0;
        var realEnd = DateTime.UtcNow.AddSeconds(limitSeconds);
        // A task that ends on another thread is complete a moment before its awaiters are posted to
        // the loop; waiting until the loop itself has seen it end (after those awaiters, which were
        // posted first) keeps the extra frame below from racing them.
        Task seenOnLoop;
        using (Enter()) seenOnLoop = SeenOnLoop(task);
        while (!seenOnLoop.IsCompleted)
        {
            if (spent >= limitSeconds - 1e-9 && (!realWait || DateTime.UtcNow >= realEnd)) return false;
            spent += TimedStep();
            if (realWait && !seenOnLoop.IsCompleted) Thread.Sleep(1);
        }
        Step(FrameTime);
        return true;
    }

    private static async Task SeenOnLoop(Task task)
    {
        try { await task; }
        catch (Exception) { } // the caller looks at the task itself
    }
}
