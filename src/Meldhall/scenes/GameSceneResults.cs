using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.UI;
using TBController;
using TBModel;
using TBView;
using static Meldhall.Scenes.GameSceneUI;

namespace Meldhall.Scenes;

/// <summary>
/// The results panel: both seats with their running scores, the meld, deadwood and layoff rows, the
/// score badges, the round effects and the game-over panel.
/// </summary>
internal static class GameSceneResults
{
    // Eleven cards in three melds, the gaps between them and a laid-off card on each still fit.
    public const int MeldSlots = 16;
    public const int DeadwoodSlots = 11;
    public const int LayoffSlots = 4;
    /// <summary>A slot is a card's size in a row drawn at <see cref="RowScale"/>, so a card that lands keeps its own scale 1.</summary>
    public static readonly Vector2 SlotSize = TBTableSceneParts.CardSize;
    public const float SlotSpacing = 12;
    public const float RowScale = 0.55f;

    /// <summary>When in an effect's clip its bonus is credited: as the banner lands.</summary>
    public const float EffectCreditTime = 0.6f;
    public const float EffectLength = 1.8f;
    public const float TransitionLength = 0.35f;

    // Each banner is named after its effect (the animator's trigger) and says the bonus the scoring credits.
    private static readonly (TBResultEffect Effect, string Title, string Whose, string Credit)[] Effects =
    {
        (TBResultEffect.PlayerGin, "GIN!", "", nameof(TBResultUtilities.CreditPlayerGinBonus)),
        (TBResultEffect.PlayerBigGin, "BIG GIN!", "", nameof(TBResultUtilities.CreditPlayerBigGinBonus)),
        (TBResultEffect.OpponentGin, "OPPONENT GIN", "", nameof(TBResultUtilities.CreditOpponentGinBonus)),
        (TBResultEffect.OpponentBigGin, "OPPONENT BIG GIN", "", nameof(TBResultUtilities.CreditOpponentBigGinBonus)),
        (TBResultEffect.PlayerUndercut, "UNDERCUT!", "", nameof(TBResultUtilities.CreditPlayerUndercutBonus)),
        (TBResultEffect.OpponentUndercut, "UNDERCUT", "opponent ", nameof(TBResultUtilities.CreditOpponentUndercutBonus)),
    };

    /// <summary>The banner's line under its title: the bonus the effect credits, as the scoring counts it.</summary>
    public static string BonusText(TBResultEffect effect)
    {
        var (player, opponent) = TBScoring.EffectBonus(effect);
        return "+" + Math.Max(player, opponent).ToString(System.Globalization.CultureInfo.InvariantCulture) + " bonus";
    }

