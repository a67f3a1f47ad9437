using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;
using TBUtilities;
using TBView;
using static Meldhall.Scenes.GameSceneUI;

namespace Meldhall.Scenes;

/// <summary>The "Game" scene: registering it, and opening it in a mode.</summary>
public static class GameScenes
{
    public const string GameSceneName = "Game";

    /// <summary>Registers the "Game" scene with a host; it reads the match settings' mode when it loads.</summary>
    public static void Register(Host host) => host.Scenes.Register(GameSceneName, scene =>
    {
        GameScene.Build(scene);
        TBView.TBStorageNotice.AddTo(scene);
    });

    /// <summary>Sets the mode of the match and loads the table.</summary>
    public static void Open(Host host, TBGameMode mode)
    {
        // The mode travels through a static field, not through the load call, so it has to be set
        // before LoadScene: Build reads it while the scene loads. Setting it afterwards would
        // build the table for the previous mode.
        TBGameController.GameMode = mode;
        // Registers on first use only, so a host that already has a scene under this name keeps
        // its own registration and repeated calls to Open do not register again.
        if (!host.Scenes.IsRegistered(GameSceneName)) Register(host);
        host.Scenes.LoadScene(GameSceneName);
    }

    /// <summary>Reads a mode name as the command line gives it ("SinglePlayer", "offline", "4").</summary>
    public static bool TryParseMode(string? text, out TBGameMode mode) =>
        Enum.TryParse(text?.Trim(), true, out mode) && Enum.IsDefined(mode);
}

/// <summary>What the "Game" scene is made of, for the code that drives it (and for tests).</summary>
public sealed class GameScene : Component
{
    public TBGameController Controller { get; private set; } = null!;
    public TBGameplayController? ModeController { get; private set; }
    public TBSingleplayerController? Singleplayer { get; private set; }
    public TBResultController Results { get; private set; } = null!;
    public TBHand Hand { get; private set; } = null!;
    public TBPlayer PlayerSeat { get; private set; } = null!;
    public TBPlayer OpponentSeat { get; private set; } = null!;
    public Element DeckButton { get; private set; } = null!;
    public Element OpenPileButton { get; private set; } = null!;
    public Element CardTemplate { get; private set; } = null!;
    public Element QuitPanel { get; private set; } = null!;
    public TBShareNotice ShareNotice { get; private set; } = null!;
    public TBRulesPanel Rules { get; private set; } = null!;
    public TBTableKeyboard Keyboard { get; private set; } = null!;
    public Element ArrangeButton { get; private set; } = null!;
    public Element RulesButton { get; private set; } = null!;
    public TBSettingsPanel Settings { get; internal set; } = null!;
    public Element SettingsButton { get; internal set; } = null!;
    public TBSettingsEffects Effects { get; internal set; } = null!;

    /// <summary>
    /// The two piles mirror each other about x = 0, at the same height as the centre of the table
    /// line. Change both together to keep them balanced.
    /// </summary>
    public static readonly Vector2 DeckPosition = new(-110, 150);
    public static readonly Vector2 OpenPilePosition = new(110, 150);

