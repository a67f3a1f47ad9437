/*
 * Assembles the menu scene in code. Build creates the "Menu" root, puts a MenuScene on it to hold
 * the parts, and runs one builder after another; each adds its elements under the root and ties
 * buttons to TBMenuController or to methods of the MenuScene. The order of those calls is also the
 * stacking order, since later siblings lie above earlier ones. The controller's element stays
 * inactive throughout; FindReferences gets the finished tree, and only then is the element
 * activated. Handlers that need a part built later read it from the MenuScene when tapped, not
 * when wired.
 */
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Engine.UI;
using TBModel;
using TBView;
using static Meldhall.Scenes.GameSceneUI;
using static TBController.MenuSceneUI;

namespace TBController;

/// <summary>What the "Menu" scene is made of, for the code that drives it (and for tests).</summary>
public sealed partial class MenuScene : Component
{
    /// <summary>
    /// The null! only quiets the compiler: a part is really null until Build reaches the step that
    /// assigns it. Code that runs during the build may read only parts from earlier steps.
    /// </summary>
    public TBMenuController Controller { get; private set; } = null!;
    public TBRewardController Rewards { get; private set; } = null!;
    public Element Root { get; private set; } = null!;
    public Element LoginPanel { get; private set; } = null!;
    public Element MenuPanel { get; private set; } = null!;
    public Animator BetsAnimator { get; private set; } = null!;
    public Element BetsPanel { get; private set; } = null!;
    public Animator CoinsAnimator { get; private set; } = null!;
    public Element CoinsPanel { get; private set; } = null!;
    public Animator PrivateAnimator { get; private set; } = null!;
    public Element PrivateCreatePanel { get; private set; } = null!;
    public Element PrivateJoinPanel { get; private set; } = null!;
    public Element ProfilePanel { get; private set; } = null!;
    public Element LeaderboardPanel { get; private set; } = null!;
    public Element DailyPanel { get; private set; } = null!;
    public Element UpdatePanel { get; private set; } = null!;
    public Element QuitPanel { get; private set; } = null!;
    public Element RateUsPanel { get; private set; } = null!;
    public Element NoVideoPanel { get; private set; } = null!;
    public Element LevelProgressPanel { get; private set; } = null!;
    /// <summary>
    /// This is the inner "Badge" with the CanvasGroup and the Animator, not the holder around it
    /// that carries the Button. Dimming or animating it leaves the tap alone, and a tap listener
    /// has to be looked for on its parent.
    /// </summary>
    public Element DailyRewardButton { get; private set; } = null!;
    public Meldhall.Scenes.TBRulesPanel Rules { get; private set; } = null!;
    public KeyboardNavigator Navigator { get; private set; } = null!;
    public List<TBBetView> Bets { get; } = new();

    public static readonly int[] BetAmounts = { 250, 500, 1000, 2500, 5000, 10000 };
    public const string MusicClip = "Music";
    public const string CollectClip = "Coins";

