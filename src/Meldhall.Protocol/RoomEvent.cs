namespace Meldhall.Protocol;

/// <summary>A game event as the receivers get it.</summary>
/// <param name="Code">The event code.</param>
/// <param name="Content">The encoded content table; an encoded null when the event has none.</param>
/// <param name="SenderActorNumber">The sender's actor number in the room.</param>
/// <param name="ServerTime">The server clock when the server relayed the event, in milliseconds.</param>
public sealed record RoomEvent(
    byte Code,
    byte[] Content,
    int SenderActorNumber,
    long ServerTime);
