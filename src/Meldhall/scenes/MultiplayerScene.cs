using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Engine.UI;
using TBController;
using TBModel;
using TBNetwork;
using TBView;
using static Meldhall.Scenes.GameSceneUI;

namespace Meldhall.Scenes;

/// <summary>
/// The parts of the "Game" scene that only a match with other players has: the seats around the
/// table, the session layer, the search and private-match panels, the error panels, the turn and
/// declaration buttons and dialogs, the deadwood badge, chat, the coin badges and the quit texts.
/// </summary>
public static class MultiplayerScene
{
    /// <summary>
    /// Offsets from the table's centre: the local seat is at the left, the other at the top. The
    /// coin locations in BuildCoins are written out separately to sit beside these seats, so move
    /// them together.
    /// </summary>
    public static readonly Vector2 LocalSeatPosition = new(-760, -40);
    public static readonly Vector2 OtherSeatPosition = new(0, 400);
    // The chat button sits at the right, above the button panel that follows the selected card over
    // the hand, and opens its lines upwards beside the turn buttons, so it covers neither.
    public static readonly Vector2 ChatButtonPosition = new(820, -60);

    /// <summary>
    /// Builds the match's pieces into an already built table and wires them to
    /// <paramref name="controller"/>. Call it before the table's first frame (the game controller
    /// initialises the mode controller then). A second call does nothing.
    /// </summary>
    public static void Build(GameScene scene, TBMultiplayerController controller)
    {
        if (controller.SceneBuilt) return;
        controller.SceneBuilt = true;
        var root = scene.Element;
        var gamePanel = root.FindChild("GamePanel") ?? Stretched(root, "GamePanel");
        var uiPanel = root.FindChild("UIPanel") ?? Stretched(root, "UIPanel");
        var game = scene.Controller;
        controller.GamePanel = gamePanel;
        controller.UIPanel = uiPanel;
        controller.ResultController = scene.Results;
        controller.DeckObject = scene.DeckButton;
        controller.OpenPileObject = scene.OpenPileButton;
        controller.QuitButton = game.QuitButton;

        // The practice table's two seats give way to the match's own.
        scene.PlayerSeat.Element.Parent?.SetActive(false);
        scene.OpponentSeat.Element.Parent?.SetActive(false);

        var networkElement = new Element("NetworkController", root);
        controller.networkController = networkElement.AddComponent<TBNetworkController>();

        BuildSeats(gamePanel, controller);
        BuildSearchPanels(uiPanel, controller);
        BuildErrorPanels(uiPanel, game, controller);
        BuildTurnWidgets(scene, gamePanel, uiPanel, game, controller);
        BuildCoins(uiPanel, controller);
        BuildQuitTexts(scene.QuitPanel, controller);
    }

    private static void BuildSeats(Element gamePanel, TBMultiplayerController controller)
    {
        var seats = Stretched(gamePanel, "Seats");
        controller.PlayersContainer = seats;
        controller.playerLocations.Add(Child(seats, "Seat0", LocalSeatPosition, new Vector2(300, 150)));
        controller.playerLocations.Add(Child(seats, "Seat1", OtherSeatPosition, new Vector2(300, 150)));

        var templates = new Element("SeatTemplates", gamePanel);
        templates.SetActive(false);
        controller.LocalPlayerTemplate = SeatTemplate(templates, "LocalSeat", LocalBubbleOffset);
        controller.LocalPlayerTemplate.GetComponentInChildren<TBPlayer>(true)!.IsLocalSeat = true;
        controller.PlayerTemplate = SeatTemplate(templates, "OtherSeat", OtherBubbleOffset);
    }

    // Above the local seat there is room for a chat line; the other seat sits at the top edge of
    // the table, so its line goes beside its name instead of off the screen.
    private static readonly Vector2 LocalBubbleOffset = new(120, 110);
    private static readonly Vector2 OtherBubbleOffset = new(480, 0);

