using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBModel;

namespace TBView;

/// <summary>
/// One card slot of a meld, deadwood or layoff row on the result panel. An inactive slot takes no
/// room in its row; an active but invisible one keeps its room and shows nothing.
/// </summary>
public class TBResultCardView : Component
{
    public Image? CardImage { get; set; }

    /// <summary>The slot's own rectangle.</summary>
    public Element? Transform { get; private set; }

    public bool IsActive
    {
        get => Element is not null && Element.ActiveSelf;
        set => Element?.SetActive(value);
    }

    public bool IsVisible
    {
        get => CardImage is not null && CardImage.Enabled;
        set
        {
            if (CardImage is not null) CardImage.Enabled = value;
        }
    }

    protected override void Awake()
    {
        Transform = Element;
    }

    /// <summary>Shows the card's picture; nothing happens for no card.</summary>
    public void SetCard(TBCard? card)
    {
        if (card is null || CardImage is null) return;
        CardImage.Sprite = TBUtilities.TBGameSettings.CardSprite(card.Sprite);
    }

    /// <summary>Sets the picture's opacity (0 to 1), keeping its colour.</summary>
    public void SetAlpha(float alpha)
    {
        if (CardImage is null) return;
        var a = float.IsNaN(alpha) ? 0 : Math.Clamp(alpha, 0, 1);
        CardImage.Color = CardImage.Color with { A = (byte)MathF.Round(a * 255) };
    }
}
