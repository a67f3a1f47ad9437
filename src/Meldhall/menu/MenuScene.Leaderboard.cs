using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBModel;
using TBView;
using static Meldhall.Scenes.GameSceneUI;
using static TBController.MenuSceneUI;

namespace TBController;

public sealed partial class MenuScene
{
    public const string LeaderboardUnreachableText = "Cannot reach the server: the board cannot be shown.";

    private static void BuildLeaderboardPanel(MenuScene parts, Element root, TBMenuController menu)
    {
        var panel = Modal(root, "LeaderboardPanel", new Vector2(1300, 860), "LEADERBOARDS", out var box);
        parts.LeaderboardPanel = panel;

        var tabs = Row(box, "Tabs", new Vector2(0, 250), new Vector2(1000, 76), 24);
        ActionButton(tabs, "Weekly", Vector2.Zero, new Vector2(280, 70), "THIS WEEK", ButtonBlue, () => menu.ListLeaderboards(TBLeaderboards.Timestamp.Weekly), 28);
        ActionButton(tabs, "Monthly", Vector2.Zero, new Vector2(280, 70), "THIS MONTH", ButtonBlue, () => menu.ListLeaderboards(TBLeaderboards.Timestamp.Monthly), 28);
        ActionButton(tabs, "AllTime", Vector2.Zero, new Vector2(280, 70), "ALL TIME", ButtonBlue, () => menu.ListLeaderboards(TBLeaderboards.Timestamp.AllTime), 28);

        var viewport = Child(box, "List", new Vector2(0, -60), new Vector2(1160, 520));
        Paint(viewport, Color.FromHex(0x000000, 60), null, 20, true);
        viewport.AddComponent<Mask>().ShowMaskGraphic = true;
        var scroll = viewport.AddComponent<ScrollView>();
        var content = Child(viewport, "Rows", Vector2.Zero, new Vector2(1160, 0));
        scroll.Content = content;
        menu.LeaderboardRowGroup = content;
        menu.LeaderboardRowTemplate = BuildRowTemplate(box);

        var loading = Label(viewport, "Loading", Vector2.Zero, new Vector2(800, 50), "Loading the table of players...", 32, Soft);
        loading.Element.SetActive(false);
        menu.LeaderboardLoading = loading.Element;
        var empty = Label(viewport, "Empty", Vector2.Zero, new Vector2(900, 50), "No scores yet. Win a game to get on the board!", 32, Soft);
        empty.Element.SetActive(false);
        menu.LeaderboardEmpty = empty.Element;
        var unreachable = Label(viewport, "Unreachable", Vector2.Zero, new Vector2(1000, 50), LeaderboardUnreachableText, 32, Soft);
        unreachable.Element.SetActive(false);
        menu.LeaderboardUnreachable = unreachable.Element;
        var hint = Label(box, "SignInHint", new Vector2(0, -370), new Vector2(1100, 40), "Sign in to put your own name on the board.", 28, Gold);
        hint.Element.SetActive(false);
        menu.SocialLoginHint = hint.Element;

        CloseButton(box, () => panel.SetActive(false));
        panel.SetActive(false);
    }

    private static Element BuildRowTemplate(Element parent)
    {
        var row = Child(parent, "RowTemplate", Vector2.Zero, new Vector2(1140, 88));
        var normal = Image(row, "Background", Vector2.Zero, new Vector2(1120, 82), Color.FromHex(0x0B2416, 220), null, 20);
        var highlighted = Image(row, "Highlighted", Vector2.Zero, new Vector2(1120, 82), Color.FromHex(0x6B5316, 240), null, 20);
        var rank = Label(row, "Rank", new Vector2(-490, 0), new Vector2(110, 60), "0", 34, Gold, true);

        var seat = Child(row, "Player", Vector2.Zero, new Vector2(1120, 82));
        var player = seat.AddComponent<TBPlayer>();
        Image(seat, "PictureBack", new Vector2(-390, 0), new Vector2(68, 68), Ink, "Circle");
        var maskElement = Child(seat, "PictureMask", new Vector2(-390, 0), new Vector2(64, 64));
        var mask = maskElement.AddComponent<Mask>();
        mask.Circular = true;
        mask.ShowMaskGraphic = false;
        player.PictureMask = mask;
        player.Picture = Image(maskElement, "Picture", Vector2.Zero, new Vector2(64, 64), Color.White, "Avatar0");
        player.NameField = Label(seat, "Name", new Vector2(-20, 0), new Vector2(640, 60), "", 32, Color.White, true, TextAlignment.MiddleLeft);

        var xp = Label(row, "XP", new Vector2(430, 0), new Vector2(240, 60), "0", 30, Soft, true, TextAlignment.MiddleRight);
        var view = row.AddComponent<TBLeaderboardView>();
        view.Player = player;
        view.Rank = rank;
        view.XP = xp;
        view.Background = normal.Element;
        view.BackgroundHighlighted = highlighted.Element;
        row.SetActive(false);
        return row;
    }
}