    /// <summary>Builds the table for <see cref="TBGameController.GameMode"/> into <paramref name="scene"/>.</summary>
    public static GameScene Build(Scene scene)
    {
        var mode = TBGameController.GameMode;
        var root = scene.CreateRoot("Game");
        root.Stretch();
        var parts = root.AddComponent<GameScene>();
        root.AddComponent<EventManager>();
        // The banner would cover the player's hand: the table hides it while it is open and
        // gives the menu back the banner it had.
        root.AddComponent(new TBBannerAd { Visibility = TBBannerAdState.Hidden });
        EnsureAvatars(scene);

        // ---- the felt ----
        Paint(Stretched(root, "Background"), FeltDark);
        Paint(Stretched(root, "Felt", 18), Felt, null, 60);
        Paint(Stretched(root, "FeltInner", 40), FeltLight.WithAlpha(0.35f), null, 48);
        Image(root, "TableLine", new Vector2(0, 150), new Vector2(760, 300), FeltLine, null, 150).OutlineWidth = 3;
        // The opponent's seat takes the top of the table in a match; the practice table shows the title there.
        if (mode == TBGameMode.SinglePlayer)
            Label(root, "Watermark", new Vector2(0, 330), new Vector2(900, 80), "MELDHALL", 64, Color.FromHex(0xFFFFFF, 40), true);

        var gamePanel = Stretched(root, "GamePanel");
        var uiPanel = Stretched(root, "UIPanel");

        // ---- deck and open pile ----
        var cardSize = TBTableSceneParts.CardSize;
        var deck = TBTableSceneParts.CreatePlaceholder(gamePanel, "Deck", DeckPosition);
        for (var i = 2; i >= 1; i--)
            Image(deck, "Stack" + i, new Vector2(-3 * i, -3 * i), cardSize, Color.White, "Back", 10);
        Image(deck, "Top", Vector2.Zero, cardSize, Color.White, "Back", 10, true);
        Label(deck, "Caption", new Vector2(0, -cardSize.Y / 2 - 26), new Vector2(200, 36), "STOCK", 24, Soft, true);
        var openPile = TBTableSceneParts.CreatePlaceholder(gamePanel, "OpenPile", OpenPilePosition);
        var pileMark = Paint(openPile, FeltLine, null, 12, true);
        pileMark.OutlineWidth = 3;
        Label(openPile, "Caption", new Vector2(0, -cardSize.Y / 2 - 26), new Vector2(200, 36), "DISCARD", 24, Soft, true);
        parts.DeckButton = deck;
        parts.OpenPileButton = openPile;

        // ---- the hand, its status bars and the card template ----
        // The hand sits in a holder that large cards scale as a whole.
        var handHolder = Stretched(gamePanel, "HandHolder");
        var handPanel = TBTableSceneParts.CreateHandPanel(handHolder, deck, openPile);
        var hand = handPanel.Hand;
        var cardTemplate = handPanel.CardTemplate.Element;
        parts.Hand = hand;
        parts.CardTemplate = cardTemplate;

        // ---- seats ----
        var opponentSeat = GameSceneSeat.Build(gamePanel, "OpponentSeat", new Vector2(0, 400));
        var playerSeat = GameSceneSeat.Build(gamePanel, "PlayerSeat", new Vector2(-760, -40));
        opponentSeat.Element.Parent!.SetActive(mode != TBGameMode.SinglePlayer);
        parts.PlayerSeat = playerSeat;
        parts.OpponentSeat = opponentSeat;

        // ---- the controller and the cards it creates ----
        var controllerElement = new Element("GameController", root);
        var controller = controllerElement.AddComponent<TBGameController>();
        var cardLayer = Stretched(root, "Cards");
        controller.CardTemplate = cardTemplate;
        controller.CardParent = cardLayer;
        controller.DeckButton = deck;
        controller.OpenPileButton = openPile;
        controller.PlayerHand = hand;
        parts.Controller = controller;
        // A dropped card ends the selection, as a draw does.
        handPanel.ReorderList.Dropped += e => controller.CardOrderDidChange(e);
        deck.AddComponent<Button>().AddAction(controller, nameof(TBGameController.PickCardFromDeck));
        openPile.AddComponent<Button>().AddAction(controller, nameof(TBGameController.PickCardFromOpenPile));

        // ---- the floating button panel over the selected card ----
        var bubbleElement = Child(gamePanel, "ButtonBubble", new Vector2(0, -150), new Vector2(560, 96));
        var bubble = bubbleElement.AddComponent<TBButtonBubble>();
        bubble.Boundary = new Vector2(1800, 0);
        var bubbleBody = Child(bubbleElement, "Content", Vector2.Zero, bubbleElement.Size);
        Paint(bubbleBody, Color.FromHex(0x0B2416, 220), null, 48);
        var buttons = Row(bubbleBody, "Buttons", Vector2.Zero, bubbleElement.Size, 14);
        controller.GroupCardsButton = GameSceneUI.Button(buttons, "Group", Vector2.Zero, new Vector2(170, 72), "GROUP", ButtonBlue, controller, nameof(TBGameController.GroupSelectedCards)).Element;
        controller.DiscardButton = GameSceneUI.Button(buttons, "Discard", Vector2.Zero, new Vector2(170, 72), "DISCARD", ButtonRed, controller, nameof(TBGameController.DiscardCardToOpenPile)).Element;
        controller.FinishButton = GameSceneUI.Button(buttons, "Finish", Vector2.Zero, new Vector2(190, 72), "FINISH", ButtonGreen, controller, nameof(TBGameController.FinishGame), 26).Element;
        controller.FinishButtonText = controller.FinishButton.FindChild("Label")?.GetComponent<Text>();
        // Shown only when the selection calls for them: a panel opened for another button (DECLARE)
        // before any selection must not carry them too.
        controller.GroupCardsButton.SetActive(false);
        controller.DiscardButton.SetActive(false);
        controller.FinishButton.SetActive(false);
        var arrow = Image(bubbleElement, "Indicator", new Vector2(0, -56), new Vector2(32, 20), Color.FromHex(0x0B2416, 220), "Circle");
        bubble.Indicator = arrow.Element;
        bubble.Content = bubbleBody;
        controller.ButtonBubble = bubble;
        bubbleElement.SetActive(false);

        // ---- top bar: quit ----
        var quitButton = GameSceneUI.Button(uiPanel, "QuitButton", new Vector2(-860, 490), new Vector2(150, 64), "QUIT", ButtonGray, controller, nameof(TBGameController.ShowQuitPanel), 26);
        controller.QuitButton = quitButton.Element;
        parts.RulesButton = GameSceneUI.Button(uiPanel, "RulesButton", new Vector2(-570, 490), new Vector2(64, 64), "?", ButtonBlue, null, null, 34).Element;

        // ---- arranging the hand at its best ----
        parts.ArrangeButton = GameSceneUI.Button(gamePanel, "ArrangeButton", new Vector2(-330, 40), new Vector2(200, 64), "ARRANGE", ButtonBlue, controller, nameof(TBGameController.ArrangeHand), 26).Element;

        // ---- the practice table's extras ----
        TBSingleplayerController? single = null;
        if (mode == TBGameMode.SinglePlayer || TBGameController.ModeControllerType(mode) == typeof(TBSingleplayerController))
        {
            var modeElement = new Element("SingleplayerController", root);
            single = modeElement.AddComponent<TBSingleplayerController>();
            single.Player = playerSeat;
            single.GamePanel = gamePanel;
            single.UIPanel = uiPanel;
            single.PlayerHand = hand;
            single.Audio = TBTableSceneParts.CreateTableAudio(modeElement);
            BuildPracticeControls(uiPanel, single);
        }
        TBMultiplayerController? online = null;
        if (single is null)
        {
            var modeElement = new Element(nameof(TBMultiplayerController), root);
            online = modeElement.AddComponent<TBMultiplayerController>();
            online.PlayerHand = hand;
            online.Audio = TBTableSceneParts.CreateTableAudio(modeElement);
            parts.ModeController = online;
        }
        parts.Singleplayer = single;

        // ---- results, quit panel and the share notice sit above everything ----
        var results = GameSceneResults.Build(root, cardTemplate, controller);
        parts.Results = results;
        if (single is not null) single.ResultController = results;
        results.Reset();

        parts.QuitPanel = BuildQuitPanel(root, controller);
        controller.QuitPanel = parts.QuitPanel;
        parts.ShareNotice = BuildShareNotice(root);
        controller.ShareNotice = parts.ShareNotice;
        parts.Rules = TBRulesPanel.Build(root);
        parts.RulesButton.GetComponent<Button>()!.AddAction(parts.Rules, nameof(TBRulesPanel.Show));
        TBTableSettings.Build(parts, root, uiPanel, handHolder);

        var keyboard = new Element("Keyboard", root).AddComponent<TBTableKeyboard>();
        keyboard.Controller = controller;
        keyboard.Hand = hand;
        keyboard.Rules = parts.Rules;
        keyboard.Results = results;
        parts.Keyboard = keyboard;
        if (scene.Host.Services.TryGet<TBAutoPlay>(out var auto))
        {
            var player = keyboard.Element.AddComponent<TBAutoPlayer>();
            player.Controller = controller;
            player.Hand = hand;
            player.Keyboard = keyboard;
            player.Results = results;
            player.Pause = auto.Pause;
        }
        // A match brings its own seats, session layer, panels and turn buttons.
        if (online is not null) MultiplayerScene.Build(parts, online);
        parts.ModeController ??= single;
        return parts;
    }