    /// <summary>
    /// Returns once the controller has been activated, so its start-up belongs to this call. A new
    /// panel needs its builder called before FindReferences, or the controller cannot find it
    /// there.
    /// </summary>
    public static MenuScene Build(Scene scene)
    {
        var root = scene.CreateRoot("Menu");
        root.Stretch();
        var parts = root.AddComponent<MenuScene>();
        parts.Root = root;
        root.AddComponent<EventManager>();
        root.AddComponent<CanvasGroup>();
        EnsureAvatars(scene);

        // The controller wakes only once the scene is wired, since its start-up reads the scene.
        var controllerElement = new Element("MenuController", root);
        controllerElement.SetActive(false);
        var menu = controllerElement.AddComponent<TBMenuController>();
        parts.Controller = menu;

        // The background comes first so that everything else covers it, and the menu panel next so
        // that the dialogs open above it. BuildSettings also adds a button to parts.MenuPanel, so
        // it cannot move ahead of BuildMenuPanel.
        BuildBackground(root);
        BuildMenuPanel(parts, root, menu);
        BuildLoginPanel(parts, root, menu);
        BuildBetsPanel(parts, root, menu);
        BuildCoinsPanel(parts, root, menu);
        BuildPrivatePanels(parts, root, menu);
        BuildProfilePanel(parts, root, menu);
        BuildLeaderboardPanel(parts, root, menu);
        BuildDailyPanel(parts, root, menu);
        BuildPrompts(parts, root, menu);
        BuildContactPanels(parts, root, menu);
        BuildSettings(parts, root, menu);

        var music = new Element("BackgroundMusic", root);
        // Switched off before the source is added, so PlayOnAwake does not start the music during
        // the build; it waits until the element is activated.
        music.SetActive(false);
        var source = music.AddComponent<AudioSource>();
        source.Clip = MusicClip;
        source.Loop = true;
        source.IsMusic = true;
        source.Volume = 0.5f;
        source.PlayOnAwake = true;
        var collect = new Element("CollectAudio", root).AddComponent<AudioSource>();
        collect.Clip = CollectClip;

        parts.Rules = Meldhall.Scenes.TBRulesPanel.Build(root);
        parts.Navigator = new Element("KeyboardNavigator", root).AddComponent<KeyboardNavigator>();

        // The controller sits above the panels, so the back key's quit panel is not covered by them.
        controllerElement.SetAsLastSibling();
        // Built after the controller was moved to the end, which makes the notice the last sibling
        // and puts it over the controller's own children too. Built earlier, it would lie beneath
        // them.
        BuildNotice(root, menu);
        // Must follow the last builder, the notice's included, and come before the activation
        // below, because the controller's start-up relies on what is looked up here.
        menu.FindReferences(root);
        controllerElement.SetActive(true);
        root.AddComponent<TBMenuDeveloperPanel>().Scene = parts;
        return parts;
    }

    // Above everything, and never in the way of a tap.
    private static void BuildNotice(Element root, TBMenuController menu)
    {
        // Between the menu's bottom row and the banner, where it hides nothing a player needs.
        var size = new Vector2(1300, 60);
        // Half the height, 30, so the two ends of the strip are full half circles.
        var radius = size.Y / 2;
        var notice = Child(root, "Notice", position: new Vector2(0, -400), size: size);
        Paint(notice, Color.FromHex(0x3A0F0B, 235), radius: radius);
        var edge = Image(notice, "Edge", position: Vector2.Zero, size: size, color: ButtonRed, radius: radius);
        edge.OutlineWidth = 3;
        Label(notice, "Text", position: Vector2.Zero, size: size - new Vector2(40, 10), content: "",
            fontSize: 28, color: Color.White, bold: true);
        notice.SetActive(false);
    }

    // The avatars a player can choose from; a picture of their own is the other choice.
    private const int AvatarCount = 8;

    /// <summary>
    /// Makes sure there is one avatar catalogue for the running host. If the current instance
    /// belongs to this scene's host it is kept, so building the menu again adds no second one; with
    /// no instance, or one from another host, a new catalogue is made. It is a scene root of its
    /// own, not a child of the menu, and its names run from Avatar0 to Avatar7.
    /// </summary>
    private static void EnsureAvatars(Scene scene)
    {
        if (TBAvatar.Instance is not null && TBAvatar.Instance.Host == scene.Host) return;
        var catalogue = new Element("Avatars");
        scene.AddRoot(catalogue);
        var avatars = catalogue.AddComponent<TBAvatar>();
        for (var i = 0; i < AvatarCount; i++) avatars.Avatars.Add("Avatar" + i);
    }