    private static Element SeatTemplate(Element parent, string name, Vector2 bubbleOffset)
    {
        var seat = GameSceneSeat.Build(parent, name, Vector2.Zero);
        var badge = seat.Element;
        var search = Image(badge, "SearchIndicator", new Vector2(-85, 0), new Vector2(128, 128), Soft, "Circle");
        seat.SearchIndicator = search;
        search.Element.SetActive(false);

        var bubbleElement = Child(badge, "Bubble", bubbleOffset, new Vector2(360, 90));
        var background = Paint(Stretched(bubbleElement, "Background"), Color.White, null, 30);
        var text = Label(background.Element, "Message", Vector2.Zero, new Vector2(340, 80), "", 26, Ink);
        var animator = bubbleElement.AddComponent<Animator>();
        animator.AddState("Hidden", isDefault: true);
        animator.AddState("Shown");
        animator.AddTransition(null, "Shown", new[] { TBPlayerBubble.ShowTrigger });
        animator.AddTransition(null, "Hidden", new[] { TBPlayerBubble.HideTrigger });
        var bubble = bubbleElement.AddComponent<TBPlayerBubble>();
        bubble.Background = background;
        bubble.MessageText = text;
        seat.Bubble = bubble;
        background.Element.SetActive(false);
        // The template is the badge's place; the seat is what gets copied.
        return badge.Parent!;
    }

    /// <summary>
    /// Builds the shaded search panel, the private-match code panel and the waiting notice. All
    /// three start inactive, and the controller keeps a reference to each.
    /// </summary>
    private static void BuildSearchPanels(Element uiPanel, TBMultiplayerController controller)
    {
        var search = Stretched(uiPanel, "SearchPanel");
        // Under the quit button, which stays usable while the search runs; over the empty table.
        search.SetAsFirstSibling();
        Paint(search, Shade, null, 0, true);
        search.AddComponent<ModalShade>();
        var box = Framed(search, "Box", Vector2.Zero, new Vector2(800, 320), Panel);
        controller.SearchText = Label(box, "SearchText", new Vector2(0, 70), new Vector2(760, 70), TBMultiplayerController.FindingPlayersText, 44, Color.White, true);
        controller.SearchStartGameText = Label(box, "SearchStartGameText", new Vector2(0, -50), new Vector2(760, 110), "", 28, Soft);
        // Hidden by itself, so opening the search panel shows only the first line until this one
        // is switched on too.
        controller.SearchStartGameText.Element.SetActive(false);
        var animator = search.AddComponent<Animator>();
        animator.AddState("Searching", isDefault: true);
        controller.SearchPanelAnimator = animator;
        // The clip is set to loop for as long as the search lasts; it is only prepared here, and
        // playing or stopping it is done through controller.SearchAudio.
        var audio = search.AddComponent<AudioSource>();
        audio.Clip = "Notification";
        audio.Loop = true;
        controller.SearchAudio = audio;
        controller.SearchPanel = search;
        search.SetActive(false);

        // Being a later sibling than the search panel, it lies over that panel's shade, so PLAY
        // and SHARE can still be tapped while the search is showing.
        var pm = Framed(uiPanel, "PMJoinPanel", new Vector2(0, -230), new Vector2(700, 220), Panel);
        Label(pm, "Title", new Vector2(0, 60), new Vector2(660, 50), "Your private match code", 30, Soft);
        controller.PMCode = Label(pm, "PMCode", new Vector2(0, 0), new Vector2(400, 70), "", 60, Gold, true);
        var play = GameSceneUI.Button(pm, "PMPlayButton", new Vector2(0, -70), new Vector2(220, 60), "PLAY", ButtonGreen, controller, nameof(TBMultiplayerController.StartPrivateMatch), 26);
        // The play button has its own switch: showing the panel offers only the code and SHARE
        // until this element is activated.
        play.Element.SetActive(false);
        controller.PMPlayButton = play.Element;
        GameSceneUI.Button(pm, "Share", new Vector2(260, -70), new Vector2(150, 60), "SHARE", ButtonBlue, controller, nameof(TBMultiplayerController.SharePrivateMatchCode), 24);
        pm.SetActive(false);
        controller.PMJoinPanel = pm;

        var wait = Framed(uiPanel, "WaitForGamePanel", new Vector2(0, 150), new Vector2(640, 110), Panel);
        // It only tells; taps go through it like a banner's.
        wait.GetComponent<Image>()!.RaycastTarget = false;
        Label(wait, "Text", Vector2.Zero, new Vector2(600, 80), TBMultiplayerController.WaitingForGameText, 32, Color.White);
        wait.SetActive(false);
        controller.WaitForGamePanel = wait;
    }

