using Meldhall.Engine;
using TBNetwork;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// Real SignalR connections whose estimate of the server clock runs on the game's manual clock, so
/// the room's turn timer of a table runs on frames, not on the wall: a 30-second turn lasts 1800
/// frames however fast the test runs them.
/// </summary>
internal sealed class HostClockConnections(Host host) : IRoomConnectionFactory
{
    public IRoomConnection Create(Uri address, Action<Action> toGameLoop) =>
        new SignalRRoomConnection(address, toGameLoop, new HostClock(host));

    /// <summary>Registered in the game being set up (a client's setup step).</summary>
    public static void Use() => Host.Current!.Services.Set<IRoomConnectionFactory>(new HostClockConnections(Host.Current!));

    private sealed class HostClock(Host host) : TimeProvider
    {
        // Never zero: the connection reads a zero stamp as "not synchronised yet".
        private const long Start = 1_000_000_000;

        public override long TimestampFrequency => 1_000_000;

        public override long GetTimestamp() => Start + (long)(host.RealTime * 1_000_000);
    }
}
