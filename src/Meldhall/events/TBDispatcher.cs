using System.Collections;
using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// Moves work from other threads (SDK callbacks) onto the game loop. The queue's lock is the only
/// lock in the game. Each frame the queued actions run in the order they were queued; the lock is
/// re-entrant, so an action that queues another has it run in the same pass.
/// </summary>
public class TBDispatcher : Component
{
    public const string ElementName = "Dispatcher";

    // Kept per host: a callback that comes late from an earlier table's host (its worker thread still
    // carries that host) finds that host's dispatcher and never replaces the current one. A thread
    // that carries no host has no dispatcher to find: code that expects callbacks on such threads
    // keeps the dispatcher it got on the game loop.
    private static TBDispatcher? instance
    {
        get => PerHost.Peek<TBDispatcher>();
        set => PerHost.Set(value);
    }

    private readonly Queue<Action> actionQueue = new();

    /// <summary>The current host's dispatcher, created on first use (on the game loop).</summary>
    public static TBDispatcher? Instance
    {
        get
        {
            if (!IsLive(instance)) Initialise();
            return IsLive(instance) ? instance : null;
        }
    }

    public static bool IsAvailable => IsLive(instance);

    // A dispatcher of another host (an earlier run) does not count.
    private static bool IsLive(TBDispatcher? dispatcher) =>
        dispatcher is not null && !dispatcher.IsDestroyed && dispatcher.Host is not null && dispatcher.Host == Host.Current;

    /// <summary>Creates the dispatcher on its own element that survives scene changes, unless one lives.</summary>
    public static void Initialise()
    {
        if (IsLive(instance)) return;
        var host = Host.Current;
        if (host is null) return;
        var element = host.Scenes.Active.CreateRoot(ElementName);
        host.Scenes.DontDestroyOnLoad(element);
        instance = element.AddComponent<TBDispatcher>();
    }

    /// <summary>Queues an action for the game loop; callable from any thread.</summary>
    public void PerformActionOnMainThread(Action? action)
    {
        if (action is null) return;
        lock (actionQueue) actionQueue.Enqueue(action);
    }

    /// <summary>Queues the start of a routine on the dispatcher; callable from any thread.</summary>
    public void PerformRoutineOnMainThread(IEnumerator? routine)
    {
        if (routine is null) return;
        lock (actionQueue) actionQueue.Enqueue(() => StartRoutine(routine));
    }

    protected override void Update()
    {
        // The empty test goes without the lock: a frame that misses an action by a hair runs it next frame.
        if (actionQueue.Count == 0) return;
        lock (actionQueue)
        {
            while (actionQueue.Count > 0)
            {
                var action = actionQueue.Dequeue();
                try { action(); }
                catch (Exception ex) { Log.Error($"Dispatched action failed: {ex}"); }
            }
        }
    }

    protected override void OnDestroy()
    {
        if (Host.Current is not null && instance == this) instance = null;
    }
}
