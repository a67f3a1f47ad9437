/*
 * Builds the menu's daily rewards panel and wires it to a TBRewardController. BuildDailyPanel puts
 * the controller on an element of its own, fills a row of days through BuildDay and DayReward,
 * then makes a stage whose animator swaps a closed chest for the revealed reward. A tap on the
 * chest or on a day calls RevealReward on the controller. ClaimTrigger takes the stage to its open
 * state; DoneTrigger, sent by the claim and close buttons, takes it back.
 */
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Engine.UI;
using static Meldhall.Scenes.GameSceneUI;
using static TBController.MenuSceneUI;

namespace TBController;

public sealed partial class MenuScene
{
    public const string DoneTrigger = "Done";

    // A day's tile, and what sits in it: the caption at the top, the reward (a picture over its
    // amount) in the middle; the tap area is the reward's.
    private static readonly Vector2 DayTileSize = new(196, 196);
    private const float DayTileGap = 14;
    private const float DayTileRadius = 22;
    /// <summary>
    /// Centred at -10 and 120 tall, the area runs from -70 to 50 in a tile that reaches 98 each
    /// way. The caption starts at 52, so it stays clear of the tap area.
    /// </summary>
    private static readonly Vector2 DayRewardSize = new(180, 120);
    private static readonly Vector2 DayRewardPosition = new(0, -10);
    private static readonly Vector2 DayPictureSize = new(70, 70);

    private static void BuildDailyPanel(MenuScene parts, Element root, TBMenuController menu)
    {
        // The controller lives outside the panel: it keeps the menu's reward button up to date all along.
        var element = new Element("DailyRewards", root);
        // The element stays off until the last line of this method, so the controller is not
        // active while its panel, days, animator and sounds are still unset.
        element.SetActive(false);
        var rewards = element.AddComponent<TBRewardController>();
        parts.Rewards = rewards;
        rewards.MenuController = menu;
        rewards.RewardButtonAnimator = parts.DailyRewardButton.GetComponent<Animator>();

        var panel = Modal(root, "DailyPanel", boxSize: new Vector2(1560, 800), title: "DAILY REWARDS", out var box);
        parts.DailyPanel = panel;
        Label(box, "Hint", position: new Vector2(0, 265), size: new Vector2(1400, 36),
            content: "Come back every day: a missed day starts the streak again.", fontSize: 26, color: Soft);

        var days = Row(box, "Days", position: new Vector2(0, 130), size: new Vector2(1480, DayTileSize.Y + 4), spacing: DayTileGap);
        // Days count from 1 and are added in order, so day n lands at Days[n - 1]. The row has
        // room for seven tiles: 7 * 196 + 6 * 14 = 1456 of 1480 units; an eighth would not fit.
        for (var day = 1; day <= TBRewardController.StreakLength; day++)
            rewards.Days.Add(BuildDay(days, day, rewards));

        // Before the reveal: a closed chest to tap. After it: today's reward and a claim button.
        var stage = Stretched(box, "Stage");
        var chest = Child(stage, "Chest", position: new Vector2(0, -170), size: new Vector2(700, 300));
        var crest = Image(chest, "ClosedChest", position: new Vector2(0, 40), size: new Vector2(300, 170), color: ButtonGold, radius: 30, raycast: true);
        Image(crest.Element, "Lid", position: new Vector2(0, 40), size: new Vector2(300, 40), color: Color.FromHex(0x8A5A12), radius: 14);
        Image(crest.Element, "Lock", position: Vector2.Zero, size: new Vector2(64, 64), color: Gold, sprite: "Star");
        var crestButton = crest.Element.AddComponent<Button>();
        // The action is bound by the method's name; nameof keeps the two in step when RevealReward
        // is renamed.
        crestButton.AddAction(rewards, nameof(TBRewardController.RevealReward));
        rewards.ClosedCrest = crestButton;
        rewards.Description = Label(chest, "Description", position: new Vector2(0, -100), size: new Vector2(900, 50), content: "",
            fontSize: 36, color: Color.White, bold: true);

        var reveal = Child(stage, "Reveal", position: new Vector2(0, -170), size: new Vector2(800, 300));
        Image(reveal, "Glow", position: new Vector2(0, 60), size: new Vector2(200, 200), color: Gold.WithAlpha(0.35f), sprite: "Circle");
        Image(reveal, "Chip", position: new Vector2(0, 60), size: new Vector2(130, 130), color: Color.White, sprite: "Chip");
        rewards.CoinValue = Label(reveal, "Value", position: new Vector2(0, -60), size: new Vector2(700, 60), content: "",
            fontSize: 48, color: Gold, bold: true);
        // The action is empty for now because the real one needs the animator, which is made
        // further down; it is added there with AddListener.
        var claim = ActionButton(reveal, "Claim", position: new Vector2(0, -150), size: new Vector2(360, 90), label: "CLAIM",
            color: ButtonGreen, action: () => { }, fontSize: 36);

        var animator = stage.AddComponent<Animator>();
        animator.AddState("Closed", null, 1, true);
        // The reveal pops in over 0.3 seconds, from 0.6 of its size to full size, going slightly
        // past it on the way because of the OutBack easing.
        animator.AddState("Open", new AnimationClip("Open", 0.3f).Tween(0.6f, 1, (e, v) => reveal.Scale = new Vector2(v, v), Easing.OutBack));
        animator.AddTransition(null, "Open", new[] { TBRewardController.ClaimTrigger });
        // Done can arrive while the chest is still closed, because the close button sends it
        // whatever the stage shows.
        animator.AddTransition(null, "Closed", new[] { DoneTrigger });
        // One test decides both elements, so the chest and the reveal swap together and are not
        // left showing at once. The text must match the state's name added above, or the reward
        // would stay hidden.
        animator.StateEntered += state =>
        {
            chest.SetActive(state != "Open");
            reveal.SetActive(state == "Open");
        };
        // Until the first state is entered the handler above has not run, so the reveal is hidden
        // by hand.
        reveal.SetActive(false);
        rewards.PanelAnimator = animator;
        claim.AddListener(() =>
        {
            // The claim goes to the controller first, while the reveal is still up; only then is
            // the stage sent back to the chest.
            rewards.ClaimReward();
            animator.SetTrigger(DoneTrigger);
        });

        // This box hangs under the panel, not the root, so it is hidden together with the panel.
        var noNetwork = Modal(panel, "NoNetwork", boxSize: new Vector2(860, 380), title: "NO CONNECTION", out var noNetworkBox, titleSize: 44);
        Label(noNetworkBox, "Body", position: new Vector2(0, 10), size: new Vector2(780, 40),
            content: "The rewards could not be fetched. Try again later.", fontSize: 28, color: Soft);
        ActionButton(noNetworkBox, "Ok", position: new Vector2(0, -100), size: new Vector2(280, 84), label: "OK",
            color: ButtonGreen, action: () => noNetwork.SetActive(false), fontSize: 30);
        noNetwork.SetActive(false);
        rewards.NoNetworkPanel = noNetwork;

        // Both sounds sit on the controller's element rather than inside the panel, so closing the
        // panel does not switch off their sources.
        var reveal1 = element.AddComponent<AudioSource>();
        reveal1.Clip = "Win";
        rewards.RewardAudio = reveal1;
        var claimSound = element.AddComponent<AudioSource>();
        claimSound.Clip = CollectClip;
        rewards.ClaimAudio = claimSound;

        CloseButton(box, () =>
        {
            // Closing sends the stage back to the chest without calling ClaimReward, so leaving an
            // open chest does not claim it.
            animator.SetTrigger(DoneTrigger);
            panel.SetActive(false);
        });
        panel.SetActive(false);
        element.SetActive(true);
    }

