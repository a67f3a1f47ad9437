using System.Collections.Concurrent;

namespace Meldhall.Engine;

/// <summary>
/// Owns one running game: its clock, random source, scenes, element tree, input and services.
/// The static facades (<see cref="Time"/>, <see cref="Log"/>, <see cref="GameRandom"/>, <see cref="Input"/>)
/// route to the current host, which is held per async flow (and so per thread), so tests can run
/// many hosts side by side.
/// </summary>
/// <remarks>
/// One frame (<see cref="Step"/>) runs in this order:
/// 1. time advances (game time by the scaled delta, capped; real time by the clock);
/// 2. work posted from other threads, awaited continuations and pause changes, then work posted earlier
///    for this frame, then queued input events (pointer presses, drags, clicks, keys, typed text);
/// 3. fixed steps of <see cref="FixedStep"/> seconds, as many as game time allows;
/// 4. Start of every component that has not started, then Update of every active enabled
///    component, in tree order (roots in order, parents before children, components in order);
/// 5. routines, in the order they were started;
/// 6. delayed calls that fell due, by due time;
/// 7. LateUpdate in tree order;
/// 8. routines waiting for the end of the frame;
/// 9. destruction of what was destroyed during the frame, and a pending scene change;
/// 10. layout of rows and scroll views, so what is drawn next is placed.
/// "Waits one frame" means: resumes in phase 5 of the next frame.
/// </remarks>
public abstract class Host : IDisposable
{
    private static readonly AsyncLocal<Host?> current = new();
    private readonly ConcurrentQueue<Action> posted = new();
    // Work for a later frame, in the order it was queued. (Entries are objects: a list of tuples
    // would be compiled when first used, at start-up.)
    private sealed class LaterWork(long frame, Action work)
    {
        public readonly long Frame = frame;
        public readonly Action Work = work;
    }
    private readonly List<LaterWork> postedLater = new();
    private int postedLaterCount;
    private readonly List<object> destroyQueue = new();
    private double fixedAccumulator;

    protected Host(IClock clock, int? seed = null)
    {
        Clock = clock;
        Random = new RandomSource(seed);
        Services = new ServiceRegistry();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputQueue();
        Events = new EventSystem(this);
        SyncContext = new HostSynchronizationContext(this);
        RealTime = clock.Now;
        realStart = clock.Now;
    }

    private readonly double realStart;

    public static Host? Current => current.Value;

    public IClock Clock { get; }
    public RandomSource Random { get; }
    public ServiceRegistry Services { get; }
    /// <summary>This game's own singletons and statics (see <see cref="PerHost"/>).</summary>
    public HostState State { get; } = new();
    public SceneManager Scenes { get; }
    public InputQueue Input { get; }
    public ILogSink LogSink { get; set; } = new ConsoleLogSink();
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    internal EventSystem Events { get; }
    internal HostSynchronizationContext SyncContext { get; }

    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public float TimeScale { get; set; } = 1;
    public float FixedStep { get; set; } = 0.02f;
    /// <summary>The longest game-time step one frame may take, so a stall does not skip the game ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InFrame { get; private set; }
    /// <summary>How many routines are running now (for diagnostics and benchmarks).</summary>
    public int RunningRoutines => Routines.Count;

    /// <summary>Every root element in draw order: the active scene's, then those that survive scene changes.</summary>
    public IEnumerable<Element> Roots => Scenes.AllRoots;

    /// <summary>Makes this host current for the calling thread and async flow until disposed.</summary>
    public IDisposable Enter()
    {
        var previousHost = current.Value;
        var previousContext = SynchronizationContext.Current;
        current.Value = this;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        return new Scope(previousHost, previousContext);
    }

