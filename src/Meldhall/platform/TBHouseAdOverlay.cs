/*
 * Builds and removes the elements of three kinds of ad, each in its own slot, so a banner can stay
 * up under a full-screen ad. The banner and the interstitial remember the object that asked for
 * them, and only that owner can remove them. The rewarded video has no owner: it runs a countdown
 * routine and goes away through CloseRewarded. The callbacks run directly from the button or the
 * routine, after the fields they could disturb are cleared. These methods change the element tree,
 * so they belong on the game loop, where TBHouseAdNetwork.OnLoop can queue them.
 */
using System.Collections;
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using Color = Meldhall.Engine.Color;

namespace TBUtilities;

/// <summary>
/// Draws the house ads. It sits on its own root that survives scene changes and keeps itself the last
/// root, so the ads are drawn over the table and take the taps meant for what they cover.
/// </summary>
internal sealed class TBHouseAdOverlay : Component
{
    public const string RootName = "HouseAds";
    public const string BannerName = "Banner";
    public const string InterstitialName = "Interstitial";
    public const string RewardedVideoName = "RewardedVideo";
    public const string CloseButtonName = "Close";
    public const string CountdownName = "Countdown";

    private static readonly Color Felt = Color.FromHex(0x0F3D2E);
    private static readonly Color Shade = Color.FromHex(0x07140F, 235);
    private static readonly Color Gold = Color.FromHex(0xE8C15A);
    private static readonly Color Ivory = Color.FromHex(0xF6F1E3);

    private Element? banner;
    /// <summary>
    /// Owners are compared by reference, so the same object must be passed to show and to remove.
    /// </summary>
    private object? bannerOwner;
    private Element? interstitial;
    private object? interstitialOwner;
    private Element? rewarded;
    /// <summary>
    /// Null when no countdown is running, including after it has paid while the panel is still
    /// open.
    /// </summary>
    private Routine? countdown;
    private Action? rewardedClosed;

    internal Element? BannerElement => banner;
    internal Element? InterstitialElement => interstitial;
    internal Element? RewardedVideoElement => rewarded;

    /// <summary>
    /// Moves the root only when another persistent root has come after it, so most frames change
    /// nothing.
    /// </summary>
    protected override void LateUpdate()
    {
        // Scenes and other survivors add roots after us; staying last keeps the ads on top.
        if (Element.Parent is null && Host is { } host && host.Scenes.Persistent.Roots.LastOrDefault() != Element)
            Element.SetAsLastSibling();
    }

    // ---- banner ----

    public void ShowBanner(object owner, bool visible, TBAdPosition position)
    {
        // The same owner keeps its banner across calls, so hiding, showing or moving it needs no
        // rebuild. Another owner's call destroys the old strip and takes the slot.
        if (banner is null || banner.IsDestroyed || bannerOwner != owner)
        {
            if (banner is not null) Element.Destroy(banner);
            banner = BuildBanner();
            bannerOwner = owner;
        }
        var top = position == TBAdPosition.Top;
        // Anchor and pivot sit on the same edge, which keeps the strip wholly inside the window:
        // both are (0.5, 0) at the bottom and (0.5, 1) at the top.
        banner.AnchorMin = banner.AnchorMax = new Vector2(0.5f, top ? 1 : 0);
        banner.Pivot = new Vector2(0.5f, top ? 1 : 0);
        banner.SetActive(visible);
        Element.SetAsLastSibling();
    }

    public void RemoveBanner(object owner)
    {
        // A late removal by a previous owner is ignored, so it cannot take down the banner that
        // replaced its own.
        if (bannerOwner != owner || banner is null) return;
        Element.Destroy(banner);
        banner = null;
        bannerOwner = null;
    }

    private Element BuildBanner()
    {
        var strip = new Element(BannerName, Element) { Size = new Vector2(1280, 110) };
        strip.AddComponent<Image>().Color = Felt;
        // An outline is drawn outside its box: inset by its width, it stays on screen at the window's edge.
        const float edgeWidth = 3;
        var edge = new Element("Edge", strip).Stretch(edgeWidth);
        var outline = edge.AddComponent<Image>();
        outline.Color = Gold;
        outline.OutlineWidth = edgeWidth;
        outline.RaycastTarget = false;
        Label(strip, "Text", "Meldhall - Invite a friend to a private table with a four-digit code", 40, Ivory).Stretch();
        return strip;
    }

    // ---- interstitial ----