    private static void BuildBackground(Element root)
    {
        // Three layers from back to front, each set further in than the last. The dark felt is
        // left visible as a rim 18 wide, and the innermost layer at 0.35 alpha lets the middle one
        // show through.
        Paint(Stretched(root, "Background"), FeltDark);
        Paint(Stretched(root, "Felt", inset: 18), Felt, radius: 60);
        Paint(Stretched(root, "FeltInner", inset: 40), FeltLight.WithAlpha(0.35f), radius: 48);
        var line = Image(root, "TableLine", position: new Vector2(0, 40), size: new Vector2(1780, 860), color: FeltLine, radius: 120);
        line.OutlineWidth = 3;

        // A fanned hand on either side of the title, each leaning away from it.
        const float fanX = 560, fanY = 250;
        Fan(root, "LeftFan", centre: new Vector2(-fanX, fanY), cards: new[] { "S_A", "H_K", "D_Q", "C_J" }, direction: 1);
        Fan(root, "RightFan", centre: new Vector2(fanX, fanY), cards: new[] { "H_10", "H_9", "H_8", "H_7" }, direction: -1);

        const float titleWidth = 900;
        Label(root, "Title", position: new Vector2(0, 275), size: new Vector2(titleWidth, 150), content: "MELDHALL",
            fontSize: 132, color: Gold, bold: true);
        Label(root, "Subtitle", position: new Vector2(0, 185), size: new Vector2(titleWidth, 50), content: "G I N   R U M M Y",
            fontSize: 34, color: Soft, bold: true);
    }

    /// <summary>
    /// Lays the cards out around the centre of a small holder, which serves only as their common
    /// origin. A direction of 1 or -1 flips the sign of the whole rotation but leaves the positions
    /// alone, so both fans have the same outline of card centres.
    /// </summary>
    private static void Fan(Element root, string name, Vector2 centre, string[] cards, int direction)
    {
        // Each card a step to the side and a little lower the further it is from the middle, turned
        // about a point near its top.
        const float step = 44, drop = 8, turn = 9, lean = 6;
        var fan = Child(root, name, position: centre, size: new Vector2(10, 10));
        for (var i = 0; i < cards.Length; i++)
        {
            // The card's distance from the middle of the hand, in cards. Four cards give -1.5,
            // -0.5, 0.5 and 1.5, so x runs -66, -22, 22, 66 and y is -12, -4, -4, -12. The
            // division is by 2f because an integer division would put an even hand off centre.
            var t = i - (cards.Length - 1) / 2f;
            var card = Image(fan, cards[i], position: new Vector2(t * step, -MathF.Abs(t) * drop), size: new Vector2(110, 154),
                color: Color.White, sprite: cards[i], radius: 8);
            // The first term spreads the cards, the second tilts the whole hand. With direction 1,
            // four cards turn by 19.5, 10.5, 1.5 and -7.5; the spread cancels out over the hand,
            // which leaves an average of 6, or -6 with direction -1.
            card.Element.Rotation = -t * turn * direction + lean * direction;
            card.Element.Pivot = new Vector2(0.5f, 0.1f);
        }
    }

    // ---- the main menu ----

    // The four ways to play sit in a row of equal cards with a gap between them.
    private static readonly Vector2 ModeCardSize = new(380, 320);
    private const float ModeCardGap = 30;
    /// <summary>
    /// The distance from one card's centre to the next, 380 + 30 = 410. Both the row's width and
    /// each card's x come from it, so a change of card size or gap carries through.
    /// </summary>
    private static readonly float ModeCardPitch = ModeCardSize.X + ModeCardGap;

    // The smaller things along the bottom share one height and one label size.
    private const float LinkHeight = 76;
    private const float LinkFontSize = 28;

    // The badges along the top share one line.
    private const float TopLine = 455;
    private static readonly Color BadgeBack = Color.FromHex(0x0B2416, 210);

