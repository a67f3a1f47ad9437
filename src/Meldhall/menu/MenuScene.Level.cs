using System.Numerics;
using Meldhall.Engine;
using TBModel;
using static Meldhall.Scenes.GameSceneUI;
using static TBController.MenuSceneUI;

namespace TBController;

public sealed partial class MenuScene
{
    /// <summary>The pair of level buttons under the match against the computer.</summary>
    public Element ComputerLevel { get; private set; } = null!;

    /// <summary>
    /// NORMAL and HARD under the match against the computer: the choice stays lit and is kept for
    /// the next match; until the player chooses, the remote setting decides.
    /// </summary>
    private static void BuildLevelChoice(MenuScene parts, Element panel, TBMenuController menu)
    {
        var row = Child(panel, "ComputerLevel", new Vector2(-205, -262), new Vector2(380, 46));
        parts.ComputerLevel = row;
        foreach (var (level, name, label, x) in new[]
                 {
                     (TBComputerLevel.Normal, "Normal", "NORMAL", -96f),
                     (TBComputerLevel.Hard, "Hard", "HARD", 96f),
                 })
        {
            var button = ActionButton(row, name, new Vector2(x, 0), new Vector2(180, 46), label, ButtonDark, () => menu.SelectComputerLevel(level), 24);
            if (button.Element.GetComponent<Meldhall.Engine.UI.Image>() is { } face) menu.ComputerLevelButtons.Add((level, face));
        }
    }
}
