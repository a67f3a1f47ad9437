using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// An event with one argument: listeners in the order they were added. A listener is a receiver and
/// one of its methods, so a delegate made afresh for the same pair removes the one added earlier.
/// </summary>
public class TBMulticastEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T>? listener)
    {
        if (listener is null) return;
        listeners.Add(listener);
    }

    /// <summary>Removes one listener equal to <paramref name="listener"/> (same receiver, same method).</summary>
    public void RemoveListener(Action<T>? listener)
    {
        if (listener is null) return;
        listeners.Remove(listener);
    }

    /// <summary>
    /// Calls the listeners in order. Listeners added or removed by a listener take effect from the
    /// next call. A listener whose receiver is a destroyed component is dropped instead of called:
    /// the scene it pointed into is gone.
    /// </summary>
    public void Invoke(T argument)
    {
        foreach (var listener in listeners.ToArray())
        {
            if (listener.Target is Component { IsDestroyed: true })
            {
                listeners.Remove(listener);
                continue;
            }
            listener(argument);
        }
    }
}