    public void ShowInterstitial(object owner, Action onClosed)
    {
        // One interstitial at a time: a call while one is up draws nothing and does not keep its
        // onClosed.
        if (interstitial is not null && !interstitial.IsDestroyed) return;
        interstitialOwner = owner;
        interstitial = Panel(InterstitialName);
        Label(interstitial, "Title", "Meldhall", 120, Gold).AnchoredPosition = new Vector2(0, 220);
        Label(interstitial, "Body", "Knock early, go gin often.\nDaily rewards wait in the menu.", 52, Ivory).AnchoredPosition = new Vector2(0, 20);
        var panel = interstitial;
        CloseButton(panel, "Close", () =>
        {
            // The handler compares the slot with the panel it was made for. A tap on a panel
            // already closed, removed or replaced does nothing, so onClosed runs at most once.
            if (interstitial != panel) return;
            Element.Destroy(panel);
            // The slot is emptied before the callback, so onClosed may show the next interstitial
            // at once.
            interstitial = null;
            interstitialOwner = null;
            onClosed();
        });
        Element.SetAsLastSibling();
    }

    /// <summary>Takes the interstitial away without a close callback (the ad was destroyed).</summary>
    public void RemoveInterstitial(object owner)
    {
        if (interstitialOwner != owner || interstitial is null) return;
        Element.Destroy(interstitial);
        interstitial = null;
        interstitialOwner = null;
    }

    // ---- rewarded video ----

    public void ShowRewardedVideo(float seconds, Action onRewarded, Action onClosed)
    {
        if (rewarded is not null && !rewarded.IsDestroyed) return;
        rewarded = Panel(RewardedVideoName);
        rewardedClosed = onClosed;
        Label(rewarded, "Title", "Meldhall", 120, Gold).AnchoredPosition = new Vector2(0, 220);
        var counter = Label(rewarded, CountdownName, "", 64, Ivory);
        counter.AnchoredPosition = new Vector2(0, 20);
        // The button works from the start, so the player can leave before the reward. Its label is
        // kept because Countdown changes the caption.
        var closeLabel = CloseButton(rewarded, "Close", CloseRewarded);
        countdown = StartRoutine(Countdown(seconds, counter.GetComponent<Text>()!, closeLabel, onRewarded));
        Element.SetAsLastSibling();
    }

    /// <summary>
    /// Rewrites the counter once per step of at most one second. For 2.5 seconds it shows 3, 2 and
    /// 1, waiting 1, 1 and 0.5 seconds. Zero or a negative time skips the loop and pays at once.
    /// </summary>
    private IEnumerator Countdown(float seconds, Text counter, Text closeLabel, Action onRewarded)
    {
        var left = Math.Max(0, seconds);
        while (left > 0)
        {
            counter.Content = $"Your reward in {Math.Ceiling(left):0} s";
            var step = Math.Min(1f, left);
            yield return new WaitRealSeconds(step);
            left -= step;
        }
        counter.Content = "Reward earned!";
        closeLabel.Content = "Collect";
        // Cleared before the reward callback, so closing the video from inside it does not try to
        // stop the routine that is still running. The reward is paid here, not on the Collect tap,
        // so it precedes onClosed.
        countdown = null;
        onRewarded();
    }

    /// <summary>
    /// Serves both an early close and the Collect tap. Stopping the routine before it finishes is
    /// what withholds the reward, and the null check makes a second tap harmless.
    /// </summary>
    private void CloseRewarded()
    {
        if (rewarded is null) return;
        StopRoutine(countdown);
        countdown = null;
        Element.Destroy(rewarded);
        rewarded = null;
        // Copied and cleared first, so a callback that opens another video does not have its new
        // onClosed wiped.
        var closed = rewardedClosed;
        rewardedClosed = null;
        closed?.Invoke();
    }

    // ---- building blocks ----

    private Element Panel(string name)
    {
        var panel = new Element(name, Element).Stretch();
        // A full-screen image takes every tap, so nothing under the ad can be played meanwhile.
        panel.AddComponent<Image>().Color = Shade;
        // Added before the labels and the button, which are later children of the same panel and
        // so are drawn over the card.
        var card = new Element("Card", panel) { Size = new Vector2(1100, 700) };
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Felt;
        cardImage.CornerRadius = 24;
        return panel;
    }

    /// <summary>
    /// The box height follows the font size, leaving room for wrapped lines: size 40 gives 104.
    /// Callers place the returned element, and may stretch or resize it.
    /// </summary>
    private static Element Label(Element parent, string name, string content, float size, Color color)
    {
        var element = new Element(name, parent) { Size = new Vector2(1000, size * 2.6f) };
        var text = element.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.WordWrap = true;
        return element;
    }

    /// <summary>
    /// Returns the caption's text so that the caller can change it later; the interstitial has no
    /// need to.
    /// </summary>
    private static Text CloseButton(Element panel, string caption, Action onClick)
    {
        var element = new Element(CloseButtonName, panel) { Size = new Vector2(320, 100), AnchoredPosition = new Vector2(0, -240) };
        var image = element.AddComponent<Image>();
        image.Color = Gold;
        image.CornerRadius = 16;
        element.AddComponent<Button>().AddListener(onClick);
        var label = Label(element, "Label", caption, 44, Felt);
        // Label makes a box 1000 wide; this cuts it to the button's own size.
        label.Size = new Vector2(320, 100);
        return label.GetComponent<Text>()!;
    }
}
