using Meldhall.Engine;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Services;

/// <summary>
/// A headless game with the statics of the services reset: configured remote settings, an event
/// manager in the scene, and a way to run frames until work from other threads has come back.
/// </summary>
internal sealed class GameServicesFixture : IDisposable
{
    private readonly IDisposable scope;

    public GameServicesFixture(int seed = 3, DateTime? utcStart = null)
    {
        Host = new HeadlessHost(seed, utcStart);
        scope = Host.Enter();
        Host.Services.Set<IRemoteSettingsSource>(Settings);
        Events = Host.Scenes.Active.CreateRoot("Events").AddComponent<EventManager>();
    }

    public HeadlessHost Host { get; }
    public MemoryRemoteSettingsSource Settings { get; } = new();
    public EventManager Events { get; }
    public MemoryLogSink Log => Host.LogMemory;
    /// <summary>The thread that runs the game loop (the test's own).</summary>
    public int LoopThread { get; } = Environment.CurrentManagedThreadId;

    /// <summary>Reads the settings now; call after setting the values a test needs.</summary>
    public void Configure() => TBRemoteSettings.Configure();

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, giving worker threads real time between
    /// frames. The condition is asked once per frame (it may act, as showing an ad does). The wait is
    /// bounded; a condition that never holds returns false.
    /// </summary>
    public bool Pump(Func<bool> condition, double realSeconds = 10) => FramePump.Until(Host, condition, realSeconds);

    /// <summary>Waits for worker-thread work to finish, then runs frames until the loop has taken what it queued.</summary>
    public void Settle(Task workerWork, int frames = 3)
    {
        Finish(workerWork);
        Host.RunFrames(frames);
    }

    /// <summary>Waits (bounded) for worker-thread work without running a frame.</summary>
    public void Finish(Task workerWork) =>
        Assert.True(workerWork.Wait(TimeSpan.FromSeconds(10)), "worker callback did not finish");

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
    }
}
