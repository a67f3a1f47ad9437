namespace Meldhall.Protocol;

/// <summary>Who in the sender's room gets an event. Events never leave the sender's room.</summary>
public enum EventReceivers : byte
{
    /// <summary>Every active member but the sender.</summary>
    Others = 0,

    /// <summary>Every active member, the sender included.</summary>
    All = 1,

    /// <summary>Only the listed actor numbers (those that are active members of the room; the sender too when listed).</summary>
    Actors = 2,
}
