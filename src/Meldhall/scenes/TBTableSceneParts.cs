using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Engine.UI;
using TBController;
using TBModel;

namespace TBView;

/// <summary>
/// Builds the pieces of the table that the "Game" scene and the tests share: the card template,
/// the status-bar template, the hand's panel with its row, and the table's sound player. Sizes are
/// for the 1920 x 1080 design canvas.
/// </summary>
public static class TBTableSceneParts
{
    public static readonly Vector2 CardSize = new(150, 210);
    public const string BackSprite = "Back";
    public const string JokerBadgeSprite = "J";
    public const string CardSound = "CardSlide";
    /// <summary>The status bars' images, in <see cref="TBStatus"/> order.</summary>
    public static readonly string[] StatusSprites = { "StatusValid", "StatusIncomplete", "StatusInvalid" };
    public const float StatusBarHeight = 14;
    /// <summary>Height of the hand's panel: the row of cards and the status bars under it.</summary>
    public const float HandPanelHeight = 260;
    /// <summary>The length of the flip that turns a card face up.</summary>
    public const float RevealLength = 0.3f;

    /// <summary>The table's sounds, in <see cref="TBAudioType"/> order.</summary>
    public static readonly string[] TableSounds =
    {
        "Notification", // PlayerJoined
        "Click",        // PlayerTurnStarted
        "Knock",        // PlayerDeclared
        "CardPlace",    // PlayerTurnEnded
        "Notification", // PlayerLeft
        "Gin",          // GameOver
        "CardSlide",    // CardSlide
        "Win",          // PlayerWon
        "Lose",         // PlayerLost
        "Coins",        // CollectDeclaredCoins
    };

    /// <summary>
    /// A card view kept out of every scene, to be copied: face down, untouchable until its owner
    /// switches interaction on; a tap toggles its selection.
    /// </summary>
    public static TBCardView CreateCardTemplate()
    {
        var root = new Element("Card") { Size = CardSize };
        var face = new Element("Face", root).Stretch();
        var faceImage = face.AddComponent<Image>();
        faceImage.RaycastTarget = false;
        faceImage.CornerRadius = 10;
        face.SetActive(false);

        var back = new Element("Back", root).Stretch();
        var backImage = back.AddComponent<Image>();
        backImage.Sprite = BackSprite;
        backImage.RaycastTarget = false;
        backImage.CornerRadius = 10;

        var badge = new Element("Joker", root)
        {
            Size = new Vector2(40, 40),
            AnchorMin = new Vector2(1, 1),
            AnchorMax = new Vector2(1, 1),
            Pivot = new Vector2(1, 1),
            AnchoredPosition = new Vector2(-6, -6),
        };
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Sprite = JokerBadgeSprite;
        badgeImage.RaycastTarget = false;
        badge.SetActive(false);

        var hitArea = new Element("HitArea", root).Stretch();
        var hitImage = hitArea.AddComponent<Image>();
        hitImage.Color = Color.Clear;
        hitImage.RaycastTarget = false;

        var button = root.AddComponent<Button>();
        button.Interactable = false;
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = CardSound;
        var animator = root.AddComponent<Animator>();
        animator.AddState("FaceDown", isDefault: true);
        animator.AddState("Reveal", RevealClip());
        animator.AddTransition(null, "Reveal", new[] { TBCardView.RevealTrigger });

        var view = root.AddComponent<TBCardView>();
        view.TapTarget = button;
        view.Audio = audio;
        view.FaceImage = faceImage;
        view.BackImage = backImage;
        view.JokerBadge = badgeImage;
        view.HitArea = hitImage;
        view.Animator = animator;
        button.AddAction(view, nameof(TBCardView.Tap));
        return view;
    }

    // The parts the reveal scales; one array, as the clip samples every frame.
    private static readonly string[] RevealParts = { "Face", "Back" };

    // The card narrows to an edge, shows its face half way, and widens again.
    private static AnimationClip RevealClip()
    {
        var half = RevealLength / 2;
        return new AnimationClip("Reveal", RevealLength)
            .Curve((card, t) =>
            {
                var x = t < half ? 1 - t / half : Math.Min(1, (t - half) / half);
                foreach (var name in RevealParts)
                    if (card.FindChild(name) is { } part) part.Scale = new Vector2(x, 1);
            })
            .Event(half, nameof(TBCardView.ShowFace));
    }

