/*
 * Makes a new SignalRRoomConnection for each Create call and keeps no state between calls, so
 * Shared can be reused.
 */
namespace TBNetwork;

/// <summary>Makes <see cref="SignalRRoomConnection"/>s.</summary>
public sealed class SignalRRoomConnectionFactory : IRoomConnectionFactory
{
    public static SignalRRoomConnectionFactory Shared { get; } = new();

    public IRoomConnection Create(Uri address, Action<Action> toGameLoop) => new SignalRRoomConnection(address, toGameLoop);
}
