namespace Meldhall.Protocol;

/// <summary>A game event as the receivers get it.</summary>
/// <param name="Code">The event code.</param>
/// <param name="Content">The encoded content table; an encoded null when the event has none.</param>
/// <param name="SenderActorNumber">The sender's actor number in the room.</param>
/// <param name="ServerTime">The server clock when the server relayed the event, in milliseconds.</param>
/// <param name="Sequence">
/// The room's count of the events it relayed through its keeper, growing within the room; 0 for an
/// event relayed without it. A client hands back the highest it has seen when it rejoins, and is
/// given the events after that it may have missed.
/// </param>
public sealed record RoomEvent(
    byte Code,
    byte[] Content,
    int SenderActorNumber,
    long ServerTime,
    long Sequence = 0);
