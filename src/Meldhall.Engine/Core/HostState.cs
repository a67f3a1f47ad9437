using System.Collections.Concurrent;

namespace Meldhall.Engine;

/// <summary>
/// The game-wide objects of one running game (its singletons, match settings, buses), one of each
/// type, created on first use. A host owns one; <see cref="PerHost"/> reaches the current host's.
/// </summary>
/// <remarks>
/// Reads take no lock, so the game loop and worker-thread callbacks can both look things up; a
/// first use takes the lock so two threads never make two of a singleton.
/// </remarks>
public sealed class HostState
{
    private readonly ConcurrentDictionary<Type, object> items = new();
    private readonly Lock creating = new();

    /// <summary>The object of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<T> create) where T : class
    {
        if (items.TryGetValue(typeof(T), out var found)) return (T)found;
        lock (creating)
        {
            if (items.TryGetValue(typeof(T), out found)) return (T)found;
            var made = create();
            items[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The object of type <typeparamref name="T"/> when one was made or set; does not create.</summary>
    public T? Peek<T>() where T : class => items.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Replaces (or, with null, forgets) the object of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) items.TryRemove(typeof(T), out _);
        else items[typeof(T)] = value;
    }

    /// <summary>Forgets everything, as at the start of a run.</summary>
    public void Clear() => items.Clear();
}
