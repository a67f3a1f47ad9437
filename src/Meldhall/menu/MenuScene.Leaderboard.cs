/*
 * Builds the leaderboard panel: three period tabs, a scrolling list, the notices that can take the
 * place of rows, and a hidden template for one row. The tabs call ListLeaderboards on the menu
 * controller with their own period. The controller is handed the empty row group, the template,
 * the notices and the sign-in hint, so what the list shows is decided there and not here. Row and
 * column widths all derive from the width of the box.
 */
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

    // The board's box; the list takes its width less a margin each side, a row a little less than
    // the list (so its rounded face shows inside the mask), and the row's face a little less again.
    private static readonly Vector2 LeaderboardBoxSize = new(1300, 860);
    private const float LeaderboardMargin = 70;
    private const float LeaderboardInset = 20;
    /// <summary>
    /// With a box of 1300 the list is 1300 - 2 * 70 = 1160 wide, a row 1140 and its face 1120. The
    /// columns are placed from the face's edges, so they follow a change of the box.
    /// </summary>
    private static float ListWidth => LeaderboardBoxSize.X - 2 * LeaderboardMargin;
    private static float RowWidth => ListWidth - LeaderboardInset;
    private static float RowFaceWidth => RowWidth - LeaderboardInset;
    private const float RowHeight = 88;
    private const float RowFaceHeight = RowHeight - 6;
    private const float PictureSize = 64;

    private static void BuildLeaderboardPanel(MenuScene parts, Element root, TBMenuController menu)
    {
        var panel = Modal(root, "LeaderboardPanel", boxSize: LeaderboardBoxSize, title: "LEADERBOARDS", out var box);
        parts.LeaderboardPanel = panel;

        var tabs = Row(box, "Tabs", position: new Vector2(0, 250), size: new Vector2(1000, 76), spacing: 24);
        foreach (var (name, label, period) in new[]
                 {
                     ("Weekly", "THIS WEEK", TBLeaderboards.Timestamp.Weekly),
                     ("Monthly", "THIS MONTH", TBLeaderboards.Timestamp.Monthly),
                     ("AllTime", "ALL TIME", TBLeaderboards.Timestamp.AllTime),
                 })
        {
            // Each pass of the loop has its own period, so every button keeps the one it was made
            // with.
            ActionButton(tabs, name, position: Vector2.Zero, size: new Vector2(280, 70), label: label, color: ButtonBlue,
                action: () => menu.ListLeaderboards(period), fontSize: 28);
        }

        // The list spans 200 down to -320. That leaves it under the tabs, which end at 212, and
        // above the sign-in hint, which starts at -350.
        var viewport = Child(box, "List", position: new Vector2(0, -60), size: new Vector2(ListWidth, 520));
        Paint(viewport, color: Color.FromHex(0x000000, 60), radius: 20, raycast: true);
        viewport.AddComponent<Mask>().ShowMaskGraphic = true;
        var scroll = viewport.AddComponent<ScrollView>();
        var content = Child(viewport, "Rows", position: Vector2.Zero, size: new Vector2(ListWidth, 0));
        scroll.Content = content;
        menu.LeaderboardRowGroup = content;
        // The template hangs under the box and not under Rows, so it does not count as a row of
        // the list.
        menu.LeaderboardRowTemplate = BuildRowTemplate(box);

        // What the list says instead of rows: each a line in the middle of the list, shown by the menu.
        menu.LeaderboardLoading = Notice(viewport, "Loading", "Loading the table of players...", width: 800);
        menu.LeaderboardEmpty = Notice(viewport, "Empty", "No scores yet. Win a game to get on the board!", width: 900);
        menu.LeaderboardUnreachable = Notice(viewport, "Unreachable", LeaderboardUnreachableText, width: 1000);
        var hint = Label(box, "SignInHint", position: new Vector2(0, -370), size: new Vector2(1100, 40),
            content: "Sign in to put your own name on the board.", fontSize: 28, color: Gold);
        hint.Element.SetActive(false);
        menu.SocialLoginHint = hint.Element;

        // Closing only hides the panel. The chosen tab is not kept, since OpenLeaderboards asks
        // for the weekly board on each opening.
        CloseButton(box, () => panel.SetActive(false));
        panel.SetActive(false);
    }

    /// <summary>
    /// Makes one line in the middle of the list and leaves it hidden. The notices share that place,
    /// so two active at once would be drawn over each other.
    /// </summary>
    private static Element Notice(Element list, string name, string text, float width)
    {
        var label = Label(list, name, position: Vector2.Zero, size: new Vector2(width, 50), content: text, fontSize: 32, color: Soft);
        label.Element.SetActive(false);
        return label.Element;
    }

    /// <summary>
    /// Builds the row that the menu controller gets as its pattern. Both backgrounds have the same
    /// size and place, and the view holds each so that a row can switch between them; the row
    /// itself is left inactive.
    /// </summary>
    private static Element BuildRowTemplate(Element parent)
    {
        var row = Child(parent, "RowTemplate", position: Vector2.Zero, size: new Vector2(RowWidth, RowHeight));
        var face = new Vector2(RowFaceWidth, RowFaceHeight);
        var normal = Image(row, "Background", position: Vector2.Zero, size: face, color: Color.FromHex(0x0B2416, 220), radius: 20);
        var highlighted = Image(row, "Highlighted", position: Vector2.Zero, size: face, color: Color.FromHex(0x6B5316, 240), radius: 20);
        // Columns from the left edge of the face: the rank, the picture, the name; the XP at the right.
        var left = -RowFaceWidth / 2;
        // The face's left edge is at -560. The rank spans -545 to -435, the picture -422 to -358,
        // the name -340 to 300 and the XP 310 to 550, so widening one column means moving its
        // neighbours.
        var rank = Label(row, "Rank", position: new Vector2(left + 70, 0), size: new Vector2(110, 60), content: "0", fontSize: 34, color: Gold, bold: true);

        // The seat is centred on the row and as large as the face, so offsets from the left edge
        // mean the same inside it.
        var seat = Child(row, "Player", position: Vector2.Zero, size: face);
        var player = seat.AddComponent<TBPlayer>();
        var picture = new Vector2(left + 170, 0);
        // The dark disc is 4 units wider than the picture, which leaves a rim of 2 around it.
        Image(seat, "PictureBack", position: picture, size: new Vector2(PictureSize + 4, PictureSize + 4), color: Ink, sprite: "Circle");
        var maskElement = Child(seat, "PictureMask", position: picture, size: new Vector2(PictureSize, PictureSize));
        var mask = maskElement.AddComponent<Mask>();
        // The mask cuts the square picture to a circle, and its own graphic is not drawn.
        mask.Circular = true;
        mask.ShowMaskGraphic = false;
        player.PictureMask = mask;
        player.Picture = Image(maskElement, "Picture", position: Vector2.Zero, size: new Vector2(PictureSize, PictureSize), color: Color.White, sprite: "Avatar0");
        player.NameField = Label(seat, "Name", position: new Vector2(left + 540, 0), size: new Vector2(640, 60), content: "",
            fontSize: 32, color: Color.White, bold: true, alignment: TextAlignment.MiddleLeft);

        var xp = Label(row, "XP", position: new Vector2(-left - 130, 0), size: new Vector2(240, 60), content: "0",
            fontSize: 30, color: Soft, bold: true, alignment: TextAlignment.MiddleRight);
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