    public static TBResultController Build(Element root, Element cardTemplate, TBGameController game)
    {
        var panel = Stretched(root, "ResultsPanel");
        var results = panel.AddComponent<TBResultController>();
        // The whole panel is modal: its shade and its board take every tap meant for the table.
        panel.AddComponent<ModalShade>();
        Paint(Stretched(panel, "Shade"), Shade, null, 0, true);

        // The board slides in; its animation switches itself off at the end, which the sequence waits for.
        // Tall enough for the rows and, under them, the round in words.
        var board = Child(panel, "Board", new Vector2(0, 20), new Vector2(1800, 1000));
        board.AddComponent<CanvasGroup>();
        var boardFrame = Framed(board, "Frame", Vector2.Zero, board.Size, Panel, 36);
        var transition = board.AddComponent<Animator>();
        board.AddComponent<TBAnimator>();
        var show = new AnimationClip("DisplayResults", TransitionLength)
            .Tween(0, 1, (e, a) => e.GetComponent<CanvasGroup>()!.Alpha = a, Easing.OutQuad)
            .Tween(0.92f, 1, (e, s) => e.Scale = new Vector2(s, s), Easing.OutBack)
            .Event(TransitionLength, nameof(TBAnimator.Disable));
        transition.AddState("Idle", null, 1, true);
        transition.AddState("Show", show);
        transition.AddTransition(null, "Show", new[] { TBResultController.DisplayResultsTrigger });
        transition.Enabled = false;
        results.TransitionAnimator = transition;

        Label(boardFrame, "Title", new Vector2(0, 440), new Vector2(800, 60), "ROUND RESULTS", 40, Gold, true);

        // Seats beside their rows, and the places the round points fly to (the seats' scores).
        results.Opponent = GameSceneSeat.Build(boardFrame, "OpponentResult", new Vector2(-740, 178));
        results.Player = GameSceneSeat.Build(boardFrame, "PlayerResult", new Vector2(-740, -198));
        results.OpponentScoreTransform = Child(boardFrame, "OpponentScore", new Vector2(-670, 170), new Vector2(90, 60));
        results.PlayerScoreTransform = Child(boardFrame, "PlayerScore", new Vector2(-670, -206), new Vector2(90, 60));

        // Rows: the opponent on top, the layoffs in the middle, the player below.
        results.OpponentMeld = SlotRow(boardFrame, "OpponentMeld", new Vector2(110, 240), MeldSlots);
        results.OpponentDeadwood = SlotRow(boardFrame, "OpponentDeadwood", new Vector2(110, 115), DeadwoodSlots);
        results.LayoffMeld = SlotRow(boardFrame, "LayoffMeld", new Vector2(110, -10), LayoffSlots);
        results.PlayerMeld = SlotRow(boardFrame, "PlayerMeld", new Vector2(110, -135), MeldSlots);
        results.PlayerDeadwood = SlotRow(boardFrame, "PlayerDeadwood", new Vector2(110, -260), DeadwoodSlots);
        results.LayoffText = Label(boardFrame, "LayoffText", new Vector2(-270, -10), new Vector2(220, 40), "LAYOFF", 28, Gold, true);
        results.NoLayoffText = Label(boardFrame, "NoLayoffText", new Vector2(110, -10), new Vector2(600, 50), "NO LAYOFF AFTER A GIN", 30, Soft, true);

        // Score badges: each deadwood row has one, the layoff row holds the round points.
        results.OpponentDeadwoodScoreTransform = BadgePlace(boardFrame, "OpponentDeadwoodScore", new Vector2(790, 115));
        results.PlayerDeadwoodScoreTransform = BadgePlace(boardFrame, "PlayerDeadwoodScore", new Vector2(790, -260));
        results.LayoffScoreTransform = BadgePlace(boardFrame, "LayoffScore", new Vector2(790, -10));

        // Where the cards come from: a copy of the hand panel lands exactly over the hand (it keeps its
        // own anchors in a placeholder the size of the screen); the opponent's cards come from the top.
        results.PlayerHandPlaceholder = Stretched(panel, "PlayerHandPlaceholder");
        // Under the board: the copied hand waits there for its turn instead of covering the board's
        // lower rows; each card is lifted into its slot on the board as it is laid out.
        results.PlayerHandPlaceholder.SiblingIndex = board.SiblingIndex;
        results.OpponentCardTransform = Child(panel, "OpponentCards", new Vector2(0, 660), SlotSize);
        results.CardTemplate = cardTemplate;

        var summary = Label(boardFrame, "Summary", new Vector2(-180, -405), new Vector2(1380, 180), "", 23, Color.White, false, TextAlignment.UpperLeft);
        summary.WordWrap = true;
        results.SummaryText = summary;
        var next = GameSceneUI.Button(boardFrame, "ContinueButton", new Vector2(720, -440), new Vector2(260, 80), "CONTINUE", ButtonGreen, results, nameof(TBResultController.Continue), 30);
        next.Element.SetActive(false);
        results.ContinueButton = next.Element;

        var countdown = Child(boardFrame, "Countdown", new Vector2(700, -365), new Vector2(360, 56));
        Label(countdown, "Label", new Vector2(-60, 0), new Vector2(260, 60), "Next round in", 30, Soft, false, TextAlignment.MiddleRight);
        results.CountdownTimer = Label(countdown, "Timer", new Vector2(120, 0), new Vector2(70, 60), "3", 40, Gold, true, TextAlignment.MiddleLeft);

        results.QuitButton = game.QuitButton;
        BuildEffects(panel, results);
        BuildGameOver(panel, results, game);
        results.SetDelegate(game);
        return results;
    }

