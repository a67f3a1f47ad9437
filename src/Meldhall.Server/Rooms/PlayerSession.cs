using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Meldhall.Server.Rooms;

/// <summary>
/// One connection after its <see cref="IRoomHub.Connect"/>. Changed only by that connection's
/// own calls, which the hub runs one at a time; which room it is in is a hint that is checked
/// against the room's seats under the room's gate, because another connection of the same
/// player may have taken the seat over.
/// </summary>
public sealed class PlayerSession(HubCallerContext context, string gameVersion, string playerId)
{
    public HubCallerContext Context { get; } = context;

    public string ConnectionId => Context.ConnectionId;

    public string GameVersion { get; } = gameVersion;

    public string PlayerId { get; } = playerId;

    public string Nickname { get; set; } = string.Empty;

    /// <summary>Custom properties that travel with the next entry into a room.</summary>
    public PropertyTable Properties { get; set; } = new();

    public Room? Room { get; set; }
}
