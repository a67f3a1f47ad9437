namespace Meldhall.LoadTest;

/// <summary>The two servers a run can load.</summary>
public enum ServerKind
{
    /// <summary>The real room server, with its rules, limits and gates.</summary>
    Meldhall,

    /// <summary>A bare SignalR hub that only forwards each event to the other members of a group: the floor to compare with.</summary>
    Relay,
}
