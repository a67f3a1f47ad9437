using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBModel;
using TBUtilities;

namespace TBController;

public partial class TBMenuController
{
    /// <summary>The level buttons under the match against the computer, each with the level it picks.</summary>
    public List<(int Level, Image Face)> ComputerLevelButtons { get; } = new();

    public static readonly Color LevelChosen = Meldhall.Scenes.GameSceneUI.ButtonGreen;
    public static readonly Color LevelOther = MenuSceneUI.ButtonDark;

    /// <summary>Remembers the computer's level for the next matches against it and shows the choice.</summary>
    public void SelectComputerLevel(int level)
    {
        TBPreferences.ComputerLevel = level;
        ShowComputerLevel();
    }

    /// <summary>Lights the button of the stored level (hard, or normal for anything below it).</summary>
    public void ShowComputerLevel()
    {
        var hard = TBComputerLevel.IsHard(TBPreferences.ComputerLevel);
        foreach (var (level, face) in ComputerLevelButtons)
            face.Color = TBComputerLevel.IsHard(level) == hard ? LevelChosen : LevelOther;
    }
}
