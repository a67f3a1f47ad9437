/*
 * Builds the menu's panels for bets, free coins, private matches, the profile and the prompts, and
 * opens the profile, leaderboard and daily panels. Each Build method makes a Modal, fills it,
 * wires its buttons to the TBMenuController and stores the panel on the scene. The bets, coins and
 * private match panels are driven by triggers through an animator from Switch; the others are
 * built inactive and shown by switching their element on. Some labels and fields are not stored,
 * so they can be reached only through the element tree.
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
    /// <summary>
    /// The profile is refreshed before the panel shows, so edits left unsaved at the last closing
    /// are not what the player should meet.
    /// </summary>
    public void OpenProfile()
    {
        Controller.UpdateProfile();
        ProfilePanel.SetActive(true);
    }

    /// <summary>
    /// Shows the panel before asking for the weekly board, because the loading, empty and
    /// unreachable notices are inside it and would not be seen while it is hidden.
    /// </summary>
    public void OpenLeaderboards()
    {
        LeaderboardPanel.SetActive(true);
        Controller.ListLeaderboards(TBModel.TBLeaderboards.Timestamp.Weekly);
    }

    /// <summary>
    /// Opens the daily panel only when the rewards have a server date. Without one it shows a
    /// notice and starts a new request, but does not open the panel itself when the answer comes;
    /// the player has to ask again.
    /// </summary>
    public void OpenDaily()
    {
        if (!Rewards.HasServerDate)
        {
            // Nothing to open without the server's answer: say why, and ask again.
            Controller.ShowNotice(Rewards.UnavailableNotice);
            Rewards.GetRewards();
            return;
        }
        // The panel is switched on before the rewards are updated, so the update works on active
        // elements.
        DailyPanel.SetActive(true);
        Rewards.UpdateReward();
    }

    // ---- online: the bet list ----

    private static void BuildBetsPanel(MenuScene parts, Element root, TBMenuController menu)
    {
        // The holder stays in place as the owner of the animator, while the panel inside it is the
        // element that is shown and hidden.
        var holder = Stretched(root, "Bets");
        var panel = Modal(holder, "BetsPanel", boxSize: new Vector2(1500, 620), title: "", out var box);
        parts.BetsPanel = panel;
        Label(box, "Hint", position: new Vector2(0, 160), size: new Vector2(box.Size.X - 200, 40),
            content: "Pick your stake. The winner takes twice the bet.", fontSize: 28, color: Soft);

        const float listHeight = 230;
        // The list is 140 narrower than the box, so a box of 1500 gives it 1360. The clear image
        // gives the whole area something to catch drags with, gaps between tiles included.
        var viewport = Child(box, "List", position: new Vector2(0, -10), size: new Vector2(box.Size.X - 140, listHeight));
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        Paint(viewport, Color.Clear, raycast: true);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.HorizontalScroll = true;
        scroll.VerticalScroll = false;
        // Every stake fits the list side by side, the highest too: none waits cut off at the edge.
        const float tileWidth = 204, tileGap = 18, pitch = tileWidth + tileGap;
        // The last tile has no gap after it, hence one pitch less. Six stakes would take 5 * 222 +
        // 204 = 1314 units.
        var rowWidth = (BetAmounts.Length - 1) * pitch + tileWidth;
        // Centres the row when it is narrower than the list, and keeps at least 10 units at each
        // end when it is not. A row of 1314 in a list of 1360 gets 23 a side, so the content is
        // exactly as wide as the list and has nothing to scroll.
        var margin = Math.Max(10, (viewport.Size.X - rowWidth) / 2);
        var content = Child(viewport, "Content", position: Vector2.Zero, size: new Vector2(rowWidth + 2 * margin, listHeight));
        scroll.Content = content;
        for (var i = 0; i < BetAmounts.Length; i++)
        {
            // Gives the tile's centre: with a margin of 23 the first is at 23 + 102 = 125 and the
            // next at 347.
            var entry = Child(content, "Bet" + BetAmounts[i], position: new Vector2(margin + i * pitch + tileWidth / 2, -listHeight / 2),
                size: new Vector2(tileWidth, listHeight - 30));
            // The tile is anchored to the content's top left corner, which is why x counts up from
            // the left edge and y is negative, half the list's height down. Other anchors would
            // shift the whole row.
            entry.AnchorMin = entry.AnchorMax = new Vector2(0, 1);
            var view = BuildBet(entry, scroll, i);
            // Views are added in the order of BetAmounts, which is also the order of their Index.
            parts.Bets.Add(view);
        }

        // PLAY for an online table, CREATE MATCH in its place for a private one.
        var actionPlace = new Vector2(0, -220);
        var actionSize = new Vector2(380, 96);
        var play = ActionButton(box, "Play", position: actionPlace, size: actionSize, label: "PLAY", color: ButtonGreen,
            action: menu.StartGame, fontSize: 38);
        // The animator is read when the button is tapped, not now: it is assigned at the end of
        // this method, after the buttons are made.
        var create = ActionButton(box, "CreateMatch", position: actionPlace, size: actionSize, label: "CREATE MATCH", color: ButtonGold,
            action: () => menu.StartPrivateMatch(parts.BetsAnimator), fontSize: 34);
        // Both buttons fill the same place, so just one may be active; PLAY is the one showing at
        // first.
        create.Element.SetActive(false);
        CloseButton(box, () => menu.HideBets(parts.BetsAnimator));
        parts.BetsAnimator = Switch(holder, TBMenuController.HideBetsTrigger, ("Shown", TBMenuController.ShowBetsTrigger, panel));
    }

    /// <summary>
    /// A stake's tile: a chip over its amount, a gold ring while it is chosen, and a shade saying
    /// "NEED COINS" while the wallet cannot cover it. A tap chooses it and scrolls the list to it.
    /// </summary>
    private static TBBetView BuildBet(Element entry, ScrollView scroll, int index)
    {
        const float radius = 26, ring = 5;
        var size = entry.Size;
        var textWidth = size.X - 8;
        var normal = Image(entry, "Background", position: Vector2.Zero, size: size, color: ButtonDark, radius: radius, raycast: true);
        // The chosen face is a full gold tile with a dark one laid on it, 5 units smaller on each
        // side; what remains visible is the ring. The chip and the amount are made later, so they
        // lie over either face.
        var selected = Image(entry, "Selected", position: Vector2.Zero, size: size, color: Gold, radius: radius, raycast: true);
        Image(selected.Element, "Fill", position: Vector2.Zero, size: size - new Vector2(2 * ring, 2 * ring), color: ButtonDark, radius: radius - 4);
        Image(entry, "Chip", position: new Vector2(0, 30), size: new Vector2(80, 80), color: Color.White, sprite: "Chip");
        var text = Label(entry, "Amount", position: new Vector2(0, -50), size: new Vector2(textWidth, 44), content: "",
            fontSize: 28, color: Color.White, bold: true);
        // Made last so that its shade covers the chip and the amount; the caption is its child and
        // goes with it.
        var disabled = Image(entry, "CannotBet", position: Vector2.Zero, size: size, color: Color.FromHex(0x000000, 130), radius: radius);
        Label(disabled.Element, "Text", position: new Vector2(0, 62), size: new Vector2(textWidth, 30), content: "NEED COINS",
            fontSize: 22, color: Gold, bold: true);

        var view = entry.AddComponent<TBBetView>();
        view.Bet = BetAmounts[index];
        view.Index = index;
        view.ScrollRect = scroll;
        // Maps the place in the list to 0 for the first stake and 1 for the last; of six stakes,
        // index 2 gives 0.4. A single stake would divide by zero, so it gets 0. The cast comes
        // before the division, which would otherwise drop the fraction.
        view.ScrollOffset = BetAmounts.Length > 1 ? (float)index / (BetAmounts.Length - 1) : 0;
        view.Background = normal.Element;
        view.SelectedBackground = selected.Element;
        view.BetText = text;
        view.DisabledInfo = disabled.Element;
        var button = entry.AddComponent<Button>();
        // The tap is bound to the view by the action's name, so SelectAction must keep naming a
        // method of TBBetView.
        button.AddAction(view, TBBetView.SelectAction);
        view.Button = button;
        // Tiles start as not chosen.
        selected.Element.SetActive(false);
        return view;
    }

    // ---- not enough coins: watch a video ----

    private static void BuildCoinsPanel(MenuScene parts, Element root, TBMenuController menu)
    {
        var holder = Stretched(root, "GetCoins");
        var panel = Modal(holder, "GetCoinsPanel", boxSize: new Vector2(980, 520), title: "FREE COINS", out var box);
        parts.CoinsPanel = panel;
        var textWidth = box.Size.X - 80;
        Image(box, "Chip", position: new Vector2(0, 70), size: new Vector2(120, 120), color: Color.White, sprite: "Chip");
        Label(box, "Body", position: new Vector2(0, -30), size: new Vector2(textWidth, 40), content: "Short of coins for that table?",
            fontSize: 30, color: Soft);
        // The text is empty and the label is not kept, so code that fills it must find it by its
        // name; renaming it here breaks such a search.
        Label(box, "VideoReward", position: new Vector2(0, -80), size: new Vector2(textWidth, 44), content: "",
            fontSize: 32, color: Color.White, bold: true);
        ActionButton(box, "Watch", position: new Vector2(0, -180), size: new Vector2(420, 92), label: "WATCH VIDEO", color: ButtonGreen,
            action: menu.DisplayVideoAd, fontSize: 34);
        // Closing goes through the controller instead of hiding the panel directly, so that the
        // animator and the panel do not fall out of step.
        CloseButton(box, menu.HideGetCoinsPanel);
        parts.CoinsAnimator = Switch(holder, TBMenuController.HideCoinsPanelTrigger, ("Shown", TBMenuController.ShowCoinsPanelTrigger, panel));
    }

    // ---- private matches: create, or join by code ----

    private static void BuildPrivatePanels(MenuScene parts, Element root, TBMenuController menu)
    {
        // The create and join panels share one holder and one animator, so moving from one to the
        // other is a change of state and not two separate panels to keep in step.
        var holder = Stretched(root, "PrivateMatch");
        var create = BuildPrivateCreate(holder, menu, parts);
        var join = BuildPrivateJoin(holder, menu);
        parts.PrivateCreatePanel = create;
        parts.PrivateJoinPanel = join;
        // One hide trigger serves both panels, which is why their close buttons call the same
        // controller method.
        parts.PrivateAnimator = Switch(holder, TBMenuController.HidePrivatePanelTrigger,
            ("Create", TBMenuController.ShowPrivatePanelTrigger, create),
            ("Join", TBMenuController.ShowJoinPanelTrigger, join));
    }

    // Create a table, or go on to join one: two equal buttons side by side.
    private static Element BuildPrivateCreate(Element holder, TBMenuController menu, MenuScene parts)
    {
        var create = Modal(holder, "CreatePanel", boxSize: new Vector2(1000, 560), title: "PRIVATE MATCH", out var box);
        var textWidth = box.Size.X - 100;
        var body = Label(box, "Body", position: new Vector2(0, 110), size: new Vector2(textWidth, 80),
            content: "Create a table and share its four-digit code,\nor join a friend's table with theirs.", fontSize: 30, color: Soft);
        body.WordWrap = true;
        var buttonSize = new Vector2(380, 100);
        const float gap = 40, buttonY = -60;
        // Half a button plus half the gap: (380 + 40) / 2 = 210. The left button spans -400 to -20
        // and the right one 20 to 400.
        var offset = (buttonSize.X + gap) / 2;
        // PrivateAnimator is set only after both panels are built, so the lambda must read it at
        // the tap; a value taken here would be null on the first build.
        ActionButton(box, "Create", position: new Vector2(-offset, buttonY), size: buttonSize, label: "CREATE TABLE", color: ButtonGold,
            action: () => menu.StartPrivateMatch(parts.PrivateAnimator), fontSize: 32);
        ActionButton(box, "Join", position: new Vector2(offset, buttonY), size: buttonSize, label: "JOIN WITH CODE", color: ButtonBlue,
            action: menu.DisplayPrivateMatchJoinPanel, fontSize: 32);
        Label(box, "Stake", position: new Vector2(0, -190), size: new Vector2(textWidth, 36),
            content: "Private tables are played for fun: nothing is staked.", fontSize: 26, color: Muted);
        CloseButton(box, menu.HidePrivateMatchPanel);
        return create;
    }

    // The four-digit code in one large field, and JOIN under it.
    private static Element BuildPrivateJoin(Element holder, TBMenuController menu)
    {
        var join = Modal(holder, "JoinPanel", boxSize: new Vector2(900, 520), title: "JOIN A TABLE", out var box);
        Label(box, "Body", position: new Vector2(0, 110), size: new Vector2(box.Size.X - 100, 40), content: "Enter the code your friend shared.",
            fontSize: 30, color: Soft);
        // Takes at most four characters, to match the four-digit code. The field is not returned
        // or stored, so its name is the way to reach it.
        TextField(box, "Code", position: new Vector2(0, 10), size: new Vector2(360, 110), placeholder: "0000",
            limit: 4, type: InputContentType.IntegerNumber, fontSize: 64);
        ActionButton(box, "Join", position: new Vector2(0, -140), size: new Vector2(380, 96), label: "JOIN", color: ButtonGreen,
            action: menu.JoinPrivateMatch, fontSize: 36);
        CloseButton(box, menu.HidePrivateMatchPanel);
        return join;
    }

    // ---- the profile editor ----

    private static void BuildProfilePanel(MenuScene parts, Element root, TBMenuController menu)
    {
        var panel = Modal(root, "ProfilePanel", boxSize: new Vector2(1300, 700), title: "YOUR PROFILE", out var box);
        parts.ProfilePanel = panel;

        // The picture at the left in a gold ring; the name's caption and field to its right.
        var picturePlace = new Vector2(-470, 100);
        var pictureSize = new Vector2(176, 176);
        // The ring is the total added to the diameter: 176 + 14 = 190, which shows 7 units of gold
        // on each side.
        const float ring = 14;
        Image(box, "PictureBack", position: picturePlace, size: pictureSize + new Vector2(ring, ring), color: Gold, sprite: "Circle");
        Image(box, "Picture", position: picturePlace, size: pictureSize, color: Color.White, sprite: "Avatar0");
        const float captionSize = 26, captionHeight = 36;
        Label(box, "NameCaption", position: new Vector2(90, 175), size: new Vector2(760, captionHeight), content: "NAME",
            fontSize: captionSize, color: Muted, bold: true, alignment: TextAlignment.MiddleLeft);
        TextField(box, "Name", position: new Vector2(110, 110), size: new Vector2(800, 84), placeholder: "Your name", limit: 24);
        Label(box, "AvatarCaption", position: new Vector2(0, -20), size: new Vector2(box.Size.X - 140, captionHeight), content: "CHOOSE AN AVATAR",
            fontSize: captionSize, color: Muted, bold: true, alignment: TextAlignment.MiddleLeft);

        // A row of round choices: the player's own photo first, then each avatar.
        const float choiceSize = 112;
        var choices = Row(box, "Avatars", position: new Vector2(0, -120), size: new Vector2(box.Size.X - 100, choiceSize + 8), spacing: 18);
        // Starting at -1 puts the photo first, so avatar n is at position n + 1 of AvatarChoices,
        // and the list gets AvatarCount + 1 entries here.
        for (var index = -1; index < AvatarCount; index++)
            menu.AvatarChoices.Add(BuildAvatarChoice(choices, index, choiceSize, menu));

        ActionButton(box, "Save", position: new Vector2(0, -260), size: new Vector2(380, 92), label: "SAVE", color: ButtonGreen, action: () =>
        {
            // The profile is saved before the panel hides. The close button below only hides, so
            // it leaves without saving.
            menu.SaveProfile();
            panel.SetActive(false);
        }, fontSize: 36);
        CloseButton(box, () => panel.SetActive(false));
        panel.SetActive(false);
    }

    /// <summary>
    /// One round choice of the profile's picture: an avatar, or for <paramref name="index"/> -1 the
    /// player's own photo. A gold ring behind it shows the one chosen.
    /// </summary>
    private static Element BuildAvatarChoice(Element choices, int index, float size, TBMenuController menu)
    {
        var choice = Child(choices, "Avatar" + index, position: Vector2.Zero, size: new Vector2(size, size));
        var selectedMark = Image(choice, "Selected", position: Vector2.Zero, size: choice.Size, color: Gold, sprite: "Circle");
        const float ring = 12;
        // For a choice of 112 the back is 100 wide, so the gold disc shows 6 units around it; the
        // picture is 96 and leaves a dark rim of 2.
        var backSize = choice.Size - new Vector2(ring, ring);
        // This disc is the part that asks for taps, so a choice can be picked whether it holds a
        // picture or the word PHOTO.
        Image(choice, "Back", position: Vector2.Zero, size: backSize, color: Ink, sprite: "Circle", raycast: true);
        if (index >= 0)
            Image(choice, "Picture", position: Vector2.Zero, size: backSize - new Vector2(4, 4), color: Color.White, sprite: "Avatar" + index);
        else
            Label(choice, "None", position: Vector2.Zero, size: new Vector2(backSize.X, 60), content: "PHOTO", fontSize: 22, color: Soft, bold: true);
        // The first sibling is drawn under the others. Above the back, the gold disc would cover
        // the picture instead of framing it.
        selectedMark.Element.SetAsFirstSibling();
        selectedMark.Element.SetActive(false);
        // The index goes on unchanged, so SelectAvatar must accept -1 for the photo.
        choice.AddComponent<Button>().AddListener(() => menu.SelectAvatar(index));
        return choice;
    }

    // ---- prompts ----

    // The prompts' small buttons share a height and a label size; a pair stands apart by one gap.
    private const float PromptButtonHeight = 86;
    private const float PromptButtonFontSize = 30;
    private const float PromptPairGap = 60;

    /// <summary>
    /// Builds five prompts, each inactive until shown. None gets a close button, and their buttons
    /// call the controller, so hiding a prompt is up to the controller's methods.
    /// </summary>
    private static void BuildPrompts(MenuScene parts, Element root, TBMenuController menu)
    {
        var level = Modal(root, "LevelProgressPanel", boxSize: new Vector2(900, 560), title: "LEVEL UP!", out var levelBox, titleSize: 64);
        // The new level's number sits on the star.
        var starPlace = new Vector2(0, 60);
        Image(levelBox, "Star", position: starPlace, size: new Vector2(190, 190), color: Gold, sprite: "Star");
        // The 2 is only the text at building time. Neither this label nor the reward's is stored,
        // so both are reached by name.
        Label(levelBox, "Level", position: starPlace - new Vector2(0, 5), size: new Vector2(180, 80), content: "2",
            fontSize: 60, color: Ink, bold: true);
        var levelText = levelBox.Size.X - 100;
        Label(levelBox, "RewardCaption", position: new Vector2(0, -80), size: new Vector2(levelText, 36), content: "Your reward",
            fontSize: 28, color: Soft);
        Label(levelBox, "Reward", position: new Vector2(0, -125), size: new Vector2(levelText, 50), content: "",
            fontSize: 40, color: Gold, bold: true);
        ActionButton(levelBox, "Collect", position: new Vector2(0, -210), size: new Vector2(360, 90), label: "COLLECT", color: ButtonGreen,
            action: menu.CollectLevelProgressReward, fontSize: 34);
        level.SetActive(false);
        parts.LevelProgressPanel = level;

        var noVideo = Modal(root, "NoVideoPanel", boxSize: new Vector2(860, 400), title: "NO VIDEO RIGHT NOW", out var noVideoBox, titleSize: 44);
        Label(noVideoBox, "Body", position: new Vector2(0, 10), size: new Vector2(noVideoBox.Size.X - 80, 40),
            content: "There is no video to watch. Try again in a moment.", fontSize: 28, color: Soft);
        ActionButton(noVideoBox, "Ok", position: new Vector2(0, -110), size: new Vector2(300, PromptButtonHeight), label: "OK", color: ButtonGreen,
            action: menu.HideNoVideoPanel, fontSize: 32);
        noVideo.SetActive(false);
        parts.NoVideoPanel = noVideo;

        var rate = Modal(root, "RateUsPanel", boxSize: new Vector2(940, 460), title: "ENJOYING MELDHALL?", out var rateBox, titleSize: 48);
        var stars = Row(rateBox, "Stars", position: new Vector2(0, 50), size: new Vector2(500, 80), spacing: 14);
        // The stars are pictures without buttons; the rating itself starts from RATE NOW.
        for (var i = 0; i < 5; i++) Image(stars, "Star" + i, position: Vector2.Zero, size: new Vector2(72, 72), color: Gold, sprite: "Star");
        Label(rateBox, "Body", position: new Vector2(0, -30), size: new Vector2(rateBox.Size.X - 80, 40),
            content: "A quick rating helps other players find the table.", fontSize: 28, color: Soft);
        PromptPair(rateBox, y: -140, width: 320,
            left: ("Later", "LATER", ButtonGray, menu.RateUsRemindLater),
            right: ("Rate", "RATE NOW", ButtonGreen, menu.RateUsAcceptRating));
        rate.SetActive(false);
        parts.RateUsPanel = rate;

        var update = Modal(root, "UpdatePanel", boxSize: new Vector2(940, 440), title: "UPDATE AVAILABLE", out var updateBox, titleSize: 50);
        Label(updateBox, "Body", position: new Vector2(0, 20), size: new Vector2(updateBox.Size.X - 80, 80),
            content: "A new version of Meldhall is out.\nUpdate to keep playing.", fontSize: 30, color: Soft);
        // UPDATE is the sole choice here: unlike the rating prompt, there is no button to put it
        // off.
        ActionButton(updateBox, "Update", position: new Vector2(0, -130), size: new Vector2(360, 90), label: "UPDATE", color: ButtonGreen,
            action: menu.UpdateGame, fontSize: 34);
        update.SetActive(false);
        parts.UpdatePanel = update;

        var quit = Modal(root, "QuitPanel", boxSize: new Vector2(820, 400), title: "LEAVE MELDHALL?", out var quitBox, titleSize: 50);
        Label(quitBox, "Body", position: new Vector2(0, 20), size: new Vector2(quitBox.Size.X - 60, 40),
            content: "Your coins and progress are saved.", fontSize: 28, color: Soft);
        // Staying is the green button on the left and leaving the red one on the right; each
        // passes its own controller method to the pair.
        PromptPair(quitBox, y: -110, width: 280,
            left: ("Stay", "STAY", ButtonGreen, menu.HideQuitPanel),
            right: ("Quit", "QUIT", ButtonRed, menu.QuitApplication));
        quit.SetActive(false);
        parts.QuitPanel = quit;
    }

    /// <summary>Two buttons of one size side by side, centred in the box with a gap between them.</summary>
    private static void PromptPair(Element box, float y, float width,
        (string Name, string Label, Color Color, Action Action) left, (string Name, string Label, Color Color, Action Action) right)
    {
        var size = new Vector2(width, PromptButtonHeight);
        // The centres lie half a width and half the gap from the middle. For a width of 320 that
        // is (320 + 60) / 2 = 190, so the pair spans -350 to 350; a box must be wider than 2 *
        // width + 60.
        var offset = (width + PromptPairGap) / 2;
        foreach (var (button, x) in new[] { (left, -offset), (right, offset) })
            ActionButton(box, button.Name, position: new Vector2(x, y), size: size, label: button.Label, color: button.Color,
                action: button.Action, fontSize: PromptButtonFontSize);
    }
}
