using System.Numerics;
using Meldhall.Engine;

namespace TBUtilities;

/// <summary>Small view helpers used all over the table and the menu; each ignores a missing target.</summary>
public static class TBExtenions
{
    /// <summary>Shows or hides the element that carries <paramref name="component"/>.</summary>
    public static void SetActive(this Component? component, bool active)
    {
        if (component is null || component.IsDestroyed || component.Element is null) return;
        component.Element.SetActive(active);
    }

    /// <summary>Switches the component itself on or off.</summary>
    public static void SetEnabled(this Component? component, bool enable)
    {
        if (component is null || component.IsDestroyed) return;
        component.Enabled = enable;
    }

    /// <summary>
    /// Where <paramref name="source"/>'s pivot appears on screen, in <paramref name="destination"/>'s
    /// own coordinates (origin at its pivot); <paramref name="source"/>'s anchored position when there
    /// is no destination.
    /// </summary>
    public static Vector2 LocalPositionRelativeToRect(Element source, Element? destination)
    {
        if (destination is null) return source.AnchoredPosition;
        if (!Matrix3x2.Invert(destination.WorldMatrix, out var toLocal)) return source.AnchoredPosition;
        return Vector2.Transform(source.WorldPosition, toLocal);
    }

    public static bool IsLandscape(TBScreenOrientation orientation) =>
        orientation is TBScreenOrientation.LandscapeLeft or TBScreenOrientation.LandscapeRight;
}