    /// <summary>
    /// Builds the dialogs that interrupt play. The first three are plain notices whose one way out
    /// is QuitGame; the lost-server dialog goes on a higher layer, and the declaration error alone
    /// lets the player carry on.
    /// </summary>
    private static void BuildErrorPanels(Element uiPanel, TBGameController game, TBMultiplayerController controller)
    {
        controller.NoNetworkPanel = Notice(uiPanel, "NoNetworkPanel", "No network connection.", game);
        controller.DisconnectedPanel = Notice(uiPanel, "DisconnectedPanel", "The connection to the table was lost.", game);
        controller.JoinErrorPanel = Notice(uiPanel, "JoinErrorPanel", "No match was found under this code.", game);

        // The server went away mid-match: says so while reconnecting, and offers the menu throughout.
        // The table under it is shaded and takes no taps: nothing played there could reach anyone.
        var lost = ShadedDialog(Overlays(uiPanel), "ServerLostPanel", new Vector2(760, 300), out var lostBox);
        // The text object is handed over because its wording can change while the dialog stays
        // open; it begins with the reconnecting message. Wrapping lets a longer message use the
        // 120 units of height.
        controller.ServerLostText = Label(lostBox, "Text", new Vector2(0, 50), new Vector2(720, 120), TBMultiplayerController.ReconnectingText, 32, Color.White);
        controller.ServerLostText.WordWrap = true;
        GameSceneUI.Button(lostBox, "Menu", new Vector2(0, -85), new Vector2(280, 80), "MENU", ButtonBlue, game, nameof(TBGameController.QuitGame), 26);
        lost.SetActive(false);
        controller.ServerLostPanel = lost;

        var declare = ShadedDialog(uiPanel, "DeclareErrorPanel", new Vector2(760, 320), out var declareBox);
        // The limit of 10 is only wording here, as is the "0/10" on the deadwood badge. A change
        // to the rule has to be carried into both texts.
        Label(declareBox, "Text", new Vector2(0, 70), new Vector2(720, 90), "Your deadwood is more than 10: you cannot declare.", 30, Color.White);
        GameSceneUI.Button(declareBox, "Continue", new Vector2(-170, -80), new Vector2(280, 80), "CONTINUE", ButtonGreen, game, nameof(TBGameController.ContinueWithoutDeclaration), 26);
        GameSceneUI.Button(declareBox, "GiveUp", new Vector2(170, -80), new Vector2(280, 80), "GIVE UP", ButtonRed, game, nameof(TBGameController.DeclareIncompleteHand), 26);
        declare.SetActive(false);
        controller.DeclareErrorPanel = declare;
    }