    /// <summary>
    /// Fills the main menu and leaves it inactive, as BuildLoginPanel does with its own panel, so
    /// neither shows until it is activated. The panel is stored on parts at once because
    /// BuildSettings adds to it later. The ONLINE card passes a lambda, since parts.BetsAnimator is
    /// still null when the cards are made and has to be read at the tap.
    /// </summary>
    private static void BuildMenuPanel(MenuScene parts, Element root, TBMenuController menu)
    {
        var panel = Stretched(root, "MenuPanel");
        panel.SetActive(false);
        parts.MenuPanel = panel;

        BuildProfileBadge(panel, menu, parts);
        BuildTopRight(panel, menu, parts);

        // ---- the four ways to play ----
        var modeCards = new (string Name, string Title, string Subtitle, Color Color, string[] Cards, Action Play, bool Versus)[]
        {
            ("Practice", "PRACTICE", "Solo table, no score", ButtonBlue, new[] { "C_5", "C_6", "C_7" }, menu.StartSingleplayerGame, false),
            ("Computer", "VS COMPUTER", "A full game, no stake", ButtonGreen, new[] { "D_K", "D_K" }, menu.StartOfflineGame, true),
            ("Online", "ONLINE", "Play for coins", ButtonRed, new[] { "S_A", "H_A", "D_A" }, () => menu.StartMultiplayerGame(parts.BetsAnimator), false),
            ("Private", "PRIVATE MATCH", "Invite a friend by code", ButtonGold, new[] { "Back", "Back", "Back" }, menu.DisplayPrivateMatchPanel, false),
        };
        var modes = Child(panel, "Modes", position: new Vector2(0, -70),
            size: new Vector2(modeCards.Length * ModeCardPitch, ModeCardSize.Y + 10));
        for (var i = 0; i < modeCards.Length; i++)
        {
            var (name, title, subtitle, color, cards, play, versus) = modeCards[i];
            // Centres the row on zero whatever the number of cards. Four cards at a pitch of 410
            // land at -615, -205, 205 and 615.
            var x = (i - (modeCards.Length - 1) / 2f) * ModeCardPitch;
            ModeCard(modes, name, position: new Vector2(x, 0), title: title, subtitle: subtitle, color: color, cards: cards, play: play, versus: versus);
        }
        // The level buttons have a fixed place at x -205, which is the centre of the second card,
        // VS COMPUTER. Reordering the cards, or changing their number or pitch, means moving that
        // row by hand. It also fits tightly: the cards end at y -230, the level row covers -239 to
        // -285, and the links begin at -292.
        BuildLevelChoice(parts, panel, menu);

        // ---- the smaller things ----
        var row = Row(panel, "Links", position: new Vector2(0, -330), size: new Vector2(1760, LinkHeight), spacing: 24);
        // The position is zero because the row places its children itself, in the order they are
        // added. All six widths with five gaps of 24 come to 1750 of the row's 1760, so another
        // link needs narrower ones.
        Button Link(string name, float width, string label, Color color, Action action) =>
            ActionButton(row, name, position: Vector2.Zero, size: new Vector2(width, LinkHeight), label: label, color: color,
                action: action, fontSize: LinkFontSize);
        // A lambda and not a method group: parts.Rules is assigned near the end of Build, and a
        // method group would try to bind to the null it holds now.
        Link("Rules", width: 270, label: "HOW TO PLAY", color: ButtonDark, action: () => parts.Rules.Show());
        Link("Leaderboards", width: 300, label: "LEADERBOARDS", color: ButtonDark, action: () => parts.OpenLeaderboards());
        Link("SignIn", width: 260, label: "SIGN IN", color: ButtonBlue, action: menu.ToggleFacebook);
        var signOut = Link("SignOut", width: 260, label: "SIGN OUT", color: ButtonGray, action: menu.ToggleFacebook);
        // SIGN IN and SIGN OUT call the same toggle and have the same width, so one can stand in
        // for the other. The menu starts out with SIGN IN showing.
        signOut.Element.SetActive(false);
        Link("FreeCoins", width: 280, label: "FREE COINS", color: ButtonDark, action: menu.DisplayGetCoinsPanel);
        Link("Contact", width: 260, label: "CONTACT US", color: ButtonDark, action: menu.ContactUs);
    }

