using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.UI;
using TBUtilities;

namespace TBView;

/// <summary>
/// Makes a screen follow the player's settings the moment they change: every card face drawn in
/// two or four colours, the hand and the piles at their normal or large size, the stored volumes,
/// and F11 switching full screen. One on each screen's root.
/// </summary>
public sealed class TBSettingsEffects : Component
{
    /// <summary>The holder the hand's panel sits in; large cards scale it about the table's lower left corner.</summary>
    public Element? HandHolder;
    /// <summary>The hand whose row the holder holds: its cards overlap more when they are larger.</summary>
    public TBModel.TBHand? Hand;
    /// <summary>The stock and the open pile, each scaled about its middle.</summary>
    public Element? Deck;
    public Element? OpenPile;
    /// <summary>Where the piles stand at the normal size.</summary>
    public Vector2 DeckPosition, OpenPilePosition;

    /// <summary>How much larger the hand and the piles are drawn now.</summary>
    public float CardScale { get; private set; } = 1;

    protected override void OnEnable()
    {
        TBGameSettings.Changed += Apply;
        TBGameSettings.ApplyVolumes();
        Apply();
    }

    protected override void OnDisable() => TBGameSettings.Changed -= Apply;

    protected override void Update()
    {
        if (Input.HasTextFocus) return;
        if (Input.GetKeyDown(Key.F11)) TBGameSettings.FullScreen = !TBGameSettings.FullScreen;
        // A looping animation that starts later (a seat beginning its search) is stilled too, a
        // little after it starts; only while the player asked for less motion.
        if (reduceMotion && Time.Now >= nextMotionCheck)
        {
            nextMotionCheck = Time.Now + MotionCheckPeriod;
            ApplyMotion();
        }
    }

    private const double MotionCheckPeriod = 0.25;
    private double nextMotionCheck;
    private bool reduceMotion;

    /// <summary>Brings the screen in line with the settings as they stand.</summary>
    public void Apply()
    {
        RecolourFaces();
        ApplyCardSize(TBGameSettings.LargeCards ? TBGameSettings.LargeCardScale : 1);
        ApplyMotion();
    }

    // Card faces are pictures named after the card; the four-colour set has its own pictures. A card
    // that turns face up later picks its picture the same way (TBCardView).
    private void RecolourFaces()
    {
        if (Host is not { } host) return;
        foreach (var root in host.Roots)
            foreach (var e in root.Descendants(true))
                if (e.GetComponent<Image>() is { Sprite: { } sprite } image && TBGameSettings.CardSprite(sprite) is { } wanted && wanted != sprite)
                    image.Sprite = wanted;
    }

    private void ApplyCardSize(float scale)
    {
        CardScale = scale;
        if (HandHolder is { } holder)
        {
            // The holder covers 1/scale of the table and is scaled back up to cover all of it, so the
            // hand, fitted inside it as always, never reaches past the table's edge.
            holder.AnchorMin = Vector2.Zero;
            holder.AnchorMax = new Vector2(1 / scale, 1 / scale);
            holder.Pivot = Vector2.Zero;
            holder.Size = Vector2.Zero;
            holder.AnchoredPosition = Vector2.Zero;
            holder.Scale = new Vector2(scale, scale);
        }
        if (Hand is { } hand)
        {
            // The slots keep their distance on the table, so a full hand fits as it did: larger cards overlap more.
            hand.CardSpacing = TBModel.TBHand.TBCardSpacing / scale;
            if (hand.LayoutGroup is { } layout) layout.Spacing = hand.CardSpacing - TBTableSceneParts.CardSize.X;
            hand.UpdateScale();
        }
        // The piles grow about their middles and step apart so they do not overlap.
        if (Deck is { } deck)
        {
            deck.Scale = new Vector2(scale, scale);
            deck.AnchoredPosition = new Vector2(DeckPosition.X * scale, DeckPosition.Y);
        }
        if (OpenPile is { } pile)
        {
            pile.Scale = new Vector2(scale, scale);
            pile.AnchoredPosition = new Vector2(OpenPilePosition.X * scale, OpenPilePosition.Y);
        }
    }

    // Nothing pulses with reduced motion: a looping animation (the search for a rival) stands still.
    private void ApplyMotion()
    {
        if (Host is not { } host) return;
        reduceMotion = TBGameSettings.ReduceMotion;
        var speed = reduceMotion ? 0 : 1;
        foreach (var root in host.Roots)
            foreach (var e in root.Descendants(true))
                if (e.GetComponent<Animator>() is { } animator && animator.CurrentState?.Clip is { Loop: true })
                    animator.Speed = speed;
    }
}