    /// <summary>
    /// Since the shade takes the taps beneath it, LEAVE is the only control within reach while a
    /// notice is open.
    /// </summary>
    private static Element Notice(Element parent, string name, string text, TBGameController game)
    {
        var panel = ShadedDialog(parent, name, new Vector2(900, 380), out var box);
        Label(box, "Text", new Vector2(0, 60), new Vector2(840, 80), text, 32, Color.White);
        GameSceneUI.Button(box, "Leave", new Vector2(0, -90), new Vector2(280, 80), "LEAVE", ButtonRed, game, nameof(TBGameController.QuitGame), 26);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A dialog over a shade that takes every tap beneath it: nothing under a question may be
    /// pressed while it is asked. The box is opaque and wider than the search panel, so no text of
    /// the table's other panels shows through it.
    /// </summary>
    private static Element ShadedDialog(Element parent, string name, Vector2 size, out Element box)
    {
        var panel = Stretched(parent, name);
        Paint(panel, Shade, null, 0, true);
        panel.AddComponent<ModalShade>();
        // Content goes into the box, but the returned panel is what must be shown or hidden, since
        // it carries the shade as well. The panel colour normally has alpha 235, so it is raised
        // to 255 here.
        box = Framed(panel, "Box", Vector2.Zero, size, Panel with { A = 255 });
        return panel;
    }

    public static readonly Vector2 TurnActionsPosition = new(670, 45);
    public static readonly Vector2 MoveLogPosition = new(670, 250);
    public static readonly Vector2 RivalHandPosition = new(-420, 410);
    // Under the piles and over the hand: a banner there covers neither the up-card nor a button.
    public static readonly Vector2 BannerPosition = new(0, -54);

    /// <summary>The round's moves, both players', scrolled back to the round's start; and the rival's card backs, which follow them.</summary>
    private static void BuildMoveLog(GameScene scene, Element gamePanel, TBGameController game, TBMultiplayerController controller)
    {
        const float padding = 8;
        var size = new Vector2(500, TBMoveLog.VisibleLines * TBMoveLog.LineHeight + 2 * padding);
        var log = Child(gamePanel, "MoveLog", MoveLogPosition, size);
        Paint(log, Color.FromHex(0x0B2416, 200), null, 20);
        var list = Child(log, "List", Vector2.Zero, size - new Vector2(2 * padding, 2 * padding));
        list.AddComponent<Mask>().ShowMaskGraphic = false;
        Paint(list, Color.Clear, null, 0, true);
        var scroll = list.AddComponent<ScrollView>();
        scroll.WheelStep = TBMoveLog.LineHeight;
        var content = Child(list, "Content", Vector2.Zero, list.Size);
        scroll.Content = content;
        var moves = log.AddComponent<TBMoveLog>();
        moves.Scroll = scroll;
        moves.Content = content;
        controller.MoveLog = moves;
        log.SetActive(false);

        var own = new Element("OwnMoves", gamePanel).AddComponent<TBOwnMoves>();
        own.Game = game;
        own.Hand = scene.Hand;
        own.Match = controller;
        own.Log = moves;

        var rival = Child(gamePanel, "RivalHand", RivalHandPosition, new Vector2(400, 84)).AddComponent<TBRivalHand>();
        rival.Match = controller;
        rival.Log = moves;
    }

    private static void BuildTurnWidgets(GameScene scene, Element gamePanel, Element uiPanel, TBGameController game, TBMultiplayerController controller)
    {
        // Right of the piles: the round's moves above, the turn's buttons below them.
        var actions = Child(gamePanel, "TurnActions", TurnActionsPosition, new Vector2(520, 90));
        // The first turn's question. The match shows and hides its PASS button; the question and
        // TAKE go with it, so they show exactly while the up-card may be passed.
        var pass = GameSceneUI.Button(actions, "PassButton", new Vector2(130, 0), new Vector2(230, 70), "PASS", ButtonGray, controller, nameof(TBMultiplayerController.PassTurn), 28);
        GameSceneUI.Button(pass.Element, "TakeButton", new Vector2(-260, 0), new Vector2(230, 70), "TAKE", ButtonGreen, game, nameof(TBGameController.PickCardFromOpenPile), 28);
        var question = Label(pass.Element, "Question", new Vector2(-130, 64), new Vector2(500, 44), "", 30, Gold, true);
        var prompt = actions.AddComponent<TBUpCardPrompt>();
        prompt.Game = game;
        prompt.Match = controller;
        prompt.PassButton = pass.Element;
        prompt.Question = question;
        controller.PassButton = Hidden(pass);
        var knock = GameSceneUI.Button(actions, "KnockButton", new Vector2(-130, 0), new Vector2(240, 70), "Knock", ButtonBlue, game, nameof(TBGameController.KnockCardToOpenPile), 26);
        controller.KnockButtonText = knock.Element.FindChild("Label")?.GetComponent<Text>();
        controller.KnockButton = Hidden(knock);
        controller.GinButton = Hidden(GameSceneUI.Button(actions, "GinButton", new Vector2(130, 0), new Vector2(230, 70), "GIN", ButtonGreen, game, nameof(TBGameController.KnockCardToOpenPile), 26));

        BuildMoveLog(scene, gamePanel, game, controller);

        var badge = Child(gamePanel, "DeadwoodBadge", new Vector2(-560, 150), new Vector2(220, 90));
        Paint(badge, Color.FromHex(0x0B2416, 220), null, 40);
        Label(badge, "Caption", new Vector2(0, 22), new Vector2(200, 30), "DEADWOOD", 20, Soft);
        controller.DeadwoodText = Label(badge, "DeadwoodText", new Vector2(0, -14), new Vector2(200, 44), "0/10", 34, Gold, true);
        badge.SetActive(false);

        if (game.ButtonBubble is { } bubble)
        {
            controller.ButtonBubble = bubble;
            var row = bubble.Content?.FindChild("Buttons") ?? bubble.Element;
            controller.DeclareButton = Hidden(GameSceneUI.Button(row, "DeclareButton", Vector2.Zero, new Vector2(170, 72), "DECLARE", ButtonGreen, game, nameof(TBGameController.DeclareHand)));
        }

        var dialog = Framed(uiPanel, "DeclareDialog", new Vector2(0, 380), new Vector2(640, 100), Panel);
        controller.DeclareDialogTitle = Label(dialog, "Title", Vector2.Zero, new Vector2(600, 70), "", 34, Color.White, true);
        dialog.SetActive(false);
        controller.DeclareDialog = dialog;
        controller.DeclareWaitDialog = Banner(uiPanel, "DeclareWaitDialog", "Waiting for the declaration . . .");
        controller.DeclareWaitOthersDialog = Banner(uiPanel, "DeclareWaitOthersDialog", "Waiting for the others . . .");
        controller.FinishConfirmationPanel = Banner(uiPanel, "FinishConfirmationPanel", "Finish with this card?");
        controller.RivalPassedPanel = Banner(uiPanel, "RivalPassedPanel", "Your rival passed.");
        controller.RivalKnockedPanel = Banner(uiPanel, "RivalKnockedPanel", "Your rival knocked!");
        controller.TimeUpPanel = Banner(uiPanel, "TimeUpPanel", TBMultiplayerController.TimeUpPassText);
        controller.DeadHandPanel = Banner(uiPanel, "DeadHandPanel", TBMultiplayerController.DeadHandText, new Vector2(1100, 90));

        var timerElement = new Element("TimerAudio", gamePanel);
        var timer = timerElement.AddComponent<AudioSource>();
        timer.Clip = "Click";
        controller.TimerAudio = timer;

        var chat = GameSceneUI.Button(uiPanel, "ChatButton", ChatButtonPosition, new Vector2(150, 64), "CHAT", ButtonBlue, controller, nameof(TBMultiplayerController.ToggleChat), 26);
        chat.Element.SetActive(false);
        controller.ChatButton = chat.Element;

        // Opened by the chat button, above it and clear of the turn buttons: the quick lines, and
        // in a private match the field to type a line of one's own.
        var lines = TBMultiplayerController.QuickChatLines;
        const float lineHeight = 56, gap = 8, fieldHeight = 60;
        var height = lines.Count * (lineHeight + gap) + fieldHeight + 2 * gap;
        var chatPanel = Framed(uiPanel, "ChatPanel", new Vector2(ChatButtonPosition.X, ChatButtonPosition.Y + 40 + height / 2), new Vector2(250, height), Panel, 20);
        var top = height / 2 - gap - lineHeight / 2;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var quick = GameSceneUI.Button(chatPanel, "QuickLine" + i, new Vector2(0, top - i * (lineHeight + gap)), new Vector2(226, lineHeight), line, ButtonGray, null, null, 24);
            quick.AddListener(() => controller.SendUserMessage(line));
        }
        chatPanel.SetActive(false);
        controller.ChatPanel = chatPanel;

        var inputElement = Child(chatPanel, "ChatInput", new Vector2(0, -height / 2 + gap + fieldHeight / 2), new Vector2(226, fieldHeight));
        Paint(inputElement, Color.White, null, 20, true);
        var inputText = Label(inputElement, "Text", Vector2.Zero, new Vector2(210, 52), "", 24, Ink, false, TextAlignment.MiddleLeft);
        var input = inputElement.AddComponent<InputField>();
        input.TextComponent = inputText;
        input.CharacterLimit = 80;
        input.EndEdit += _ => controller.SendUserMessage(input);
        inputElement.SetActive(false);
        controller.ChatInput = input;

        var quitRound = GameSceneUI.Button(uiPanel, "QuitRoundButton", new Vector2(-700, 490), new Vector2(150, 64), "GIVE UP", ButtonRed, game, nameof(TBGameController.ShowQuitPanel), 24);
        quitRound.Element.SetActive(false);
        controller.QuitRoundButton = quitRound.Element;
    }

