namespace Meldhall.Engine;

/// <summary>
/// The static facade over the current host's <see cref="HostState"/>: the game's singletons and
/// other statics are getters over it, so two hosts in one process (two clients in a test, tests in
/// parallel) never share a selection, a wallet or a bus.
/// </summary>
/// <remarks>
/// Off any host it throws rather than serve some state of its own: a thread that carries no host
/// would otherwise read and write values that no game ever sees. Start-up work and callbacks from
/// other threads enter the host first (<see cref="Host.Enter"/>), or take what they need with them.
/// </remarks>
public static class PerHost
{
    public const string NoHostMessage =
        "No host is current on this thread: enter the game's host (Host.Enter) before reaching its state.";

    /// <summary>The current host's state; off any host, an error.</summary>
    public static HostState State => Host.Current?.State ?? throw new InvalidOperationException(NoHostMessage);

    /// <summary>The current host's object of type <typeparamref name="T"/>, made on first use.</summary>
    public static T Get<T>(Func<T> create) where T : class => State.Get(create);

    /// <summary>The current host's object of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public static T Get<T>() where T : class, new() => State.Get(static () => new T());

    /// <summary>The current host's object of type <typeparamref name="T"/> if one exists.</summary>
    public static T? Peek<T>() where T : class => State.Peek<T>();

    /// <summary>Replaces (or forgets) the current host's object of type <typeparamref name="T"/>.</summary>
    public static void Set<T>(T? value) where T : class => State.Set(value);
}
