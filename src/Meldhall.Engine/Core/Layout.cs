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
        // The host's list is reused from frame to frame; a copy, since layout may add or move roots.
        var roots = host.LayoutRoots;
        roots.Clear();
        host.Scenes.CopyRoots(roots);
        foreach (var root in roots) Walk(root);
        roots.Clear();
    }

    private static void Walk(Element e)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        // Index loops: a foreach over the read-only lists would box an enumerator per element per frame.
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController l && components[i].IsActiveAndEnabled) l.ApplyLayout();
        var children = e.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i]);
    }

    /// <summary>Places an element's children at once, without waiting for the end of the frame.</summary>
    public static void ForceRebuild(Element e) => Walk(e);
}
