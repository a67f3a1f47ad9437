using Meldhall.Protocol;

namespace Meldhall.Server.Cluster;

/// <summary>A room grain's answer to an operation.</summary>
[GenerateSerializer]
public sealed class GrainReply
{
    [Id(0)] public short ReturnCode { get; set; }

    [Id(1)] public string? Message { get; set; }

    /// <summary>The calling connection holds no seat in the room: the node decides what that means for the call.</summary>
    [Id(2)] public bool NotMember { get; set; }

    /// <summary>A connection that held the seat before a rejoin took it over; its node closes it.</summary>
    [Id(3)] public string? ReplacedConnectionId { get; set; }

    public static GrainReply Ok { get; } = new() { ReturnCode = RoomReturnCodes.Ok };

    /// <summary>The calling connection sits in no seat of the room.</summary>
    public static GrainReply NotInRoom { get; } = new()
    {
        ReturnCode = RoomReturnCodes.OperationNotAllowedInCurrentState,
        Message = "Not in a room",
        NotMember = true,
    };

    public static GrainReply From(OperationReply reply) => new() { ReturnCode = reply.ReturnCode, Message = reply.Message };

    public static GrainReply Failure(short code) => new() { ReturnCode = code };

    public OperationReply ToOperationReply() =>
        Message is null ? (ReturnCode == RoomReturnCodes.Ok ? OperationReply.Success : OperationReply.Failure(ReturnCode))
            : OperationReply.Failure(ReturnCode, Message);
}
