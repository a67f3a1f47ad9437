using System.Numerics;

namespace Meldhall.Engine.UI;

/// <summary>
/// Places the active children side by side, left to right, with <see cref="Spacing"/> between them.
/// Children keep their own sizes; the row is aligned inside the padded rectangle by <see cref="ChildAlignment"/>.
/// Children marked with <see cref="LayoutIgnore"/> are left where they are.
/// </summary>
public sealed class HorizontalLayout : Component, ILayoutController
{
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.MiddleLeft;
    /// <summary>Grows the element to fit its children (a row inside a scroll view).</summary>
    public bool FitWidth { get; set; }

    /// <summary>The width the children take, with spacing and padding.</summary>
    public float PreferredWidth
    {
        get
        {
            // Summed in double and rounded once, as Enumerable.Sum does for floats; no list, since rows lay out every frame.
            var children = Element.Children;
            double sum = 0;
            var count = 0;
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!IsLaidOut(c)) continue;
                sum += c.Size.X * c.Scale.X;
                count++;
            }
            return PaddingLeft + PaddingRight + (float)sum + Spacing * Math.Max(0, count - 1);
        }
    }

    private static bool IsLaidOut(Element c) => c.ActiveSelf && !c.IsDestroyed && c.GetComponent<LayoutIgnore>() is null;

    public void ApplyLayout()
    {
        if (FitWidth && Element.AnchorMin.X == Element.AnchorMax.X)
            Element.Size = new Vector2(PreferredWidth, Element.Size.Y);
        var rect = Element.LocalRect;
        var total = PreferredWidth - PaddingLeft - PaddingRight;
        var inner = rect.Width - PaddingLeft - PaddingRight;
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var x = rect.X + PaddingLeft + column switch { 0 => 0, 1 => (inner - total) / 2, _ => inner - total };
        var children = Element.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsLaidOut(child)) continue;
            var w = child.Size.X * child.Scale.X;
            var h = child.Size.Y * child.Scale.Y;
            float y = row switch
            {
                0 => rect.YMax - PaddingTop - h * (1 - child.Pivot.Y),
                1 => rect.Y + PaddingBottom + (rect.Height - PaddingTop - PaddingBottom) / 2 - h / 2 + h * child.Pivot.Y,
                _ => rect.Y + PaddingBottom + h * child.Pivot.Y,
            };
            var pivotX = x + w * child.Pivot.X;
            // Children are anchored at the parent's centre; the anchored position is the offset from it.
            child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
            child.AnchoredPosition = new Vector2(pivotX, y) - rect.Center;
            x += w + Spacing;
        }
    }

    /// <summary>Places the children now instead of at the end of the frame.</summary>
    public void Rebuild() => ApplyLayout();
}

/// <summary>Keeps an element out of its parent's layout (a card being dragged, an overlay).</summary>
public sealed class LayoutIgnore : Component { }
