namespace TBUtilities;

/// <summary>Events of one kind by name; names are compared exactly.</summary>
public class TBEvent<E, T> where E : TBMulticastEvent<T>, new()
{
    protected readonly Dictionary<string, E> eventDictionary = new(StringComparer.Ordinal);

    public void StartListening(string eventName, Action<T> listener)
    {
        if (eventName is null || listener is null) return;
        if (!eventDictionary.TryGetValue(eventName, out var e))
        {
            e = new E();
            eventDictionary[eventName] = e;
        }
        e.AddListener(listener);
    }

    public void StopListening(string eventName, Action<T> listener)
    {
        if (eventName is null || listener is null) return;
        if (eventDictionary.TryGetValue(eventName, out var e)) e.RemoveListener(listener);
    }

    /// <summary>Calls every listener of <paramref name="eventName"/> with <paramref name="sender"/>; nothing when none listens.</summary>
    public void TriggerEvent(string eventName, T sender)
    {
        if (eventName is null) return;
        if (eventDictionary.TryGetValue(eventName, out var e)) e.Invoke(sender);
    }

    /// <summary>How many listeners <paramref name="eventName"/> has.</summary>
    internal int ListenerCountOf(string eventName) =>
        eventDictionary.TryGetValue(eventName, out var e) ? e.ListenerCount : 0;
}
