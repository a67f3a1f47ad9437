using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// The typed bus for one argument type (card views, hands). It lives for the whole run and keeps
/// its listeners across scenes; components register when enabled and unregister when disabled.
/// </summary>
public class TBEvents<T> : TBEvent<TBMulticastEvent<T>, T>
{
    /// <summary>The current host's bus for <typeparamref name="T"/>, made on first use.</summary>
    public static TBEvents<T> Manager => PerHost.Get(static () => new TBEvents<T>());

    public static void AddListener(string eventName, Action<T> listener) => Manager.StartListening(eventName, listener);

    public static void RemoveListener(string eventName, Action<T> listener) => Manager.StopListening(eventName, listener);
}
