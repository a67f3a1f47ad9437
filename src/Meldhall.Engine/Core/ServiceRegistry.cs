/*
 * Holds one object per type; Get relies on TryGet and throws when nothing is registered, so TryGet
 * suits optional services.
 */
using System.Diagnostics.CodeAnalysis;

namespace Meldhall.Engine;

/// <summary>What a host provides from its surroundings (stores, sinks, outputs), looked up by type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// The key is T as written at the call: a sink set as ILogSink isn't found as ConsoleLogSink.
    /// Setting again replaces.
    /// </summary>
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No service {typeof(T).Name} is registered.");

    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var value)) { service = (T)value; return true; }
        service = null;
        return false;
    }

    public void Remove<T>() => services.Remove(typeof(T));
}