    /// <summary>A layer above the results and the quit panel, for what must be read whatever is open: the server going away.</summary>
    private static Element Overlays(Element uiPanel)
    {
        // The layer is made beside uiPanel on first use and found by name afterwards, so repeated
        // calls share it. If uiPanel has no parent, the layer goes inside uiPanel itself.
        var root = uiPanel.Parent ?? uiPanel;
        return root.FindChild("MatchOverlays") ?? Stretched(root, "MatchOverlays");
    }

    /// <summary>
    /// Switches a new button off and returns its element, so a controller field can be filled in
    /// one expression.
    /// </summary>
    private static Element Hidden(Button button)
    {
        button.Element.SetActive(false);
        return button.Element;
    }

    private static Element Banner(Element parent, string name, string text, Vector2? size = null)
    {
        var box = size ?? new Vector2(620, 90);
        var panel = Framed(parent, name, BannerPosition, box, Panel);
        // A banner only tells: taps go through it to the deck and the pile beneath.
        panel.GetComponent<Image>()!.RaycastTarget = false;
        Label(panel, "Text", Vector2.Zero, box - new Vector2(40, 30), text, 32, Color.White, true);
        panel.SetActive(false);
        return panel;
    }

    private static void BuildCoins(Element uiPanel, TBMultiplayerController controller)
    {
        var layer = Stretched(uiPanel, "Coins");
        // Index order matches the seats in playerLocations. The first place is 130 above the local
        // seat and the second 100 below the other seat, so coins appear beside their owner.
        controller.declaredCoinLocations.Add(Child(layer, "CoinLocation0", new Vector2(-760, 90), new Vector2(220, 90)));
        controller.declaredCoinLocations.Add(Child(layer, "CoinLocation1", new Vector2(0, 300), new Vector2(220, 90)));
        var template = CoinBadge(layer, "DeclaredCoinTemplate", Vector2.Zero);
        // This template is hidden by its own flag, unlike the seat templates, so a copy that keeps
        // the flag has to be switched on.
        template.Element.SetActive(false);
        controller.DeclaredCoinTemplate = template.Element;

        var counter = Child(layer, "AccumulatedCoins", Vector2.Zero, new Vector2(420, 120));
        Paint(counter, Color.FromHex(0x0B2416, 230), null, 40);
        var value = Label(counter, "Value", new Vector2(40, 0), new Vector2(320, 100), "0", 64, Gold, true);
        var number = counter.AddComponent<TBNumberView>();
        number.Text = value;
        // N0 is the .NET number format with group separators and no decimals: 12500 reads as
        // 12,500 in an English culture.
        number.FormatProvider = "N0";
        counter.SetActive(false);
        controller.AccumulatedCoins = number;

        // Created after the counter and at the same centre, so it lies over it. The dropped-coins
        // badge starts 200 lower.
        var collected = CoinBadge(layer, "AccumulatedCoinView", Vector2.Zero);
        collected.Element.SetActive(false);
        controller.AccumulatedCoinView = collected;
        var dropped = CoinBadge(layer, "DroppedCoinsView", new Vector2(0, -200));
        dropped.Element.SetActive(false);
        controller.DroppedCoinsView = dropped;
    }

