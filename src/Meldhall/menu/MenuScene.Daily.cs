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

    private static void BuildDailyPanel(MenuScene parts, Element root, TBMenuController menu)
    {
        // The controller lives outside the panel: it keeps the menu's reward button up to date all along.
        var element = new Element("DailyRewards", root);
        element.SetActive(false);
        var rewards = element.AddComponent<TBRewardController>();
        parts.Rewards = rewards;
        rewards.MenuController = menu;
        rewards.RewardButtonAnimator = parts.DailyRewardButton.GetComponent<Animator>();

        var panel = Modal(root, "DailyPanel", new Vector2(1560, 800), "DAILY REWARDS", out var box);
        parts.DailyPanel = panel;
        Label(box, "Hint", new Vector2(0, 265), new Vector2(1400, 36), "Come back every day: a missed day starts the streak again.", 26, Soft);

        var days = Row(box, "Days", new Vector2(0, 130), new Vector2(1480, 200), 14);
        for (var day = 1; day <= TBRewardController.StreakLength; day++)
        {
            var tile = Child(days, "Day" + day, Vector2.Zero, new Vector2(196, 196));
            var content = Stretched(tile, "Content");
            Image(content, "Back", Vector2.Zero, new Vector2(196, 196), ButtonDark, null, 22);
            var active = Image(content, "Active", Vector2.Zero, new Vector2(196, 196), Gold, null, 22);
            active.OutlineWidth = 5;
            Label(content, "Caption", new Vector2(0, 70), new Vector2(180, 36), "DAY " + day, 28, Gold, true);
            var coinGroup = Child(content, "Coins", new Vector2(0, -10), new Vector2(180, 120));
            Image(coinGroup, "Chip", new Vector2(0, 16), new Vector2(70, 70), Color.White, "Chip");
            var coinLabel = Label(coinGroup, "Value", new Vector2(0, -44), new Vector2(190, 34), "", 24, Color.White, true);
            var xpGroup = Child(content, "XP", new Vector2(0, -10), new Vector2(180, 120));
            Image(xpGroup, "Star", new Vector2(0, 16), new Vector2(70, 70), Gold, "Star");
            var xpLabel = Label(xpGroup, "Value", new Vector2(0, -44), new Vector2(190, 34), "", 24, Color.White, true);
            var claimed = Image(content, "Claimed", Vector2.Zero, new Vector2(196, 196), Color.FromHex(0x000000, 150), null, 22);
            Label(claimed.Element, "Tick", new Vector2(0, -10), new Vector2(180, 50), "CLAIMED", 28, Gold, true);
            // Today's tile opens the chest like the chest itself; its clear image is what a tap hits.
            var buttonElement = Child(content, "Button", new Vector2(0, -10), new Vector2(180, 120));
            Paint(buttonElement, Color.Clear, null, 0, true);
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
            rewards.Days.Add(view);
        }

        // Before the reveal: a closed chest to tap. After it: today's reward and a claim button.
        var stage = Stretched(box, "Stage");
        var chest = Child(stage, "Chest", new Vector2(0, -170), new Vector2(700, 300));
        var crest = Image(chest, "ClosedChest", new Vector2(0, 40), new Vector2(300, 170), ButtonGold, null, 30, true);
        Image(crest.Element, "Lid", new Vector2(0, 40), new Vector2(300, 40), Color.FromHex(0x8A5A12), null, 14);
        Image(crest.Element, "Lock", new Vector2(0, 0), new Vector2(64, 64), Gold, "Star");
        var crestButton = crest.Element.AddComponent<Button>();
        crestButton.AddAction(rewards, nameof(TBRewardController.RevealReward));
        rewards.ClosedCrest = crestButton;
        rewards.Description = Label(chest, "Description", new Vector2(0, -100), new Vector2(900, 50), "", 36, Color.White, true);

        var reveal = Child(stage, "Reveal", new Vector2(0, -170), new Vector2(800, 300));
        Image(reveal, "Glow", new Vector2(0, 60), new Vector2(200, 200), Gold.WithAlpha(0.35f), "Circle");
        Image(reveal, "Chip", new Vector2(0, 60), new Vector2(130, 130), Color.White, "Chip");
        rewards.CoinValue = Label(reveal, "Value", new Vector2(0, -60), new Vector2(700, 60), "", 48, Gold, true);
        var claim = ActionButton(reveal, "Claim", new Vector2(0, -150), new Vector2(360, 90), "CLAIM", ButtonGreen, () => { }, 36);

        var animator = stage.AddComponent<Animator>();
        animator.AddState("Closed", null, 1, true);
        animator.AddState("Open", new AnimationClip("Open", 0.3f).Tween(0.6f, 1, (e, v) => reveal.Scale = new Vector2(v, v), Easing.OutBack));
        animator.AddTransition(null, "Open", new[] { TBRewardController.ClaimTrigger });
        animator.AddTransition(null, "Closed", new[] { DoneTrigger });
        animator.StateEntered += state =>
        {
            chest.SetActive(state != "Open");
            reveal.SetActive(state == "Open");
        };
        reveal.SetActive(false);
        rewards.PanelAnimator = animator;
        claim.AddListener(() =>
        {
            rewards.ClaimReward();
            animator.SetTrigger(DoneTrigger);
        });

        var noNetwork = Modal(panel, "NoNetwork", new Vector2(860, 380), "NO CONNECTION", out var noNetworkBox, 44);
        Label(noNetworkBox, "Body", new Vector2(0, 10), new Vector2(780, 40), "The rewards could not be fetched. Try again later.", 28, Soft);
        ActionButton(noNetworkBox, "Ok", new Vector2(0, -100), new Vector2(280, 84), "OK", ButtonGreen, () => noNetwork.SetActive(false), 30);
        noNetwork.SetActive(false);
        rewards.NoNetworkPanel = noNetwork;

        var reveal1 = element.AddComponent<AudioSource>();
        reveal1.Clip = "Win";
        rewards.RewardAudio = reveal1;
        var claimSound = element.AddComponent<AudioSource>();
        claimSound.Clip = CollectClip;
        rewards.ClaimAudio = claimSound;

        CloseButton(box, () =>
        {
            animator.SetTrigger(DoneTrigger);
            panel.SetActive(false);
        });
        panel.SetActive(false);
        element.SetActive(true);
    }
}
