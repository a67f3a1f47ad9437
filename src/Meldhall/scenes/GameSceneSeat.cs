using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBModel;
using TBView;
using static Meldhall.Scenes.GameSceneUI;

namespace Meldhall.Scenes;

/// <summary>A seat badge: round picture with a turn ring and timer, name, score and coins.</summary>
internal static class GameSceneSeat
{
    public static TBPlayer Build(Element parent, string name, Vector2 position, bool compact = false)
    {
        // The seat's own element is the badge; its parent is the seat's place on the table, which
        // card flights aim at.
        var place = Child(parent, name, position, new Vector2(300, 150));
        var badge = Stretched(place, "Badge");
        var player = badge.AddComponent<TBPlayer>();

        // The picture at the left, in rings stacked from the outside in: the timer, the turn ring,
        // the picture's back, then the picture itself (or a silhouette while there is none).
        var picturePlace = new Vector2(-85, 0);
        const float pictureSize = 120, backSize = pictureSize + 8;
        Vector2 Round(float size) => new(size, size);

        var ring = Image(badge, "TurnIndicator", position: picturePlace, size: Round(pictureSize + 22), color: Gold, sprite: "Circle");
        player.TurnIndicator = ring.Element;
        ring.Element.SetActive(false);

        var timer = Image(badge, "ProgressIndicator", position: picturePlace, size: Round(pictureSize + 30), color: Color.FromHex(0x58D68D),
            sprite: "Circle");
        timer.Filled = true;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 1;
        player.ProgressIndicator = timer;
        timer.Element.SetActive(false);

        Image(badge, "PictureBack", position: picturePlace, size: Round(backSize), color: Ink, sprite: "Circle");
        // Shown when the seat has no picture of its own.
        Image(badge, "Silhouette", position: picturePlace, size: Round(pictureSize), color: Color.FromHex(0x5A6E62), sprite: "Avatar0");
        var maskElement = Child(badge, "PictureMask", position: picturePlace, size: Round(pictureSize));
        var mask = maskElement.AddComponent<Mask>();
        mask.Circular = true;
        mask.ShowMaskGraphic = false;
        player.PictureMask = mask;
        player.Picture = Image(maskElement, "Picture", position: Vector2.Zero, size: Round(pictureSize), color: Color.White, sprite: "Avatar0");

        // The plate at the right: name, score and coins one under the other, across its width.
        var plate = Image(badge, "Plate", position: new Vector2(70, 0), size: new Vector2(200, 110), color: Color.FromHex(0x0B2416, 200), radius: 18);
        var lineWidth = plate.Element.Size.X - 10;
        player.NameField = Label(plate.Element, "Name", position: new Vector2(0, 28), size: new Vector2(lineWidth, 40), content: TBPlayer.DefaultName,
            fontSize: 28, color: Color.White, bold: true);
        player.ScoreField = Label(plate.Element, "Score", position: new Vector2(0, -8), size: new Vector2(lineWidth, 34), content: "0",
            fontSize: 26, color: Gold, bold: true);
        player.ScoreField.Element.SetActive(!compact);

        var coinsRow = Child(plate.Element, "Coins", position: new Vector2(0, -38), size: new Vector2(lineWidth, 30));
        Image(coinsRow, "Chip", position: new Vector2(-60, 0), size: Round(26), color: Gold, sprite: "Chip");
        var coinsText = Label(coinsRow, "Value", position: new Vector2(16, 0), size: new Vector2(140, coinsRow.Size.Y), content: "0",
            fontSize: 24, color: Soft, alignment: TextAlignment.MiddleLeft);
        var coins = coinsRow.AddComponent<TBNumberView>();
        coins.Text = coinsText;
        coins.FormatProvider = "N0";
        player.CoinsView = coins;
        coinsRow.SetActive(false);

        // Over the picture when the player has left.
        var quit = Image(badge, "QuitIndicator", position: picturePlace, size: Round(backSize), color: Color.FromHex(0x000000, 170), sprite: "Circle");
        Label(quit.Element, "Label", position: Vector2.Zero, size: new Vector2(backSize, 40), content: "LEFT", fontSize: 26, color: Color.White, bold: true);
        player.QuitIndicator = quit.Element;
        quit.Element.SetActive(false);

        var win = Image(badge, "WinIndicator", position: new Vector2(-30, 50), size: Round(56), color: Gold, sprite: "Star");
        player.WinIndicator = win.Element;
        win.Element.SetActive(false);
        return player;
    }
}
