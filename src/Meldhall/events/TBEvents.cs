namespace TBUtilities;

/// <summary>
/// The typed bus for one argument type (card views, hands). It lives for the whole run and keeps
/// its listeners across scenes; components register when enabled and unregister when disabled.
/// </summary>
public class TBEvents<T> : TBEvent<TBMulticastEvent<T>, T>
{
    private static TBEvents<T>? manager;

    public static TBEvents<T> Manager => manager ??= new TBEvents<T>();

    public static void AddListener(string eventName, Action<T> listener) => Manager.StartListening(eventName, listener);

    public static void RemoveListener(string eventName, Action<T> listener) => Manager.StopListening(eventName, listener);

    /// <summary>Forgets every listener, as at the start of a run.</summary>
    internal static void Reset() => manager = null;
}
