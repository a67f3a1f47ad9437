using Meldhall.Protocol;

namespace TBNetwork;

/// <summary>
/// This client's copy of the room it is in, kept current from the server's callbacks: the
/// members in the order they first entered, the master, the settings and the custom properties.
/// Only the game loop touches it.
/// </summary>
internal sealed class TBNetworkRoom(string name, int ownActorNumber, int masterActorNumber, RoomSettings settings, PropertyTable properties,
    string code = "")
{
    public string Name { get; } = name;

    /// <summary>The private code the server gave the room; empty for none.</summary>
    public string Code { get; } = code;

    public int OwnActorNumber { get; } = ownActorNumber;

    public int MasterActorNumber { get; set; } = masterActorNumber;

    public RoomSettings Settings { get; set; } = settings;

    public PropertyTable Properties { get; } = properties;

    /// <summary>Every seat, active or inactive, in actor-number order.</summary>
    public List<TBNetworkMember> Members { get; } = [];

    public IEnumerable<TBNetworkMember> ActiveMembers => Members.Where(m => !m.IsInactive);

    public TBNetworkMember? Find(int actorNumber) => Members.Find(m => m.ActorNumber == actorNumber);

    /// <summary>Adds a seat where its actor number belongs, so the order stays the order of entry.</summary>
    public void Add(TBNetworkMember member)
    {
        var index = Members.FindIndex(m => m.ActorNumber > member.ActorNumber);
        Members.Insert(index < 0 ? Members.Count : index, member);
    }
}