    /// <summary>
    /// Reuses the shared avatar catalogue while it belongs to this scene's host. With no catalogue,
    /// or one from another host, it adds a new root element with the names Avatar0 to Avatar7.
    /// </summary>
    private static void EnsureAvatars(Scene scene)
    {
        if (TBAvatar.Instance is not null && TBAvatar.Instance.Host == scene.Host) return;
        var catalogue = new Element("Avatars");
        scene.AddRoot(catalogue);
        var avatars = catalogue.AddComponent<TBAvatar>();
        for (var i = 0; i < 8; i++) avatars.Avatars.Add("Avatar" + i);
    }

    private static void BuildPracticeControls(Element uiPanel, TBSingleplayerController single)
    {
        var bar = Child(uiPanel, "PracticeBar", new Vector2(690, 490), new Vector2(440, 64));
        Label(bar, "Title", new Vector2(0, -60), new Vector2(440, 40), "PRACTICE TABLE", 26, Soft, true);
        // Only what the practice table can do for the player: deal a fresh hand. (Dealing one more
        // card into the hidden plan and the made-up coin declaration showed nothing of the hand.)
        GameSceneUI.Button(bar, "Again", new Vector2(150, 0), new Vector2(130, 60), "AGAIN", ButtonGray, single, nameof(TBSingleplayerController.PlayAgain), 24);

        // Five places where declared coins appear, in an arc over the table; the last is the seat.
        var places = new[] { new Vector2(-520, 300), new Vector2(-260, 360), new Vector2(0, 390), new Vector2(260, 360), new Vector2(520, 300) };
        for (var i = 0; i < places.Length; i++)
            single.declaredCoinLocations.Add(Child(uiPanel, "CoinLocation" + i, position: places[i], size: CoinBadgeSize));

        var template = BuildCoinBadge(uiPanel, "DeclaredCoinTemplate", Vector2.Zero);
        template.Element.SetActive(false);
        single.DeclaredCoinTemplate = template.Element;

        single.AccumulatedCoins = BuildCounter(uiPanel);

        var collected = BuildCoinBadge(uiPanel, "AccumulatedCoinView", new Vector2(0, 150));
        collected.Element.SetActive(false);
        single.AccumulatedCoinView = collected;
    }