    /// <summary>A status bar kept out of every scene, to be copied.</summary>
    public static TBStatusView CreateStatusTemplate()
    {
        var root = new Element("StatusBar")
        {
            Size = new Vector2(CardSize.X, StatusBarHeight),
            AnchorMin = new Vector2(0, 0.5f),
            AnchorMax = new Vector2(0, 0.5f),
            Pivot = new Vector2(0, 0.5f),
        };
        var image = root.AddComponent<Image>();
        image.RaycastTarget = false;
        image.CornerRadius = StatusBarHeight / 2;
        image.Sprite = StatusSprites[(int)TBStatus.Invalid];
        var view = root.AddComponent<TBStatusView>();
        view.Image = image;
        view.Sprites = StatusSprites.ToList();
        return view;
    }

    /// <summary>A spot on the table a card flies from or to (the deck, the open pile), the size of a card.</summary>
    public static Element CreatePlaceholder(Element parent, string name, Vector2 anchoredPosition) =>
        new(name, parent) { Size = CardSize, AnchoredPosition = anchoredPosition };

    /// <summary>
    /// The local hand along the bottom of <paramref name="canvas"/>: a full-width panel (the container
    /// the hand shrinks when the row overflows), the row of cards with its layout and drag-to-reorder
    /// list, and the row of status bars under it. The layout and dragging start switched off; the
    /// hand switches them on once a deal is arranged.
    /// </summary>
    public static TBHandPanel CreateHandPanel(Element canvas, Element? deckPlaceholder, Element? openPilePlaceholder)
    {
        var panel = new Element("HandPanel", canvas)
        {
            AnchorMin = new Vector2(0, 0),
            AnchorMax = new Vector2(1, 0),
            // Shrinking about the left edge keeps the first card in place and pulls the last one in.
            Pivot = new Vector2(0, 0),
            Size = new Vector2(0, HandPanelHeight),
            AnchoredPosition = new Vector2(0, 20),
        };

        var row = new Element("HandRow", panel)
        {
            AnchorMin = new Vector2(0, 1),
            AnchorMax = new Vector2(1, 1),
            Pivot = new Vector2(0, 1),
            Size = new Vector2(0, CardSize.Y),
        };
        // Slots are 140 apart and cards 150 wide: the layout keeps the same overlap once it takes over.
        var layout = row.AddComponent<HorizontalLayout>();
        layout.Spacing = TBHand.TBCardSpacing - CardSize.X;
        layout.PaddingLeft = TBHand.TBCardOffset - CardSize.X / 2;
        layout.ChildAlignment = TextAlignment.UpperLeft;
        layout.Enabled = false;
        var reorder = row.AddComponent<DragReorderList>();
        reorder.IsDraggable = false;
        var interaction = row.AddComponent<CanvasGroup>();

        var statusRow = new Element("StatusRow", panel)
        {
            AnchorMin = new Vector2(0, 1),
            AnchorMax = new Vector2(1, 1),
            Pivot = new Vector2(0, 1),
            Size = new Vector2(0, StatusBarHeight + 16),
            AnchoredPosition = new Vector2(0, -(CardSize.Y + 10)),
        };
        statusRow.SetActive(false);

        var cardTemplate = CreateCardTemplate();
        var statusTemplate = CreateStatusTemplate();

        // The hand listens to the row from OnEnable, so it gets its references before it goes live.
        var handElement = new Element("Hand");
        var hand = handElement.AddComponent<TBHand>();
        hand.LayoutGroup = layout;
        hand.ReorderList = reorder;
        hand.Interaction = interaction;
        hand.Row = row;
        hand.CardTemplate = cardTemplate;
        hand.StatusTemplate = statusTemplate;
        hand.StatusRow = statusRow;
        hand.DeckPlaceholder = deckPlaceholder;
        hand.OpenPilePlaceholder = openPilePlaceholder;
        handElement.SetParent(panel);

        return new TBHandPanel(panel, row, statusRow, hand, layout, reorder, cardTemplate, statusTemplate);
    }

    /// <summary>The table's sound player on its own element under <paramref name="parent"/>.</summary>
    public static TBAudio CreateTableAudio(Element parent)
    {
        var element = new Element("TableAudio");
        element.AddComponent<AudioSource>();
        var audio = element.AddComponent<TBAudio>();
        audio.AudioClips = TableSounds.ToList();
        element.SetParent(parent);
        return audio;
    }
}
