namespace Meldhall.Engine;

/// <summary>A component that places its element's children; run in the layout phase, parents first.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}

internal static class Layout
{
    public static void Apply(Host host)
    {
        foreach (var root in host.Roots.ToArray()) Walk(root);
    }

    private static void Walk(Element e)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        foreach (var c in e.Components)
            if (c is ILayoutController l && c.IsActiveAndEnabled) l.ApplyLayout();
        foreach (var child in e.Children) Walk(child);
    }

    /// <summary>Places an element's children at once, without waiting for the end of the frame.</summary>
    public static void ForceRebuild(Element e) => Walk(e);
}
