namespace Meldhall.Engine;

/// <summary>
/// The static facade over the current host's <see cref="HostState"/>: the game's singletons and
/// other statics are getters over it, so two hosts in one process (two clients in a test, tests in
/// parallel) never share a selection, a wallet or a bus.
/// </summary>
/// <remarks>
/// Off any host (start-up before the host exists, a worker thread that carries none) one
/// process-wide state serves, as a plain static would.
/// </remarks>
public static class PerHost
{
    private static readonly HostState hostless = new();

    /// <summary>The current host's state, or the process-wide one off any host.</summary>
    public static HostState State => Host.Current?.State ?? hostless;

    /// <summary>The current host's object of type <typeparamref name="T"/>, made on first use.</summary>
    public static T Get<T>(Func<T> create) where T : class => State.Get(create);

    /// <summary>The current host's object of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public static T Get<T>() where T : class, new() => State.Get(static () => new T());

    /// <summary>The current host's object of type <typeparamref name="T"/> if one exists.</summary>
    public static T? Peek<T>() where T : class => State.Peek<T>();

    /// <summary>Replaces (or forgets) the current host's object of type <typeparamref name="T"/>.</summary>
    public static void Set<T>(T? value) where T : class => State.Set(value);
}
