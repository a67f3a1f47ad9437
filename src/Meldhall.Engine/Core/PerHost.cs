namespace Meldhall.Engine;

/// <summary>
/// The static facade over the current host's <see cref="HostState"/>: the game's singletons and
/// other statics are getters over it, so two hosts in one process (two clients in a test, tests in
/// parallel) never share a selection, a wallet or a bus.
/// </summary>
/// <remarks>
/// Off any host it throws: a thread that carries no host would otherwise read and write state that
/// belongs to no game, or to every game at once. Code that must run before a host exists says so
/// with <see cref="BeforeAnyHost"/>, and only inside that scope does one process-wide state serve.
/// </remarks>
public static class PerHost
{
    private static readonly HostState hostless = new();
    private static readonly AsyncLocal<int> hostlessScopes = new();

    public const string NoHostMessage =
        "No host is current on this thread: enter the game's host (Host.Enter) before reaching its state.";

    /// <summary>The current host's state; off any host, the process-wide one inside <see cref="BeforeAnyHost"/>, otherwise an error.</summary>
    public static HostState State => Host.Current?.State
        ?? (hostlessScopes.Value > 0 ? hostless : throw new InvalidOperationException(NoHostMessage));

    /// <summary>
    /// Lets the calling thread and async flow reach the one process-wide state while no host is
    /// current, until disposed: for start-up work that runs before the game's host exists.
    /// </summary>
    public static IDisposable BeforeAnyHost()
    {
        hostlessScopes.Value++;
        return new HostlessScope();
    }

    /// <summary>The current host's object of type <typeparamref name="T"/>, made on first use.</summary>
    public static T Get<T>(Func<T> create) where T : class => State.Get(create);

    /// <summary>The current host's object of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public static T Get<T>() where T : class, new() => State.Get(static () => new T());

    /// <summary>The current host's object of type <typeparamref name="T"/> if one exists.</summary>
    public static T? Peek<T>() where T : class => State.Peek<T>();

    /// <summary>Replaces (or forgets) the current host's object of type <typeparamref name="T"/>.</summary>
    public static void Set<T>(T? value) where T : class => State.Set(value);

    private sealed class HostlessScope : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            hostlessScopes.Value--;
        }
    }
}
