using TBController;
using TBUtilities;

namespace TBModel;

/// <summary>
/// How well the computer plays. Level 2 is the computer of the meld plan; level 3 is the hard
/// computer that weighs every arrangement, counts the unseen cards and reads its opponent.
/// </summary>
public static class TBComputerLevel
{
    public const int Normal = 2;
    public const int Hard = 3;

    /// <summary>Whether a level asks for the hard computer; every other number keeps the normal one.</summary>
    public static bool IsHard(int level) => level >= Hard;

    /// <summary>The level the remote settings give the computer, their default when nobody configured them.</summary>
    public static int FromSettings => TBRemoteSettings.Settings.NetworkOfflinePlayerDifficulty.ValueOrDefault;

    /// <summary>
    /// The level of the computer at a table of this mode: against the computer it is the player's
    /// own choice from the menu; the computer that takes an empty seat online plays at the remote
    /// setting.
    /// </summary>
    public static int For(TBGameMode mode) => mode == TBGameMode.Offline ? TBPreferences.ComputerLevel : FromSettings;
}
