/*
 * Keeps a list of callbacks without arguments and runs them in the order they were added, from a
 * copy of the list, dropping those whose receiver is a destroyed component.
 */
using Meldhall.Engine;

namespace TBUtilities;

/// <summary>An event without arguments, for the untyped bus; same listener rules as <see cref="TBMulticastEvent{T}"/>.</summary>
public class TBMulticastEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action? listener)
    {
        if (listener is null) return;
        listeners.Add(listener);
    }

    public void RemoveListener(Action? listener)
    {
        if (listener is null) return;
        listeners.Remove(listener);
    }

    public void Invoke()
    {
        // The copy lets a listener add or remove listeners; changing the list itself under foreach
        // would throw.
        foreach (var listener in listeners.ToArray())
        {
            if (listener.Target is Component { IsDestroyed: true })
            {
                listeners.Remove(listener);
                continue;
            }
            listener();
        }
    }
}