    /// <summary>
    /// A way to play: a raised face that takes the tap, a shine over its upper half with a few
    /// cards in it (two apart with a "VS" between them for a match), and its title and subtitle below.
    /// </summary>
    private static void ModeCard(Element parent, string name, Vector2 position, string title, string subtitle, Color color,
        string[] cards, Action play, bool versus = false)
    {
        var size = ModeCardSize;
        const float radius = 34, lift = 6;
        var card = Child(parent, name, position, size);
        Paint(card, Color.FromHex(0x000000, 70), radius: radius);
        // The face is lifted by 6 over the dark card behind it, which leaves 9 of that card
        // showing along the bottom as a shadow. It also holds the Button, so it must accept
        // raycasts.
        var face = Image(card, "Face", position: new Vector2(0, lift), size: size - new Vector2(0, lift), color: color, radius: radius, raycast: true);
        var button = face.Element.AddComponent<Button>();
        button.AddListener(play);
        var shine = Image(face.Element, "Shine", position: new Vector2(0, 70), size: new Vector2(size.X - 24, 150),
            color: Color.FromHex(0xFFFFFF, 28), radius: radius - 6);
        // The shine covers part of the face but has no button, so it is taken out of hit-testing
        // and taps there reach the face.
        shine.RaycastTarget = false;

        var icons = Child(face.Element, "Icons", position: new Vector2(0, 62), size: new Vector2(300, 150));
        // Cards are 88 wide. At 130 apart, a match's two cards stand at -65 and 65 with 42 free
        // between them for the "VS"; at 58, the three cards of the other modes overlap by 30.
        var spread = versus ? 130f : 58f;
        for (var i = 0; i < cards.Length; i++)
        {
            var t = i - (cards.Length - 1) / 2f;
            var image = Image(icons, "Card" + i, position: new Vector2(t * spread, -MathF.Abs(t) * 6), size: new Vector2(88, 124),
                color: Color.White, sprite: cards[i], radius: 7);
            // A match's cards stand upright facing each other; a hand of three turns by 12, 0 and
            // -12 to look fanned.
            image.Element.Rotation = versus ? 0 : -t * 12;
        }
        if (versus) Label(icons, "Versus", position: Vector2.Zero, size: new Vector2(120, 60), content: "VS", fontSize: 40, bold: true);

        var textWidth = size.X - 20;
        Label(face.Element, "Title", position: new Vector2(0, -62), size: new Vector2(textWidth, 56), content: title, fontSize: 40, bold: true);
        Label(face.Element, "Subtitle", position: new Vector2(0, -112), size: new Vector2(textWidth, 36), content: subtitle, fontSize: 25, color: Soft);
    }

    private static void BuildProfileBadge(Element panel, TBMenuController menu, MenuScene parts)
    {
        var badge = Child(panel, "Profile", position: new Vector2(-650, TopLine), size: new Vector2(520, 130));
        // The whole badge is one button, so its background has to accept raycasts for the tap to
        // register between the texts as well.
        Paint(badge, BadgeBack, radius: badge.Size.Y / 2, raycast: true);
        badge.AddComponent<Button>().AddListener(() => parts.OpenProfile());

        // The picture at the left in a gold ring, masked to a circle over a grey silhouette.
        var picturePlace = new Vector2(-195, 0);
        var pictureSize = new Vector2(106, 106);
        const float ring = 10;
        // The ring's 10 is added to the full width, so 5 of gold shows on each side of the
        // picture.
        Image(badge, "PictureBack", position: picturePlace, size: pictureSize + new Vector2(ring, ring), color: Gold, sprite: "Circle");
        Image(badge, "Silhouette", position: picturePlace, size: pictureSize, color: Color.FromHex(0x5A6E62), sprite: "Avatar0");
        var maskElement = Child(badge, "PictureMask", position: picturePlace, size: pictureSize);
        var mask = maskElement.AddComponent<Mask>();
        mask.Circular = true;
        // The mask only cuts its children to a circle and draws nothing itself, so the silhouette
        // behind stays visible wherever the picture does not cover it. The picture has to remain a
        // child of this element to be clipped.
        mask.ShowMaskGraphic = false;
        Image(maskElement, "Picture", position: Vector2.Zero, size: pictureSize, color: Color.White, sprite: "Avatar0");

        // Name, level and experience in a column to the right of the picture; the experience's
        // number sits at the column's right end, on the level's line.
        const float columnX = 60, columnWidth = 360;
        // The column is centred at 60 and 360 wide, so it runs from -120 to 240. The picture's
        // ring ends at -137, which leaves 17 between them.
        Label(badge, "Name", position: new Vector2(columnX, 30), size: new Vector2(columnWidth, 46), content: "",
            fontSize: 34, color: Color.White, bold: true, alignment: TextAlignment.MiddleLeft);
        Label(badge, "Level", position: new Vector2(columnX, -12), size: new Vector2(columnWidth, 34), content: "Level 1",
            fontSize: 26, color: Gold, bold: true, alignment: TextAlignment.MiddleLeft);
        var barSize = new Vector2(columnWidth, 16);
        var barBack = Image(badge, "ExperienceBack", position: new Vector2(columnX, -44), size: barSize, color: Color.FromHex(0x000000, 120),
            radius: barSize.Y / 2);
        Image(barBack.Element, "Experience", position: Vector2.Zero, size: barSize, color: Gold, radius: barSize.Y / 2);
        const float numberWidth = 180;
        // Shifted right by half the difference in width: 60 + (360 - 180) / 2 = 150. Its right
        // edge is then 150 + 90 = 240, the same as the column's.
        Label(badge, "ExperienceText", position: new Vector2(columnX + (columnWidth - numberWidth) / 2, -12),
            size: new Vector2(numberWidth, 30), content: "0", fontSize: 22, color: Soft, alignment: TextAlignment.MiddleRight);
    }

