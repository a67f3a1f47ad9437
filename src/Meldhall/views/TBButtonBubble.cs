using System.Collections;
using System.Numerics;
using Meldhall.Engine;
using TBUtilities;

namespace TBView;

/// <summary>
/// The floating panel of action buttons: it follows the selected card but stays inside
/// <see cref="Boundary"/>, and its arrow keeps pointing at the card when the panel is pushed aside.
/// </summary>
public class TBButtonBubble : TBTransform
{
    /// <summary>Distance the arrow keeps from the panel's rounded ends.</summary>
    public const float IndicatorInset = 70f;

    /// <summary>The panel's content; its width decides how far the panel reaches. The panel's own rectangle when missing.</summary>
    public Element? Content { get; set; }
    /// <summary>The arrow under the panel.</summary>
    public Element? Indicator { get; set; }
    /// <summary>The room the panel must stay within; x is a width centred on 0.</summary>
    public Vector2 Boundary { get; set; } = new(1920, 1080);

    public Vector2 AnchoredPosition => Element?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>Moves the panel to <paramref name="toPosition"/>, pushed back inside the boundary, after the end of this frame.</summary>
    public void Move(Vector2 toPosition, bool animated)
    {
        if (Element is null || !Element.ActiveInHierarchy) return;
        StartRoutine(MoveAtEndOfFrame(toPosition, animated));
    }

    private IEnumerator MoveAtEndOfFrame(Vector2 p, bool animated)
    {
        yield return WaitEndOfFrame.Instance;
        completionCallback = null;
        transformType = Type.Translate;

        var rect = Content ?? Element;
        var w = rect.RectSize.X;
        var px = rect.Pivot.X;
        var half = Boundary.X / 2;
        var right = p.X + (1 - px) * w;
        var left = p.X - px * w;
        var shift = 0f;
        if (right > half) shift = right - half;
        else if (left < -half) shift = left + half;

        if (Indicator is not null)
        {
            var f = MathF.Abs(w / 2 - IndicatorInset);
            Indicator.AnchoredPosition = new Vector2(Math.Clamp(shift, -f, f), Indicator.AnchoredPosition.Y);
        }

        var target = new Vector2(p.X - shift, p.Y);
        if (animated) yield return Transform(target, Vector2.One);
        else Element.AnchoredPosition = target;
    }
}
