namespace Meldhall.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (by name) or, with no sprite, a solid rectangle, tinted by <see cref="Graphic.Color"/>.
/// <see cref="FillAmount"/> shows only part of it (timer bars and rings).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1;

    public string? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Where the fill starts: 0 left / bottom / top for radial, 1 right / top.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Whether <see cref="FillAmount"/> applies at all.</summary>
    public bool Filled { get; set; }
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1); }
    /// <summary>0 for sharp corners; otherwise the corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Draws only the outline of this width when above 0.</summary>
    public float OutlineWidth { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>The fill that the renderer uses: 1 unless filling is on.</summary>
    public float EffectiveFill => Filled ? fillAmount : 1;
}
