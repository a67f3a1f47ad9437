using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Meldhall.LoadTest;

/// <summary>
/// The least a relay can do: a SignalR group per room, and each event forwarded to the group's
/// other members. It takes the same RaiseEvent call and sends the same OnEvent callback as the room
/// server, so the clients' traffic is identical and only the server's own work differs.
/// </summary>
public sealed class RelayHub : Hub<IRoomClient>
{
    public const string Route = "/relay";
    public const string JoinMethod = "JoinRelay";

    private const string RoomKey = "room";

    public async Task<OperationReply> JoinRelay(string room)
    {
        Context.Items[RoomKey] = room;
        await Groups.AddToGroupAsync(Context.ConnectionId, room);
        return OperationReply.Success;
    }

    public async Task<OperationReply> RaiseEvent(byte code, byte[]? content, EventReceivers receivers, int[]? targetActors)
    {
        if (Context.Items[RoomKey] is not string room)
        {
            return OperationReply.Failure(RoomReturnCodes.OperationNotAllowedInCurrentState);
        }

        await Clients.OthersInGroup(room).OnEvent(new RoomEvent(code, content ?? [], 0, 0));
        return OperationReply.Success;
    }
}