    /// <summary>
    /// The badges have fixed places on the top line: coins from 210 to 570, the daily reward from
    /// 585 to 695 and the sound button from 715 to 865. Nothing lays them out, so widening one
    /// means moving its neighbours.
    /// </summary>
    private static void BuildTopRight(Element panel, TBMenuController menu, MenuScene parts)
    {
        // The coin badge, with a plus that offers free coins.
        var coins = Child(panel, "Coins", position: new Vector2(390, TopLine), size: new Vector2(360, 96));
        Paint(coins, BadgeBack, radius: coins.Size.Y / 2);
        Image(coins, "Chip", position: new Vector2(-130, 0), size: new Vector2(70, 70), color: Color.White, sprite: "Chip");
        var value = Label(coins, "Value", position: new Vector2(10, 0), size: new Vector2(200, 70), content: "0", fontSize: 44, color: Gold, bold: true);
        // Says whose coins these are: the server's account, or the purse kept on this computer.
        Label(coins, "Where", position: new Vector2(10, -36), size: new Vector2(220, 22), content: "", fontSize: 16, color: Soft);
        var number = coins.AddComponent<TBNumberView>();
        number.Text = value;
        // Despite its name this takes a format string: N0 groups the thousands and drops the
        // decimals, so 12500 reads 12,500 in English.
        number.FormatProvider = "N0";
        number.AnimationDuration = 0.8f;
        ActionButton(coins, "Add", position: new Vector2(132, 0), size: new Vector2(66, 66), label: "+", color: ButtonGreen,
            action: menu.DisplayGetCoinsPanel, fontSize: 44);

        // The daily reward: greyed until the server has answered. The tap is taken by a holder around
        // the greyed badge, so a tap while the server is away still says why nothing opens.
        var dailySize = new Vector2(110, 110);
        var dailyTap = Child(panel, "DailyReward", position: new Vector2(640, TopLine), size: dailySize);
        dailyTap.AddComponent<Button>().AddListener(() => parts.OpenDaily());
        var daily = Child(dailyTap, "Badge", position: Vector2.Zero, size: dailySize);
        daily.AddComponent<CanvasGroup>();
        var dailyAnimator = daily.AddComponent<Animator>();
        Image(daily, "Back", position: Vector2.Zero, size: dailySize, color: BadgeBack, sprite: "Circle", raycast: true);
        Image(daily, "Star", position: new Vector2(0, 8), size: new Vector2(70, 70), color: Gold, sprite: "Star");
        Label(daily, "Caption", position: new Vector2(0, -38), size: new Vector2(dailySize.X, 26), content: "DAILY", fontSize: 20, bold: true);
        // A red "!" on the badge's upper right while a reward waits.
        var markSize = new Vector2(34, 34);
        var ready = Image(daily, "Ready", position: new Vector2(38, 38), size: markSize, color: ButtonRed, sprite: "Circle");
        Label(ready.Element, "Mark", position: Vector2.Zero, size: markSize, content: "!", fontSize: 24, bold: true);
        dailyAnimator.AddState("Ready", null, 1, true);
        dailyAnimator.AddState("Claimed");
        // Both transitions start from null, meaning any state, so ClaimedBool alone decides: true
        // leads to "Claimed" and false back to "Ready". The handler below shows the red mark on
        // entering "Ready" and hides it on entering any other state, which ties the mark to these
        // state names.
        dailyAnimator.AddTransition(null, "Claimed", null, new[] { (TBRewardController.ClaimedBool, true) });
        dailyAnimator.AddTransition(null, "Ready", null, new[] { (TBRewardController.ClaimedBool, false) });
        dailyAnimator.StateEntered += state => ready.Element.SetActive(state == "Ready");
        parts.DailyRewardButton = daily;

        // Sound: one button for each state in the same place, only one shown.
        var soundPlace = new Vector2(790, TopLine);
        var soundSize = new Vector2(150, 76);
        // The name tells the state the button shows, and the action makes the opposite change:
        // SoundOn, labelled SOUND, turns the sound off, and SoundOff, labelled MUTED, turns it on.
        ActionButton(panel, "SoundOn", position: soundPlace, size: soundSize, label: "SOUND", color: ButtonGreen,
            action: menu.DisableSound, fontSize: 26);
        ActionButton(panel, "SoundOff", position: soundPlace, size: soundSize, label: "MUTED", color: ButtonGray,
            action: menu.EnableSound, fontSize: 26);
    }

