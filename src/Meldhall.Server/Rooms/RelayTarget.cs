using Meldhall.Protocol;

namespace Meldhall.Server.Rooms;

/// <summary>
/// An active member as the event relay sees it: fixed when the room publishes its members, so the
/// relay can read it without the room's gate.
/// </summary>
public sealed record RelayTarget(int ActorNumber, string ConnectionId, IRoomClient Client);
