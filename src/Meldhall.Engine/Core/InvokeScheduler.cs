/*
 * Keeps pending calls in one list: Add appends, Cancel only flags, and Run invokes what is due by
 * the host's game time before sweeping out flagged entries. Run works from its own sorted
 * snapshot, so an invoked method may add or cancel calls meanwhile; one added then waits for a
 * later Run.
 */
using System.Reflection;

namespace Meldhall.Engine;

/// <summary>Delayed calls by method name, run in the delayed-calls phase of the frame they fall due.</summary>
internal sealed class InvokeScheduler(Host host)
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Repeat;
        public long Sequence;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();
    private long sequence;

    public void Add(Component target, string name, MethodInfo method, double due, float repeat) =>
        entries.Add(new Entry { Target = target, Name = name, Method = method, Due = due, Repeat = repeat, Sequence = sequence++ });

    public void Cancel(Component target, string? name)
    {
        foreach (var e in entries)
            if (e.Target == target && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsInvoking(Component target, string? name) =>
        entries.Any(e => !e.Cancelled && e.Target == target && (name is null || e.Name == name));

    public void Run()
    {
        var now = host.GameTime;
        // Most frames nothing falls due: skip the sort and its list then.
        if (!AnyDue(now))
        {
            entries.RemoveAll(e => e.Cancelled);
            return;
        }
        // Equal due times run in the order they were added, through Sequence; the small slack
        // absorbs rounding in summed times.
        var due = entries.Where(e => !e.Cancelled && e.Due <= now + 1e-9)
            .OrderBy(e => e.Due).ThenBy(e => e.Sequence).ToList();
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed || e.Target.Element is null || e.Target.Element.IsDestroyed) { e.Cancelled = true; continue; }
            // Settled before the call, so a Cancel made inside the method sticks. Due grows from
            // its old value, not from now: due 1.0, repeat 0.5, now 2.2 runs once and leaves 1.5,
            // due again at the next Run.
            if (e.Repeat > 0) e.Due += e.Repeat; else e.Cancelled = true;
            try { e.Method.Invoke(e.Target, null); }
            catch (TargetInvocationException ex) { Log.Error($"Invoke of {e.Target.GetType().Name}.{e.Name} failed: {ex.InnerException}"); }
        }
        entries.RemoveAll(e => e.Cancelled);
    }

    private bool AnyDue(double now)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Due <= now + 1e-9) return true;
        return false;
    }
}
