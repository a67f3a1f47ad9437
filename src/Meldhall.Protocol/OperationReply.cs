namespace Meldhall.Protocol;

/// <summary>The answer to an operation: a return code (<see cref="RoomReturnCodes"/>) and a short message.</summary>
public sealed record OperationReply(short ReturnCode, string Message)
{
    public bool IsOk => ReturnCode == RoomReturnCodes.Ok;

    public static OperationReply Success { get; } = new(RoomReturnCodes.Ok, RoomReturnCodes.Describe(RoomReturnCodes.Ok));

    public static OperationReply Failure(short code) => new(code, RoomReturnCodes.Describe(code));

    public static OperationReply Failure(short code, string message) => new(code, message);
}
