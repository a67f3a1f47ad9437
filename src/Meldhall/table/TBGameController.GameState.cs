using Meldhall.Engine;

namespace TBController;

/// <summary>The state of the table, which the mode controllers read and write through their own property.</summary>
public partial class TBGameController : Component
{
    /// <summary>Where the table is in a game; it starts entering a room.</summary>
    public TBGameState GameState { get; set; } = TBGameState.EnterRoom;
}