    /// <summary>Queues work from any thread; it runs on the game loop at the start of the next frame.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>
    /// Queues work from any thread for the start of a later frame: <paramref name="frames"/> whole
    /// frames run first (0 is <see cref="Post"/>). For work that must not compete with the first frames.
    /// </summary>
    public void PostAfterFrames(int frames, Action action)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentNullException.ThrowIfNull(action);
        lock (postedLater)
        {
            postedLater.Add(new LaterWork(FrameCount + 1 + frames, action));
            postedLaterCount = postedLater.Count;
        }
    }

    /// <summary>Runs one whole frame of <paramref name="deltaSeconds"/>.</summary>
    public void Step(float deltaSeconds)
    {
        using var scope = Enter();
        InFrame = true;
        try
        {
            OnAdvanceClock(deltaSeconds);
            FrameCount++;
            RealTime = Clock.Now - realStart;
            DeltaTime = Math.Min(Math.Max(0, deltaSeconds), MaximumDeltaTime) * TimeScale;
            GameTime += DeltaTime;

            while (posted.TryDequeue(out var action)) Guard("posted work", action);
            if (Volatile.Read(ref postedLaterCount) > 0) RunPostedLater();
            Events.Process();

            fixedAccumulator += DeltaTime;
            while (fixedAccumulator >= FixedStep - 1e-9)
            {
                fixedAccumulator -= FixedStep;
                FixedStepCount++;
                ForEachComponent(FixedUpdateCall, "FixedUpdate", start: true);
            }

            ForEachComponent(UpdateCall, "Update", start: true);
            Routines.Run(endOfFrame: false);
            Invokes.Run();
            ForEachComponent(LateUpdateCall, "LateUpdate", start: false);
            Routines.Run(endOfFrame: true);
            RunDestruction();
            Scenes.ApplyPending();
            RunDestruction();
            Layout.Apply(this);
            Input.EndFrame();
        }
        finally { InFrame = false; }
    }

    /// <summary>Whether the game is put away (on the desktop: its window minimised).</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>
    /// Tells the game it was put away or came back: every active component hears it at the start of
    /// the next frame (with the posted work). A repeat of the state it is in changes nothing.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == IsApplicationPaused) return;
        IsApplicationPaused = paused;
        Post(() => ForEachComponent(c => c.OnApplicationPause(paused), "OnApplicationPause", start: false));
    }

    /// <summary>Whether <see cref="Quit"/> ran: the game is ending.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>
    /// Ends the game on the game loop, outside a frame: every active component hears
    /// <see cref="Component.OnApplicationQuit"/> (the table leaves as its QUIT button does), and the
    /// preferences are written. Once only; the host runs no frame after it.
    /// </summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        using var scope = Enter();
        ForEachComponent(static c => c.OnApplicationQuit(), "OnApplicationQuit", start: false);
        if (Services.TryGet<IPreferenceStore>(out var store))
        {
            try { store.Save(); }
            catch (Exception ex) { Log.Error($"The preferences could not be written on quitting: {ex.Message}"); }
        }
    }

    // What fell due this frame, taken out before it runs: work queued from it waits for its own frame.
    private void RunPostedLater()
    {
        List<Action>? due = null;
        lock (postedLater)
        {
            for (var i = 0; i < postedLater.Count; i++)
            {
                if (postedLater[i].Frame > FrameCount) continue;
                (due ??= new()).Add(postedLater[i].Work);
                postedLater.RemoveAt(i--);
            }
            postedLaterCount = postedLater.Count;
        }
        if (due is null) return;
        foreach (var work in due) Guard("posted work", work);
    }

    private static readonly Action<Component> FixedUpdateCall = c => c.FixedUpdate();
    private static readonly Action<Component> UpdateCall = c => c.Update();
    private static readonly Action<Component> LateUpdateCall = c => c.LateUpdate();

    /// <summary>Hosts with a clock they drive themselves move it here.</summary>
    protected virtual void OnAdvanceClock(float deltaSeconds) { }

    internal void QueueDestroy(object target) => destroyQueue.Add(target);

    private void RunDestruction()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is Element e) Lifecycle.DestroyNow(e);
                else if (item is Component c) Lifecycle.DestroyNow(c);
            }
        }
    }

    // Reused from pass to pass so a frame does not allocate its component list anew; the passes never nest.
    private readonly List<Component> passSnapshot = new(256);
    private readonly List<Element> rootSnapshot = new(16);
    /// <summary>The roots the layout phase walks, reused from frame to frame (see <see cref="Layout.Apply"/>).</summary>
    internal readonly List<Element> LayoutRoots = new(16);

    private void ForEachComponent(Action<Component> call, string name, bool start)
    {
        var snapshot = passSnapshot;
        snapshot.Clear();
        rootSnapshot.Clear();
        Scenes.CopyRoots(rootSnapshot);
        foreach (var root in rootSnapshot) Collect(root, snapshot);
        if (start)
        {
            foreach (var c in snapshot)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, "Start", c.Start);
            }
        }
        foreach (var c in snapshot)
            if (c.Started && c.IsActiveAndEnabled) Guard(c, name, call);
        snapshot.Clear();
    }

    private static void Collect(Element e, List<Component> into)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        // Index loops: a foreach over the read-only lists would box an enumerator per element per pass.
        var components = e.Components;
        for (var i = 0; i < components.Count; i++) into.Add(components[i]);
        var children = e.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    private static void Guard(Component c, string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.{what} on {c.Name} failed: {ex}"); }
    }

    private static void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.{what} on {c.Name} failed: {ex}"); }
    }

    private static void Guard(string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Error($"{what} failed: {ex}"); }
    }

    public T? FindObjectOfType<T>() where T : class => Scenes.FindObjectOfType<T>();

    /// <summary>Whether <see cref="Dispose()"/> ran: the game is over and its state gone.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Ends this game: its state (singletons, match settings, buses) is forgotten and every service
    /// that holds something to let go of (files, connections, devices) is disposed, each once.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Hosts with more to let go of do it here, before the state and services go.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        State.Clear();
        Services.DisposeAll();
    }

    /// <summary>Puts back the host and context that were current before <see cref="Enter"/>; one object, since every frame enters.</summary>
    private sealed class Scope(Host? previousHost, SynchronizationContext? previousContext) : IDisposable
    {
        private bool disposed;
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            current.Value = previousHost;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}

/// <summary>Sends awaited continuations back to the host's game loop.</summary>
internal sealed class HostSynchronizationContext(Host host) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => host.Post(() => d(state));
    public override void Send(SendOrPostCallback d, object? state) => host.Post(() => d(state));
    public override SynchronizationContext CreateCopy() => this;
}
