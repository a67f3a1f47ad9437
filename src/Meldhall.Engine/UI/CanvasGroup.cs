using System.Numerics;

namespace Meldhall.Engine.UI;

/// <summary>Fades and locks a whole subtree: alpha multiplies into everything drawn under it.</summary>
public sealed class CanvasGroup : Component, IRaycastFilter
{
    private float alpha = 1;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0, 1); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    public bool AllowsRaycast(Vector2 canvasPoint) => BlocksRaycasts;

    /// <summary>Interactable here and in every enclosing group.</summary>
    public bool EffectiveInteractable
    {
        get
        {
            for (var e = Element; e is not null; e = e.Parent)
                if (e.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled && !g.Interactable) return false;
            return true;
        }
    }

    /// <summary>The product of the alphas of every group enclosing <paramref name="element"/>.</summary>
    public static float AlphaOf(Element element)
    {
        var a = 1f;
        for (var e = element; e is not null; e = e.Parent)
            if (e.GetComponent<CanvasGroup>() is { } g && g.Enabled) a *= g.Alpha;
        return a;
    }
}
