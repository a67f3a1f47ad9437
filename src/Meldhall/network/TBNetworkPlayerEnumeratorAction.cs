using Meldhall.Protocol;

namespace TBNetwork;

/// <summary>Called once for each member of the room, with its identifier, nickname and custom properties.</summary>
public delegate void TBNetworkPlayerEnumeratorAction(int identifier, string name, PropertyTable properties);