    /// <summary>
    /// Builds one coin badge and ties its number, details line and canvas group together in a
    /// TBDeclaredCoinsView. It comes back active, so each caller hides it. The chip ends at -54 and
    /// the amount starts at -51, so widening either makes them overlap.
    /// </summary>
    private static TBDeclaredCoinsView CoinBadge(Element parent, string name, Vector2 position)
    {
        var badge = Child(parent, name, position, new Vector2(220, 90));
        var group = badge.AddComponent<CanvasGroup>();
        Paint(badge, Color.FromHex(0x0B2416, 230), null, 45);
        Image(badge, "Chip", new Vector2(-78, 8), new Vector2(48, 48), Gold, "Chip");
        var coinsText = Label(badge, "Coins", new Vector2(24, 10), new Vector2(150, 50), "0", 36, Gold, true);
        var details = Label(badge, "Details", new Vector2(0, -28), new Vector2(200, 30), "", 26, Soft);
        var coins = badge.AddComponent<TBNumberView>();
        coins.Text = coinsText;
        coins.FormatProvider = "N0";
        var view = badge.AddComponent<TBDeclaredCoinsView>();
        view.Coins = coins;
        view.Details = details;
        view.CanvasGroup = group;
        return view;
    }

    /// <summary>
    /// Adds the match's texts to the quit panel the table already has. It works by child names and
    /// stops at the first one missing, leaving the remaining controller fields unset.
    /// </summary>
    private static void BuildQuitTexts(Element? quitPanel, TBMultiplayerController controller)
    {
        var box = quitPanel?.FindChild("Box");
        // A found box also proves that quitPanel is not null, which the later use of the panel
        // depends on.
        if (box is null) return;
        controller.QuitPanelDescription = Label(box, "QuitPanelDescription", new Vector2(0, 40), new Vector2(700, 44), "", 30, Gold, true);
        controller.QuitPanelDescription.Element.SetActive(false);
        controller.QuitPanelPrivateGameNotes = Label(box, "QuitPanelPrivateGameNotes", new Vector2(0, -45), new Vector2(700, 90), "", 26, Soft);
        controller.QuitPanelPrivateGameNotes.WordWrap = true;
        controller.QuitPanelPrivateGameNotes.Element.SetActive(false);
        // The texts are filled each time the panel opens, whatever opened it.
        quitPanel!.AddComponent<TBQuitPanelTexts>().Controller = controller;
        var leave = box.FindChild("Leave");
        var label = leave?.FindChild("Label");
        if (leave is null || label is null) return;
        controller.ButtonQuitText = label;
        // A second caption, as large as the button and centred on it, lies over the existing one.
        // The two are meant to alternate, so whoever shows one must hide the other, or they print
        // over each other.
        var giveUp = Label(leave, "GiveUpLabel", Vector2.Zero, leave.Size, "GIVE UP", 30, Color.White, true);
        giveUp.Element.SetActive(false);
        controller.ButtonGiveUpText = giveUp.Element;
    }
}
