using Meldhall.Engine;

namespace Meldhall.Tests;

/// <summary>
/// A test class whose every test runs inside a game of its own: the game's statics (buses, the
/// wild rank, the card images, settings) are that host's, so tests running side by side never meet.
/// </summary>
public abstract class OwnHost : IDisposable
{
    private readonly IDisposable scope;

    protected OwnHost() => scope = Host.Enter();

    protected HeadlessHost Host { get; } = new();

    public virtual void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
