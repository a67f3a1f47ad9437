using System.Globalization;
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBUtilities;
using EngineText = Meldhall.Engine.UI.Text;

namespace TBView;

/// <summary>A score badge of the result panel: a tinted background with a number, moved and scaled as the round is scored.</summary>
public class TBResultScoreView : TBTransform
{
    public static readonly Color RedTint = Tint(0.849, 0.257, 0.22);
    public static readonly Color GreenTint = Tint(0.027, 0.642, 0.139);
    public static readonly Color DefaultTint = Tint(0.7, 0.7, 0.7);

    protected int score;
    protected TBResultScoreColor color;

    public Image? Image { get; set; }
    public EngineText? Text { get; set; }

    public bool IsActive
    {
        get => Element is not null && Element.ActiveSelf;
        set => Element?.SetActive(value);
    }

    public int Score
    {
        get => score;
        set
        {
            score = value;
            if (Text is not null) Text.Content = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public TBResultScoreColor Color
    {
        get => color;
        set
        {
            color = value;
            if (Image is null) return;
            Image.Color = value switch
            {
                TBResultScoreColor.Red => RedTint,
                TBResultScoreColor.Green => GreenTint,
                _ => DefaultTint,
            };
        }
    }

    /// <summary>
    /// Moves the badge to <paramref name="toPosition"/> (anchored, in its parent) while scaling it to
    /// <paramref name="withScale"/>, over <see cref="TBTransform.AnimationDuration"/>. There is no
    /// completion call; callers wait for the duration.
    /// </summary>
    public void Move(Vector2 toPosition, float withScale)
    {
        transformType = Type.Translate | Type.Scale;
        completionCallback = null;
        StartRoutine(Transform(toPosition, new Vector2(withScale)));
    }

    private static Color Tint(double r, double g, double b) =>
        new(Channel(r), Channel(g), Channel(b));

    private static byte Channel(double c) => (byte)Math.Round(Math.Clamp(c, 0, 1) * 255, MidpointRounding.AwayFromZero);
}
