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
        // Two buttons side by side with a gap between them, in a row of the two and a little room.
        var buttonSize = new Vector2(180, 46);
        const float gap = 12;
        var row = Child(panel, "ComputerLevel", position: new Vector2(-205, -262), size: new Vector2(2 * buttonSize.X + 20, buttonSize.Y));
        parts.ComputerLevel = row;
        var offset = (buttonSize.X + gap) / 2;
        foreach (var (level, name, label, x) in new[]
                 {
                     (TBComputerLevel.Normal, "Normal", "NORMAL", -offset),
                     (TBComputerLevel.Hard, "Hard", "HARD", offset),
                 })
        {
            var button = ActionButton(row, name, position: new Vector2(x, 0), size: buttonSize, label: label, color: ButtonDark,
                action: () => menu.SelectComputerLevel(level), fontSize: 24);
            if (button.Element.GetComponent<Meldhall.Engine.UI.Image>() is { } face) menu.ComputerLevelButtons.Add((level, face));
        }
    }
}
