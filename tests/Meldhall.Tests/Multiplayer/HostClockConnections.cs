using Meldhall.Engine;
using TBNetwork;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// Real SignalR connections whose estimate of the server clock runs on a manual clock instead of
/// the wall: the game's own (<see cref="Use"/>), so the room's turn timer of a table runs on frames,
/// a 30-second turn lasting 1800 frames however fast the test runs them; or one clock that a test
/// shares with the server and every table (<see cref="On"/>), which runs on while a table's loop
/// stands still, as a machine's clock does while its game hangs.
/// </summary>
internal sealed class HostClockConnections : IRoomConnectionFactory
{
    private readonly TimeProvider clock;

    public HostClockConnections(Host host) : this(new HostClock(host)) { }

    private HostClockConnections(TimeProvider clock) => this.clock = clock;

    public IRoomConnection Create(Uri address, Action<Action> toGameLoop) =>
        new SignalRRoomConnection(address, toGameLoop, clock);

    /// <summary>Registered in the game being set up (a client's setup step).</summary>
    public static void Use() => Host.Current!.Services.Set<IRoomConnectionFactory>(new HostClockConnections(Host.Current!));

    /// <summary>Connections that read <paramref name="shared"/>.</summary>
    public static HostClockConnections Reading(TimeProvider shared) => new(shared);

    /// <summary>Registers, in the game being set up, connections that read <paramref name="shared"/>.</summary>
    public static void On(TimeProvider shared) => Host.Current!.Services.Set<IRoomConnectionFactory>(new HostClockConnections(shared));

    private sealed class HostClock(Host host) : TimeProvider
    {
        // Never zero: the connection reads a zero stamp as "not synchronised yet".
        private const long Start = 1_000_000_000;

        public override long TimestampFrequency => 1_000_000;

        public override long GetTimestamp() => Start + (long)(host.RealTime * 1_000_000);
    }
}
