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

        var ring = Image(badge, "TurnIndicator", new Vector2(-85, 0), new Vector2(142, 142), Gold, "Circle");
        player.TurnIndicator = ring.Element;
        ring.Element.SetActive(false);

        var timer = Image(badge, "ProgressIndicator", new Vector2(-85, 0), new Vector2(150, 150), Color.FromHex(0x58D68D), "Circle");
        timer.Filled = true;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 1;
        player.ProgressIndicator = timer;
        timer.Element.SetActive(false);

        Image(badge, "PictureBack", new Vector2(-85, 0), new Vector2(128, 128), Ink, "Circle");
        // Shown when the seat has no picture of its own.
        Image(badge, "Silhouette", new Vector2(-85, 0), new Vector2(120, 120), Color.FromHex(0x5A6E62), "Avatar0");
        var maskElement = Child(badge, "PictureMask", new Vector2(-85, 0), new Vector2(120, 120));
        var mask = maskElement.AddComponent<Mask>();
        mask.Circular = true;
        mask.ShowMaskGraphic = false;
        player.PictureMask = mask;
        var picture = Image(maskElement, "Picture", Vector2.Zero, new Vector2(120, 120), Color.White, "Avatar0");
        player.Picture = picture;

        var plate = Image(badge, "Plate", new Vector2(70, 0), new Vector2(200, 110), Color.FromHex(0x0B2416, 200), null, 18);
        player.NameField = Label(plate.Element, "Name", new Vector2(0, 28), new Vector2(190, 40), TBPlayer.DefaultName, 28, Color.White, true);
        player.ScoreField = Label(plate.Element, "Score", new Vector2(0, -8), new Vector2(190, 34), "0", 26, Gold, true);
        player.ScoreField.Element.SetActive(!compact);

        var coinsRow = Child(plate.Element, "Coins", new Vector2(0, -38), new Vector2(190, 30));
        Image(coinsRow, "Chip", new Vector2(-60, 0), new Vector2(26, 26), Gold, "Chip");
        var coinsText = Label(coinsRow, "Value", new Vector2(16, 0), new Vector2(140, 30), "0", 24, Soft, false, TextAlignment.MiddleLeft);
        var coins = coinsRow.AddComponent<TBNumberView>();
        coins.Text = coinsText;
        coins.FormatProvider = "N0";
        player.CoinsView = coins;
        coinsRow.SetActive(false);

        var quit = Image(badge, "QuitIndicator", new Vector2(-85, 0), new Vector2(128, 128), Color.FromHex(0x000000, 170), "Circle");
        Label(quit.Element, "Label", Vector2.Zero, new Vector2(128, 40), "LEFT", 26, Color.White, true);
        player.QuitIndicator = quit.Element;
        quit.Element.SetActive(false);

        var win = Image(badge, "WinIndicator", new Vector2(-30, 50), new Vector2(56, 56), Gold, "Star");
        player.WinIndicator = win.Element;
        win.Element.SetActive(false);
        return player;
    }
}
