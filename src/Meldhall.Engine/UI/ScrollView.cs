/*
 * Keeps a normalised position per axis and turns it into an offset of the content. Drags, the
 * wheel and the position properties change those values and then call Place, which scales them by
 * the overflow, the amount by which the content exceeds the viewport. The layout pass calls Place
 * too, but without raising ValueChanged.
 */
using System.Numerics;

namespace Meldhall.Engine.UI;

/// <summary>
/// Scrolls <see cref="Content"/> inside the element (its viewport, usually masked) by dragging or the
/// wheel. Normalised positions run from 0 (left / bottom) to 1 (right / top).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController
{
    private float horizontal;
    private float vertical = 1;

    public Element? Content { get; set; }
    public bool HorizontalScroll { get; set; }
    public bool VerticalScroll { get; set; } = true;
    public float WheelStep { get; set; } = 60;
    public event Action<Vector2>? ValueChanged;

    public float HorizontalNormalizedPosition { get => horizontal; set { horizontal = Clamp(value); Place(); } }
    public float VerticalNormalizedPosition { get => vertical; set { vertical = Clamp(value); Place(); } }

    /// <summary>
    /// Math.Clamp lets NaN through, which would spoil the content's position, so it becomes 0.
    /// </summary>
    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);

    private Vector2 Overflow
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var view = Element.RectSize;
            var content = Content.RectSize;
            return new Vector2(Math.Max(0, content.X - view.X), Math.Max(0, content.Y - view.Y));
        }
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var o = Overflow;
        // Dividing by the overflow makes the content follow the pointer: with 200 units of
        // overflow, a Delta.X of -50 adds 0.25, and Place shifts the content by -50.
        if (HorizontalScroll && o.X > 0) horizontal = Clamp(horizontal - e.Delta.X / o.X);
        if (VerticalScroll && o.Y > 0) vertical = Clamp(vertical - e.Delta.Y / o.Y);
        Place();
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e, float amount)
    {
        var o = Overflow;
        // The wheel moves one axis, sideways only when vertical scrolling is off or has no
        // overflow. With WheelStep 60 and overflow 240, an amount of 1 adds 0.25.
        if (VerticalScroll && o.Y > 0) vertical = Clamp(vertical + amount * WheelStep / o.Y);
        else if (HorizontalScroll && o.X > 0) horizontal = Clamp(horizontal - amount * WheelStep / o.X);
        Place();
    }

    public void ApplyLayout() => Place(false);

    // The content is pinned to the viewport's top-left corner and slid by the overflow.
    private void Place(bool notify = true)
    {
        if (Content is null) return;
        var o = Overflow;
        // Read before the anchors are overwritten, so content stretched across the viewport keeps
        // its width anchoring.
        var stretchedX = Content.AnchorMin.X != Content.AnchorMax.X;
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(stretchedX ? 1 : 0, 1);
        Content.Pivot = new Vector2(0, 1);
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(-horizontal * o.X, (1 - vertical) * o.Y);
        // Compares positions, not normalised values, so content that fits raises nothing.
        if (notify && before != Content.AnchoredPosition) ValueChanged?.Invoke(new Vector2(horizontal, vertical));
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        Content = map.Resolve(Content);
        ValueChanged = null;
    }
}
