namespace Meldhall.Engine.UI;

/// <summary>Something drawn in an element's rectangle; it takes touches when <see cref="RaycastTarget"/> is on.</summary>
public abstract class Graphic : Component, IRaycastTarget
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    bool IRaycastTarget.IsRaycastTarget => RaycastTarget;
}
