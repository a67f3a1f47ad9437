using Meldhall.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Meldhall.Server.Rooms;

/// <summary>
/// What the room hub asks of the rooms, one method per hub call. The rooms of one process
/// (<see cref="RoomService"/>) and rooms kept as grains of a cluster answer the same calls, so the
/// hub does not know which it talks to.
/// </summary>
public interface IRoomOperations
{
    long ServerTime { get; }

    void Opened(HubCallerContext context);

    ConnectReply Connect(HubCallerContext context, string? gameVersion, string? playerId);

    Task DisconnectedAsync(string connectionId);

    Task<OperationReply> SetNicknameAsync(string connectionId, string? nickname);

    Task<OperationReply> SetPlayerPropertiesAsync(string connectionId, byte[]? encoded);

    Task<OperationReply> CreateRoomAsync(string connectionId, RoomOptions? options);

    Task<OperationReply> JoinRoomAsync(string connectionId, string? roomName);

    Task<OperationReply> JoinRoomByCodeAsync(string connectionId, string? code);

    Task<OperationReply> RejoinRoomAsync(string connectionId, string? roomName, string? rejoinSecret, long lastEventSequence);

    Task<OperationReply> JoinRandomRoomAsync(string connectionId, byte[]? expectedProperties);

    Task<OperationReply> LeaveRoomAsync(string connectionId, bool becomeInactive);

    Task<OperationReply> SetRoomPropertiesAsync(string connectionId, byte[]? encoded);

    Task<OperationReply> UpdateRoomAsync(string connectionId, RoomUpdate? update);

    Task<OperationReply> RaiseEventAsync(string connectionId, byte code, byte[]? content, EventReceivers receivers, int[]? targetActors);
}