    /// <summary>One day of the streak: its caption, its coins or experience, the marks of today and of a claim.</summary>
    private static TBReward BuildDay(Element days, int day, TBRewardController rewards)
    {
        var tile = Child(days, "Day" + day, position: Vector2.Zero, size: DayTileSize);
        var content = Stretched(tile, "Content");
        Image(content, "Back", position: Vector2.Zero, size: DayTileSize, color: ButtonDark, radius: DayTileRadius);
        var active = Image(content, "Active", position: Vector2.Zero, size: DayTileSize, color: Gold, radius: DayTileRadius);
        active.OutlineWidth = 5;
        Label(content, "Caption", position: new Vector2(0, 70), size: new Vector2(180, 36), content: "DAY " + day, fontSize: 28, color: Gold, bold: true);
        // Coins and experience are built in the same place and would overlap if both were active;
        // the view gets each group apart so that they can be switched separately.
        var (coinGroup, coinLabel) = DayReward(content, "Coins", Color.White, "Chip");
        var (xpGroup, xpLabel) = DayReward(content, "XP", Gold, "Star");
        // Made after the rewards so that its shade lies over them; the tick is its child, so one
        // switch shows or hides both.
        var claimed = Image(content, "Claimed", position: Vector2.Zero, size: DayTileSize, color: Color.FromHex(0x000000, 150), radius: DayTileRadius);
        Label(claimed.Element, "Tick", position: new Vector2(0, -10), size: new Vector2(180, 50), content: "CLAIMED", fontSize: 28, color: Gold, bold: true);
        // Today's tile opens the chest like the chest itself; its clear image is what a tap hits.
        var buttonElement = Child(content, "Button", position: DayRewardPosition, size: DayRewardSize);
        Paint(buttonElement, color: Color.Clear, raycast: true);
        var button = buttonElement.AddComponent<Button>();
        button.AddAction(rewards, nameof(TBRewardController.RevealReward));
        var view = tile.AddComponent<TBReward>();
        view.Day = day;
        view.Content = content;
        view.ActiveMark = active.Element;
        view.Button = button;
        view.SelectionMark = claimed.Element;
        view.CoinLabel = coinLabel;
        view.XPLabel = xpLabel;
        view.CoinGroup = coinGroup;
        view.XPGroup = xpGroup;
        return view;
    }

    // A reward in a day's tile: its picture (named after its sprite) over its amount.
    private static (Element Group, Text Amount) DayReward(Element content, string name, Color tint, string sprite)
    {
        var group = Child(content, name, position: DayRewardPosition, size: DayRewardSize);
        // The picture spans -19 to 51 and the amount below spans -61 to -27, which leaves 8 units
        // between them.
        Image(group, sprite, position: new Vector2(0, 16), size: DayPictureSize, color: tint, sprite: sprite);
        var amount = Label(group, "Value", position: new Vector2(0, -44), size: new Vector2(190, 34), content: "", fontSize: 24, color: Color.White, bold: true);
        return (group, amount);
    }
}