    // The practice table's coin counter and badges: one dark back, numbers in N0.
    private static readonly Color CoinBack = Color.FromHex(0x0B2416, 230);
    private static readonly Vector2 CoinBadgeSize = new(220, 90);

    private static TBNumberView BuildCounter(Element uiPanel)
    {
        var counter = Child(uiPanel, "AccumulatedCoins", position: new Vector2(0, 150), size: new Vector2(420, 120));
        Paint(counter, CoinBack, radius: 40);
        Image(counter, "Chip", position: new Vector2(-150, 0), size: new Vector2(70, 70), color: Gold, sprite: "Chip");
        var counterText = Label(counter, "Value", position: new Vector2(40, 0), size: new Vector2(320, 100), content: "0",
            fontSize: 64, color: Gold, bold: true);
        var number = counter.AddComponent<TBNumberView>();
        number.Text = counterText;
        number.FormatProvider = "N0";
        counter.SetActive(false);
        return number;
    }

    private static TBDeclaredCoinsView BuildCoinBadge(Element parent, string name, Vector2 position)
    {
        var badge = Child(parent, name, position, CoinBadgeSize);
        badge.AddComponent<CanvasGroup>();
        Paint(badge, CoinBack, radius: CoinBadgeSize.Y / 2);
        Image(badge, "Chip", position: new Vector2(-78, 8), size: new Vector2(48, 48), color: Gold, sprite: "Chip");
        var coinsText = Label(badge, "Coins", position: new Vector2(24, 10), size: new Vector2(150, 50), content: "0", fontSize: 36, color: Gold, bold: true);
        // What the coins were declared for, on a line under them across the badge.
        var detailsSize = new Vector2(CoinBadgeSize.X - 20, 30);
        var details = Child(badge, "DetailsBox", position: new Vector2(0, -28), size: detailsSize);
        var detailsText = Label(details, "Details", position: Vector2.Zero, size: detailsSize, content: "", fontSize: 26, color: Soft);
        var coins = badge.AddComponent<TBNumberView>();
        coins.Text = coinsText;
        coins.FormatProvider = "N0";
        var view = badge.AddComponent<TBDeclaredCoinsView>();
        view.Coins = coins;
        view.Details = detailsText;
        view.CanvasGroup = badge.GetComponent<CanvasGroup>();
        return view;
    }