    private static List<TBResultCardView> SlotRow(Element parent, string name, Vector2 position, int count)
    {
        var row = Row(parent, name, position, new Vector2(count * (SlotSize.X + SlotSpacing), SlotSize.Y), SlotSpacing);
        row.Scale = new Vector2(RowScale, RowScale);
        var slots = new List<TBResultCardView>();
        for (var i = 0; i < count; i++)
        {
            var slotElement = Child(row, "Slot" + i, Vector2.Zero, SlotSize);
            Paint(slotElement, FeltLine, null, 14);
            var card = Image(slotElement, "Card", Vector2.Zero, SlotSize, Color.White, "Back", 10);
            var slot = slotElement.AddComponent<TBResultCardView>();
            slot.CardImage = card;
            slot.IsVisible = false;
            slots.Add(slot);
        }
        return slots;
    }

    private static Element BadgePlace(Element parent, string name, Vector2 position)
    {
        var place = Child(parent, name, position, new Vector2(96, 96));
        var badgeElement = Child(place, "Badge", Vector2.Zero, new Vector2(96, 96));
        var background = Paint(badgeElement, Color.FromHex(0xB3B3B3), "Circle");
        var text = Label(badgeElement, "Score", Vector2.Zero, new Vector2(96, 60), "0", 40, Color.White, true);
        var badge = badgeElement.AddComponent<TBResultScoreView>();
        badge.Image = background;
        badge.Text = text;
        badge.IsActive = false;
        return place;
    }

    private static void BuildEffects(Element panel, TBResultController results)
    {
        var effects = Stretched(panel, "Effects");
        var animator = effects.AddComponent<Animator>();
        effects.AddComponent<TBResultUtilities>();
        animator.AddState("Idle", null, 1, true);
        foreach (var (effect, title, whose, credit) in Effects)
        {
            var name = TBScoring.EffectTrigger(effect)!;
            var subtitle = whose + BonusText(effect);
            var banner = Child(effects, name, new Vector2(0, 40), new Vector2(900, 260));
            Paint(banner, Color.FromHex(0x0B2416, 230), null, 40);
            Label(banner, "Title", new Vector2(0, 30), new Vector2(880, 130), title, 96, Gold, true);
            Label(banner, "Subtitle", new Vector2(0, -80), new Vector2(880, 60), subtitle, 40, Color.White, true);
            banner.SetActive(false);
            var clip = new AnimationClip(name, EffectLength)
                .Curve((e, t) =>
                {
                    var b = e.FindChild(name);
                    if (b is null) return;
                    b.SetActive(t < EffectLength);
                    var s = t < 0.35f ? Easing.OutBack(t / 0.35f) : 1f;
                    b.Scale = new Vector2(s, s);
                })
                .Event(EffectCreditTime, credit);
            animator.AddState(name, clip);
            animator.AddTransition(null, name, new[] { name });
            animator.AddTransition(name, "Idle", exitTime: true);
        }
        // Leaving an effect hides its banner.
        animator.StateEntered += state =>
        {
            if (state != "Idle") return;
            foreach (var (effect, _, _, _) in Effects) effects.FindChild(TBScoring.EffectTrigger(effect)!)?.SetActive(false);
        };

        // The game-over panel pops in and starts counting its figures.
        var gameOver = new AnimationClip(TBResultController.GameOverTrigger, 0.6f)
            .Curve((e, t) =>
            {
                var go = e.Parent?.Find("GameOverPanel/Box");
                if (go is null) return;
                var s = Easing.OutBack(Math.Clamp(t / 0.4f, 0, 1));
                go.Scale = new Vector2(0.85f + 0.15f * s, 0.85f + 0.15f * s);
            })
            .Event(0.45f, nameof(TBResultUtilities.DisplayGameOverPoints));
        animator.AddState(TBResultController.GameOverTrigger, gameOver);
        animator.AddTransition(null, TBResultController.GameOverTrigger, new[] { TBResultController.GameOverTrigger });
        results.EffectAnimator = animator;
    }