    // ---- first run: how to sign in ----

    private static void BuildLoginPanel(MenuScene parts, Element root, TBMenuController menu)
    {
        var panel = Stretched(root, "LoginPanel");
        panel.SetActive(false);
        parts.LoginPanel = panel;
        var box = Framed(panel, "Box", position: new Vector2(0, -120), size: new Vector2(980, 580), fill: Panel, radius: 36);
        var textWidth = box.Size.X - 80;
        Label(box, "Welcome", position: new Vector2(0, 222), size: new Vector2(textWidth, 70), content: "Welcome to the table",
            fontSize: 50, color: Gold, bold: true);
        Label(box, "Hint", position: new Vector2(0, 164), size: new Vector2(textWidth, 40),
            content: "Sign in to keep your coins and climb the leaderboards.", fontSize: 28, color: Soft);

        // The two fields one under the other, the same size.
        var fieldSize = new Vector2(640, 76);
        // The field centres are 86 apart and each field is 76 high, which leaves 10 between them.
        TextField(box, "Name", position: new Vector2(0, 92), size: fieldSize, placeholder: "Your name", limit: 24);
        TextField(box, "Password", position: new Vector2(0, 6), size: fieldSize,
            placeholder: "Password (8 or more characters)", limit: 64, type: InputContentType.Password, fontSize: 32);

        // The ways to sign in share a row of equal buttons; the guest's button is under them.
        const float buttonHeight = 90;
        var signInSize = new Vector2(400, buttonHeight);
        // Two buttons of 400 and one gap of 30 take 830 of the row's 900. A third way to sign in
        // would need narrower buttons or a second row, and the guest button begins only 20 below.
        var social = Row(box, "SocialButtons", position: new Vector2(0, -96), size: new Vector2(textWidth, buttonHeight), spacing: 30);
        ActionButton(social, "SignIn", position: Vector2.Zero, size: signInSize, label: "SIGN IN", color: ButtonBlue,
            action: menu.FacebookLogin, fontSize: 32);
        ActionButton(social, "Apple", position: Vector2.Zero, size: signInSize, label: "SIGN IN WITH APPLE",
            color: Color.FromHex(0x111111), action: menu.AppleLogin, fontSize: 30);
        ActionButton(box, "Guest", position: new Vector2(0, -206), size: new Vector2(480, buttonHeight), label: "PLAY AS GUEST",
            color: ButtonGreen, action: menu.PlayAsGuest, fontSize: 32);
    }
}