    private static Element BuildQuitPanel(Element root, TBGameController controller)
    {
        var panel = Stretched(root, "QuitPanel");
        Paint(panel, Shade, raycast: true);
        panel.AddComponent<ModalShade>();
        panel.AddComponent<TBTableCover>();
        // Room under the body for what leaving costs and, in a private match, how to come back.
        var box = Framed(panel, "Box", position: Vector2.Zero, size: new Vector2(760, 480), fill: Panel, radius: 36);
        var textWidth = box.Size.X - 60;
        Label(box, "Title", position: new Vector2(0, 160), size: new Vector2(textWidth, 70), content: "Leave the table?", fontSize: 48,
            color: Color.White, bold: true);
        Label(box, "Body", position: new Vector2(0, 95), size: new Vector2(textWidth, 50), content: "The game in progress will be lost.",
            fontSize: 30, color: Soft);
        // Two equal buttons side by side with a gap between them.
        var buttonSize = new Vector2(280, 86);
        const float gap = 60, buttonY = -160;
        var offset = (buttonSize.X + gap) / 2;
        GameSceneUI.Button(box, "Stay", position: new Vector2(-offset, buttonY), size: buttonSize, label: "STAY", color: ButtonGreen,
            target: controller, method: nameof(TBGameController.HideQuitPanel));
        GameSceneUI.Button(box, "Leave", position: new Vector2(offset, buttonY), size: buttonSize, label: "LEAVE", color: ButtonRed,
            target: controller, method: nameof(TBGameController.QuitGame));
        panel.SetActive(false);
        return panel;
    }

    private static TBShareNotice BuildShareNotice(Element root)
    {
        var notice = Child(root, "ShareNotice", position: new Vector2(0, 420), size: new Vector2(900, 80));
        Paint(notice, Color.FromHex(0x0B2416, 235), radius: notice.Size.Y / 2);
        var label = Label(notice, "Text", position: Vector2.Zero, size: notice.Size - new Vector2(20, 10), content: "", fontSize: 30,
            color: Color.White, bold: true);
        var component = notice.AddComponent<TBShareNotice>();
        component.Label = label;
        notice.SetActive(false);
        return component;
    }
}
