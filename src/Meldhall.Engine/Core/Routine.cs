using System.Collections;

namespace Meldhall.Engine;

/// <summary>
/// A running routine: an enumerator advanced in the routines phase of each frame until it ends.
/// Yield null to wait a frame, a <see cref="Wait"/>, another enumerator (runs nested, at once),
/// a <see cref="Routine"/> (waits for it to end) or a <see cref="Task"/> (waits for it to complete).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;
    private long yieldFrame;
    private double waitMark;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    internal bool WaitsForEndOfFrame => waitingOn is WaitEndOfFrame;

    public void Stop() => IsDone = true;

    /// <summary>Whether the current wait is over, in the routines phase (or end-of-frame phase) of a frame.</summary>
    internal bool CanResume(Host host, bool endOfFrame)
    {
        if (IsDone) return false;
        switch (waitingOn)
        {
            case WaitEndOfFrame:
                return endOfFrame;
            // Only the routines pass resumes these: one that ends late in a pass must not let its
            // waiter slip into the end-of-frame pass of the same frame.
            case Routine other:
                return !endOfFrame && other.IsDone;
            case Task task:
                return !endOfFrame && task.IsCompleted;
            case Wait wait:
                return !endOfFrame && host.FrameCount > yieldFrame && wait.IsOver(host, waitMark);
            default:
                return !endOfFrame && host.FrameCount > yieldFrame;
        }
    }

    /// <summary>Advances until the next wait or the end.</summary>
    internal void Step(Host host)
    {
        while (!IsDone)
        {
            if (stack.Count == 0) { IsDone = true; return; }
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Routine on {Owner.Name} ({Owner.GetType().Name}) failed: {ex}");
                IsDone = true;
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { IsDone = true; return; }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested) { stack.Push(nested); continue; }
            waitingOn = yielded;
            yieldFrame = host.FrameCount;
            if (yielded is Wait wait) waitMark = wait.Begin(host);
            return;
        }
    }
}

internal sealed class RoutineScheduler(Host host)
{
    private readonly List<Routine> routines = new();

    public int Count => routines.Count(r => !r.IsDone);

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        routines.Add(routine);
        routine.Step(host);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes, in start order, every routine whose wait is over.</summary>
    public void Run(bool endOfFrame)
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.CanResume(host, endOfFrame)) continue;
            if (!r.Owner.IsActiveAndEnabledForRoutines()) { r.Stop(); continue; }
            r.Step(host);
        }
        routines.RemoveAll(r => r.IsDone);
    }
}

internal static class RoutineOwnerExtensions
{
    // Routines keep running while their component is disabled but stop with an inactive element.
    internal static bool IsActiveAndEnabledForRoutines(this Component c) =>
        !c.IsDestroyed && c.Element is not null && c.Element.ActiveInHierarchy;
}
