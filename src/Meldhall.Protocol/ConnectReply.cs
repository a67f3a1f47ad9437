namespace Meldhall.Protocol;

/// <summary>The answer to <see cref="IRoomHub.Connect"/>.</summary>
/// <param name="ReturnCode">A <see cref="RoomReturnCodes"/> value.</param>
/// <param name="Message">A short text for the code.</param>
/// <param name="PlayerId">The player identifier in force (a generated one when the client gave none).</param>
/// <param name="ServerTime">The server clock in milliseconds.</param>
public sealed record ConnectReply(short ReturnCode, string Message, string PlayerId, long ServerTime)
{
    public bool IsOk => ReturnCode == RoomReturnCodes.Ok;
}
