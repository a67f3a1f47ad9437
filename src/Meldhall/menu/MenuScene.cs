/*
 * Builds the main menu's element tree in code and keeps references to the parts that other code
 * drives. Build creates the root, puts this component on it and adds a controller on an inactive
 * element. The panel builders then run in turn, each hanging elements under the root and storing
 * references on this component, on the controller, or on both. Button handlers go straight to
 * controller methods, or through lambdas that look up a part when tapped. The controller's element
 * is activated only after this wiring, because its start-up reads the references.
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
    /// The null! initialisers only quiet the compiler: each of these properties really is null
    /// until Build or one of its panel builders assigns it, so code that runs during construction
    /// must not read one too early.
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
    /// Holds the badge that carries the CanvasGroup and Animator, not the surrounding holder that
    /// takes the tap, so deactivating or dimming this element leaves the tap handler in place.
    /// </summary>
    public Element DailyRewardButton { get; private set; } = null!;
    public Meldhall.Scenes.TBRulesPanel Rules { get; private set; } = null!;
    public KeyboardNavigator Navigator { get; private set; } = null!;
    /// <summary>
    /// Created together with the component and has no setter, so the list is filled in place and a
    /// reference to it stays good.
    /// </summary>
    public List<TBBetView> Bets { get; } = new();

    /// <summary>
    /// readonly protects the reference only; the elements can still be overwritten, so treat the
    /// array as constant.
    /// </summary>
    public static readonly int[] BetAmounts = { 250, 500, 1000, 2500, 5000, 10000 };
    public const string MusicClip = "Music";
    public const string CollectClip = "Coins";

    /// <summary>
    /// Assembles the whole menu under a new root in the given scene and returns the component with
    /// its references filled in. The order of steps matters twice: siblings added later lie above
    /// earlier ones, and the controller must wake last.
    /// </summary>
    public static MenuScene Build(Scene scene)
    {
        var root = scene.CreateRoot("Menu");
        root.Stretch();
        var parts = root.AddComponent<MenuScene>();
        parts.Root = root;
        root.AddComponent<EventManager>();
        var canvas = root.AddComponent<CanvasGroup>();
        EnsureAvatars(scene);

        // The controller wakes only once the scene is wired, since its start-up reads the scene.
        var controllerElement = new Element("MenuController", root);
        // Deactivated before the component is added, not after; otherwise the controller could
        // wake inside AddComponent with its references still null.
        controllerElement.SetActive(false);
        var menu = controllerElement.AddComponent<TBMenuController>();
        parts.Controller = menu;
        menu.MenuCanvas = canvas;

        // The background goes first so that the panels added after it cover it. The menu panel
        // precedes the bets panel and the rules, which is why some of its buttons look those up
        // only when tapped.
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

        var music = new Element("BackgroundMusic", root);
        // Made inactive before the AudioSource is added, because PlayOnAwake would otherwise let
        // this template sound by itself. Nothing here activates it; the controller receives the
        // element as its template.
        music.SetActive(false);
        var source = music.AddComponent<AudioSource>();
        source.Clip = MusicClip;
        source.Loop = true;
        source.Volume = 0.5f;
        source.PlayOnAwake = true;
        menu.MusicTemplate = music;
        var collect = new Element("CollectAudio", root).AddComponent<AudioSource>();
        collect.Clip = CollectClip;
        menu.CollectAudio = collect;

        parts.Rules = Meldhall.Scenes.TBRulesPanel.Build(root);
        menu.RulesPanel = parts.Rules;
        parts.Navigator = new Element("KeyboardNavigator", root).AddComponent<KeyboardNavigator>();

        // The controller sits above the panels, so the back key's quit panel is not covered by them.
        controllerElement.SetAsLastSibling();
        // Comes after SetAsLastSibling so that the notice lands above the controller's element,
        // and before activation so that NoticePanel and NoticeText are already set when the
        // controller wakes.
        BuildNotice(root, menu);
        controllerElement.SetActive(true);
        root.AddComponent<TBMenuDeveloperPanel>().Scene = parts;
        return parts;
    }

    // Above everything, and never in the way of a tap.
    private static void BuildNotice(Element root, TBMenuController menu)
    {
        // Between the menu's bottom row and the banner, where it hides nothing a player needs.
        var notice = Child(root, "Notice", new Vector2(0, -400), new Vector2(1300, 60));
        Paint(notice, Color.FromHex(0x3A0F0B, 235), null, 30);
        var edge = Image(notice, "Edge", Vector2.Zero, new Vector2(1300, 60), ButtonRed, null, 30);
        edge.OutlineWidth = 3;
        // Starts with empty text in a hidden panel; whoever shows the notice has to set the text
        // and activate NoticePanel.
        menu.NoticeText = Label(notice, "Text", Vector2.Zero, new Vector2(1260, 50), "", 28, Color.White, true);
        menu.NoticePanel = notice;
        notice.SetActive(false);
    }

    /// <summary>
    /// Makes sure this scene's host has an avatar catalogue. The catalogue becomes a scene root of
    /// its own instead of a child of the menu root, so it is not tied to the menu's element tree.
    /// </summary>
    private static void EnsureAvatars(Scene scene)
    {
        // An existing instance counts only if it belongs to the same host; one left by a different
        // host does not stop a new catalogue from being made here.
        if (TBAvatar.Instance is not null && TBAvatar.Instance.Host == scene.Host) return;
        var catalogue = new Element("Avatars");
        scene.AddRoot(catalogue);
        var avatars = catalogue.AddComponent<TBAvatar>();
        // Registers the names Avatar0 to Avatar7 in order, so a name's number equals its index in
        // the list.
        for (var i = 0; i < 8; i++) avatars.Avatars.Add("Avatar" + i);
    }

    private static void BuildBackground(Element root)
    {
        Paint(Stretched(root, "Background"), FeltDark);
        Paint(Stretched(root, "Felt", 18), Felt, null, 60);
        Paint(Stretched(root, "FeltInner", 40), FeltLight.WithAlpha(0.35f), null, 48);
        var line = Image(root, "TableLine", new Vector2(0, 40), new Vector2(1780, 860), FeltLine, null, 120);
        line.OutlineWidth = 3;

        // A fanned hand on either side of the title.
        var left = new[] { "S_A", "H_K", "D_Q", "C_J" };
        var right = new[] { "H_10", "H_9", "H_8", "H_7" };
        // Both fans use the same spacing and differ in the last argument, which flips the sign of
        // every card's angle.
        Fan(root, "LeftFan", new Vector2(-560, 250), left, 1);
        Fan(root, "RightFan", new Vector2(560, 250), right, -1);

        Label(root, "Title", new Vector2(0, 275), new Vector2(900, 150), "MELDHALL", 132, Gold, true);
        Label(root, "Subtitle", new Vector2(0, 185), new Vector2(900, 50), "G I N   R U M M Y", 34, Soft, true);
    }

    private static void Fan(Element root, string name, Vector2 centre, string[] cards, int direction)
    {
        var fan = Child(root, name, centre, new Vector2(10, 10));
        for (var i = 0; i < cards.Length; i++)
        {
            // Offset from the middle of the hand; dividing by 2f keeps the half step for even
            // counts. Four cards give -1.5, -0.5, 0.5 and 1.5, hence x of -66, -22, 22 and 66,
            // with the outer two 12 down and the inner two 4 down.
            var t = i - (cards.Length - 1) / 2f;
            var card = Image(fan, cards[i], new Vector2(t * 44, -MathF.Abs(t) * 8), new Vector2(110, 154), Color.White, cards[i], 8);
            // Nine degrees per step plus a tilt of six for the whole hand. With direction 1 four
            // cards get 19.5, 10.5, 1.5 and -7.5; with direction -1 they get the same figures
            // negated.
            card.Element.Rotation = -t * 9 * direction + 6 * direction;
            // A pivot close to the lower edge makes a card swing around its bottom end, as in a
            // held hand, instead of around its centre.
            card.Element.Pivot = new Vector2(0.5f, 0.1f);
        }
    }

    // ---- the main menu ----

    private static void BuildMenuPanel(MenuScene parts, Element root, TBMenuController menu)
    {
        var panel = Stretched(root, "MenuPanel");
        // Both this panel and the login panel are built hidden, so building alone shows neither;
        // the controller holds references to both.
        panel.SetActive(false);
        parts.MenuPanel = panel;
        menu.MenuPanel = panel;

        BuildProfileBadge(panel, menu, parts);
        BuildTopRight(panel, menu, parts);

        // ---- the four ways to play ----
        var modes = Child(panel, "Modes", new Vector2(0, -70), new Vector2(1640, 330));
        // The cards are 380 wide with centres 410 apart, which leaves gaps of 30. Together they
        // span 1610 of the 1640 available, so a fifth card would need new sizes.
        ModeCard(modes, "Practice", new Vector2(-615, 0), "PRACTICE", "Solo table, no score", ButtonBlue, new[] { "C_5", "C_6", "C_7" }, menu.StartSingleplayerGame);
        ModeCard(modes, "Computer", new Vector2(-205, 0), "VS COMPUTER", "A full game, no stake", ButtonGreen, new[] { "D_K", "D_K" }, menu.StartOfflineGame, true);
        // The lambda delays reading BetsAnimator until the tap. The bets panel is built after this
        // one, so passing the value now would hand over null.
        ModeCard(modes, "Online", new Vector2(205, 0), "ONLINE", "Play for coins", ButtonRed, new[] { "S_A", "H_A", "D_A" }, () => menu.StartMultiplayerGame(parts.BetsAnimator));
        ModeCard(modes, "Private", new Vector2(615, 0), "PRIVATE MATCH", "Invite a friend by code", ButtonGold, new[] { "Back", "Back", "Back" }, menu.DisplayPrivateMatchPanel);
        BuildLevelChoice(parts, panel, menu);

        // ---- the smaller things ----
        var row = Row(panel, "Links", new Vector2(0, -330), new Vector2(1760, 76), 24);
        // Rules is assigned only after the panels are built. Writing parts.Rules.Show as a method
        // group here would dereference null at once, so keep the lambda.
        ActionButton(row, "Rules", Vector2.Zero, new Vector2(270, 76), "HOW TO PLAY", ButtonDark, () => parts.Rules.Show(), 28);
        ActionButton(row, "Leaderboards", Vector2.Zero, new Vector2(300, 76), "LEADERBOARDS", ButtonDark, () => parts.OpenLeaderboards(), 28);
        // Sign-in and sign-out share one toggle handler. Only the sign-in button starts visible,
        // and the controller gets both elements so it can swap them.
        var signIn = ActionButton(row, "SignIn", Vector2.Zero, new Vector2(260, 76), "SIGN IN", ButtonBlue, menu.ToggleFacebook, 28);
        var signOut = ActionButton(row, "SignOut", Vector2.Zero, new Vector2(260, 76), "SIGN OUT", ButtonGray, menu.ToggleFacebook, 28);
        menu.FacebookLoginButton = signIn.Element;
        menu.FacebookLogoutButton = signOut.Element;
        signOut.Element.SetActive(false);
        ActionButton(row, "FreeCoins", Vector2.Zero, new Vector2(280, 76), "FREE COINS", ButtonDark, menu.DisplayGetCoinsPanel, 28);
        ActionButton(row, "Contact", Vector2.Zero, new Vector2(260, 76), "CONTACT US", ButtonDark, menu.ContactUs, 28);
    }

    /// <summary>
    /// Builds one large tappable card: a dark base, a coloured face with the button, small playing
    /// cards and two lines of text. The versus flag sets the cards apart and upright with "VS"
    /// between them, instead of fanning them.
    /// </summary>
    private static void ModeCard(Element parent, string name, Vector2 position, string title, string subtitle, Color color,
        string[] cards, Action play, bool versus = false)
    {
        var size = new Vector2(380, 320);
        var card = Child(parent, name, position, size);
        Paint(card, Color.FromHex(0x000000, 70), null, 34);
        // The face is 6 shorter than the base and raised by 6, so it runs from -151 to 163 against
        // the base's -160 to 160. The strip of 9 left at the bottom reads as a shadow.
        var face = Image(card, "Face", new Vector2(0, 6), size - new Vector2(0, 6), color, null, 34, true);
        var button = face.Element.AddComponent<Button>();
        button.AddListener(play);
        var shine = Image(face.Element, "Shine", new Vector2(0, 70), new Vector2(size.X - 24, 150), Color.FromHex(0xFFFFFF, 28), null, 28);
        // The shine lies over the button's face, so it must not catch taps itself.
        shine.RaycastTarget = false;
        var icons = Child(face.Element, "Icons", new Vector2(0, 62), new Vector2(300, 150));
        for (var i = 0; i < cards.Length; i++)
        {
            // Three fanned cards get t of -1, 0 and 1, so x is -58, 0 and 58 and the angles are
            // 12, 0 and -12. Two versus cards get -0.5 and 0.5, so x is -65 and 65, leaving 42
            // between the 88-wide cards for the label.
            var t = i - (cards.Length - 1) / 2f;
            var x = versus ? t * 130 : t * 58;
            var image = Image(icons, "Card" + i, new Vector2(x, -MathF.Abs(t) * 6), new Vector2(88, 124), Color.White, cards[i], 7);
            image.Element.Rotation = versus ? 0 : -t * 12;
        }
        if (versus) Label(icons, "Versus", Vector2.Zero, new Vector2(120, 60), "VS", 40, Color.White, true);
        Label(face.Element, "Title", new Vector2(0, -62), new Vector2(size.X - 20, 56), title, 40, Color.White, true);
        Label(face.Element, "Subtitle", new Vector2(0, -112), new Vector2(size.X - 20, 36), subtitle, 25, Soft);
    }

    private static void BuildProfileBadge(Element panel, TBMenuController menu, MenuScene parts)
    {
        var badge = Child(panel, "Profile", new Vector2(-650, 455), new Vector2(520, 130));
        Paint(badge, Color.FromHex(0x0B2416, 210), null, 65, true);
        badge.AddComponent<Button>().AddListener(() => parts.OpenProfile());
        // Layers from back to front: a gold disc of 116, a silhouette of 106 that leaves a gold
        // ring 5 wide, then the masked picture on top. The silhouette is what shows wherever the
        // picture is hidden or transparent.
        Image(badge, "PictureBack", new Vector2(-195, 0), new Vector2(116, 116), Gold, "Circle");
        Image(badge, "Silhouette", new Vector2(-195, 0), new Vector2(106, 106), Color.FromHex(0x5A6E62), "Avatar0");
        var maskElement = Child(badge, "PictureMask", new Vector2(-195, 0), new Vector2(106, 106));
        var mask = maskElement.AddComponent<Mask>();
        // Clips the picture to a circle without drawing the mask's own shape, which would cover
        // the silhouette.
        mask.Circular = true;
        mask.ShowMaskGraphic = false;
        var picture = Image(maskElement, "Picture", Vector2.Zero, new Vector2(106, 106), Color.White, "Avatar0");
        menu.ProfilePicture = picture;
        menu.ProfilePictureMask = mask;
        menu.NameLabel = Label(badge, "Name", new Vector2(60, 30), new Vector2(360, 46), "", 34, Color.White, true, TextAlignment.MiddleLeft);
        menu.LevelLabel = Label(badge, "Level", new Vector2(60, -12), new Vector2(360, 34), "Level 1", 26, Gold, true, TextAlignment.MiddleLeft);
        var barBack = Image(badge, "ExperienceBack", new Vector2(60, -44), new Vector2(360, 16), Color.FromHex(0x000000, 120), null, 8);
        var bar = Image(barBack.Element, "Experience", Vector2.Zero, new Vector2(360, 16), Gold, null, 8);
        menu.ExperienceBar = bar;
        menu.ExperienceLabel = Label(badge, "ExperienceText", new Vector2(150, -12), new Vector2(180, 30), "0", 22, Soft, false, TextAlignment.MiddleRight);
    }

    private static void BuildTopRight(Element panel, TBMenuController menu, MenuScene parts)
    {
        // The coin badge, with a plus that offers free coins.
        var coins = Child(panel, "Coins", new Vector2(390, 455), new Vector2(360, 96));
        Paint(coins, Color.FromHex(0x0B2416, 210), null, 48);
        Image(coins, "Chip", new Vector2(-130, 0), new Vector2(70, 70), Color.White, "Chip");
        var value = Label(coins, "Value", new Vector2(10, 0), new Vector2(200, 70), "0", 44, Gold, true);
        var number = coins.AddComponent<TBNumberView>();
        number.Text = value;
        // A .NET format string: group separators and no decimals, so 12500 reads as 12,500 in an
        // English culture.
        number.FormatProvider = "N0";
        number.AnimationDuration = 0.8f;
        menu.AvailableCoins = number;
        ActionButton(coins, "Add", new Vector2(132, 0), new Vector2(66, 66), "+", ButtonGreen, menu.DisplayGetCoinsPanel, 44);

        // The daily reward: greyed until the server has answered. The tap is taken by a holder around
        // the greyed badge, so a tap while the server is away still says why nothing opens.
        var dailyTap = Child(panel, "DailyReward", new Vector2(640, 455), new Vector2(110, 110));
        dailyTap.AddComponent<Button>().AddListener(() => parts.OpenDaily());
        var daily = Child(dailyTap, "Badge", Vector2.Zero, new Vector2(110, 110));
        // The group sits on the badge and not on the holder, so fading it does not reach the
        // element that owns the button.
        daily.AddComponent<CanvasGroup>();
        var dailyAnimator = daily.AddComponent<Animator>();
        Image(daily, "Back", Vector2.Zero, new Vector2(110, 110), Color.FromHex(0x0B2416, 210), "Circle", 0, true);
        Image(daily, "Star", new Vector2(0, 8), new Vector2(70, 70), Gold, "Star");
        Label(daily, "Caption", new Vector2(0, -38), new Vector2(110, 26), "DAILY", 20, Color.White, true);
        var ready = Image(daily, "Ready", new Vector2(38, 38), new Vector2(34, 34), ButtonRed, "Circle");
        Label(ready.Element, "Mark", Vector2.Zero, new Vector2(34, 34), "!", 24, Color.White, true);
        dailyAnimator.AddState("Ready", null, 1, true);
        dailyAnimator.AddState("Claimed");
        // A null source lets the transition start from whichever state is current, so the bool
        // alone decides: true leads to Claimed, false back to Ready, the starting state.
        dailyAnimator.AddTransition(null, "Claimed", null, new[] { (TBRewardController.ClaimedBool, true) });
        dailyAnimator.AddTransition(null, "Ready", null, new[] { (TBRewardController.ClaimedBool, false) });
        // The red mark follows the state: entering Ready shows it and entering Claimed hides it,
        // so code only has to set the bool.
        dailyAnimator.StateEntered += state => ready.Element.SetActive(state == "Ready");
        parts.DailyRewardButton = daily;

        // Sound: one button for each state, only one shown.
        var soundOn = ActionButton(panel, "SoundOn", new Vector2(790, 455), new Vector2(150, 76), "SOUND", ButtonGreen, menu.DisableSound, 26);
        var soundOff = ActionButton(panel, "SoundOff", new Vector2(790, 455), new Vector2(150, 76), "MUTED", ButtonGray, menu.EnableSound, 26);
        menu.SoundOnButton = soundOn.Element;
        menu.SoundOffButton = soundOff.Element;
    }

    // ---- first run: how to sign in ----

    private static void BuildLoginPanel(MenuScene parts, Element root, TBMenuController menu)
    {
        var panel = Stretched(root, "LoginPanel");
        panel.SetActive(false);
        parts.LoginPanel = panel;
        menu.LoginPanel = panel;
        // Shifted down by 120, so the box's top edge is at 170, below the title, whose area ends
        // at 200.
        var box = Framed(panel, "Box", new Vector2(0, -120), new Vector2(980, 580), Panel, 36);
        Label(box, "Welcome", new Vector2(0, 222), new Vector2(900, 70), "Welcome to the table", 50, Gold, true);
        Label(box, "Hint", new Vector2(0, 164), new Vector2(900, 40), "Sign in to keep your coins and climb the leaderboards.", 28, Soft);
        menu.LoginNameInput = TextField(box, "Name", new Vector2(0, 92), new Vector2(640, 76), "Your name", 24);
        // TextField takes only an upper limit, 64 here; the lower bound of 8 appears in the
        // placeholder text and is not enforced by the field's settings.
        menu.LoginPasswordInput = TextField(box, "Password", new Vector2(0, 6), new Vector2(640, 76), "Password (8 or more characters)", 64,
            InputContentType.Password, 32);

        var social = Row(box, "SocialButtons", new Vector2(0, -96), new Vector2(900, 90), 30);
        ActionButton(social, "SignIn", Vector2.Zero, new Vector2(400, 90), "SIGN IN", ButtonBlue, menu.FacebookLogin, 32);
        // This is the whole row, Apple button included, so deactivating it hides both sign-in
        // buttons.
        menu.AndroidLoginButtons = social;
        var apple = ActionButton(social, "Apple", Vector2.Zero, new Vector2(400, 90), "SIGN IN WITH APPLE", Color.FromHex(0x111111), menu.AppleLogin, 30);
        // AppleSignInButton and IOSLoginButtons refer to the same element, so a change of
        // visibility through one also shows through the other, and the last call wins.
        menu.AppleSignInButton = apple.Element;
        menu.IOSLoginButtons = apple.Element;
        // Placed in the box and not in the social row, so guest play stays on offer when the row
        // is hidden.
        ActionButton(box, "Guest", new Vector2(0, -206), new Vector2(480, 90), "PLAY AS GUEST", ButtonGreen, menu.PlayAsGuest, 32);
    }
}