    private static void BuildGameOver(Element panel, TBResultController results, TBGameController game)
    {
        var goPanel = Stretched(panel, "GameOverPanel");
        Paint(goPanel, Shade, null, 0, true);
        goPanel.AddComponent<ModalShade>();
        var go = Framed(goPanel, "Box", new Vector2(0, 20), new Vector2(1100, 760), Color.FromHex(0x10281B), 40);
        results.GOPanel = goPanel;
        var win = Child(go, "TitleWin", new Vector2(0, 300), new Vector2(700, 110));
        Image(win, "StarLeft", new Vector2(-290, 0), new Vector2(80, 80), Gold, "Star");
        Image(win, "StarRight", new Vector2(290, 0), new Vector2(80, 80), Gold, "Star");
        Label(win, "Text", Vector2.Zero, new Vector2(480, 110), "YOU WON!", 80, Gold, true);
        results.GOTitleWin = win;
        results.GOTitleLost = Label(go, "TitleLost", new Vector2(0, 300), new Vector2(700, 110), "YOU LOST", 72, Soft, true).Element;

        results.GOPlayer = GameSceneSeat.Build(go, "GOPlayer", new Vector2(-260, 150), true);
        results.GOOpponent = GameSceneSeat.Build(go, "GOOpponent", new Vector2(260, 150), true);
        Label(go, "Versus", new Vector2(0, 150), new Vector2(100, 60), "vs", 40, Soft, true);

        // The game's final score under each seat, the winner's in gold.
        var finals = Child(go, "FinalScores", new Vector2(0, 45), new Vector2(1000, 50));
        results.GOPlayerScore = Label(finals, "PlayerScore", new Vector2(-260, 0), new Vector2(400, 50), "", 34, Color.White, true);
        results.GOOpponentScore = Label(finals, "OpponentScore", new Vector2(260, 0), new Vector2(400, 50), "", 34, Color.White, true);
        results.GOLeftNote = Label(go, "LeftNote", new Vector2(0, -218), new Vector2(700, 40), "Your rival left the table.", 28, Soft);
        results.GOLeftNote.Element.SetActive(false);

        results.GOReward = Figure(go, "Reward", "Win reward", new Vector2(0, -15));
        results.GOPoints = Figure(go, "Points", "Game score", new Vector2(0, -80));
        results.GOTotal = Figure(go, "Total", "Coins", new Vector2(0, -150), true);
        // The countdown to the next game and the note share the line under the coins; only one is ever set.
        results.GOTimer = Label(go, "Timer", new Vector2(0, -218), new Vector2(400, 40), "", 30, Soft);

        // A row, so the buttons stay centred when the share button is not offered.
        var buttons = Row(go, "Buttons", new Vector2(0, -300), new Vector2(1040, 90), 30);
        results.GOHomeButton = GameSceneUI.Button(buttons, "HomeButton", Vector2.Zero, new Vector2(300, 90), "HOME", ButtonBlue, game, nameof(TBGameController.QuitGame)).Element;
        results.GOPlayAgainButton = GameSceneUI.Button(buttons, "PlayAgainButton", Vector2.Zero, new Vector2(300, 90), "PLAY AGAIN", ButtonGreen, game, nameof(TBGameController.PlayAgain)).Element;
        var share = GameSceneUI.Button(buttons, "ShareButton", Vector2.Zero, new Vector2(300, 90), "SHARE", ButtonGray, null, null);
        share.AddListener(() => game.ShareResults(results.Player?.Score ?? 0, share));
        results.GOShareButton = share.Element;
        goPanel.SetActive(false);
    }

    private static TBNumberView Figure(Element parent, string name, string caption, Vector2 position, bool total = false)
    {
        var row = Child(parent, name, position, new Vector2(700, 64));
        Label(row, "Caption", new Vector2(-150, 0), new Vector2(380, 64), caption, total ? 40 : 34, Soft, total, TextAlignment.MiddleLeft);
        Image(row, "Chip", new Vector2(120, 0), new Vector2(40, 40), Gold, "Chip");
        var text = Label(row, "Value", new Vector2(250, 0), new Vector2(220, 64), "0", total ? 48 : 38, total ? Gold : Color.White, true, TextAlignment.MiddleRight);
        var number = row.AddComponent<TBNumberView>();
        number.Text = text;
        number.FormatProvider = "N0";
        row.SetActive(false);
        return number;
    }
}
